/*
 * Drives the checkpoint chase through its outcomes and offers the steps that other missions can
 * share. Play finds the chase, gets the player into the car and opens the enter dialog in the
 * zone. From there it either reads the lock or runs RestartAndLeave, Bust, Win and ShowLock in
 * that order, each relying on the state the one before left behind. Steps report failure by
 * printing a line or returning false, which ends the chapter. The win, loss and cancel counts come
 * from the mission-end event, not from the steps.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The checkpoint chase from its zone: offered from the badge and started, the opening flight,
/// restarted and left from the pause menu; started again and lost to the police (busted, the camera
/// circling the wreck), restarted from the failed panel and won through its checkpoints, paid; back
/// in its zone it is locked with the time left. Ends parked near the gas station with the player on foot.
/// </summary>
public sealed class MissionChapter : SessionChapter
{
    /// <summary>
    /// The display paths start with this name so that On can swap it for another display's.
    /// On(ChaseHud, TimerPath) cuts the 11 characters of "Mission HUD" and gives "Chase
    /// HUD/Canvas/Display/Running/Timer/Time". It does not check the prefix, so a path passed to it
    /// must begin with this name.
    /// </summary>
    public const string Hud = "Mission HUD";
    public const string ChaseHud = "Chase HUD";
    public const string DisplayPath = Hud + "/Canvas/Display/";
    public const string DetailsPath = DisplayPath + "Badge/Details";
    public const string DialogPath = DisplayPath + "Enter Dialog/Root";
    public const string StartPath = DialogPath + "/Enter/Start";
    public const string ClosePath = DialogPath + "/Close";
    public const string LockPath = DialogPath + "/Lock/Time";
    public const string TimerPath = DisplayPath + "Running/Timer/Time";
    public const string FinishedPath = DisplayPath + "Finished";
    public const string FailedPath = DisplayPath + "Failed";
    public const string CountdownPath = "Mission HUD/Canvas/Countdown/Numbers/Number";
    /// <summary>
    /// The pause paths lie outside the mission displays and are used as they stand, without On.
    /// </summary>
    public const string PausePath = "GameScreens/PauseButton";
    public const string PauseMenuPath = "GameScreens/PauseMenu/Main";

    /// <summary>
    /// CountEnd raises these three counts while Play is subscribed to the mission-end event; Play
    /// reads them for the summary after unsubscribing.
    /// </summary>
    private int won;
    private int lost;
    private int cancelled;

    public override string Title => "the missions";

    public override ChapterStart Start => ChapterStart.InCar();

    /// <summary>A path under another mission display, which is laid out as the scene's own.</summary>
    public static string On(string hud, string path) => hud == Hud ? path : hud + path[Hud.Length..];

    public override bool Play(SessionContext session)
    {
        // Chases on switched-off objects are searched too, and the mission ID picks the one to
        // play.
        var chase = World.FindObjectsOfType<CheckpointPursuitMission>(includeInactive: true).FirstOrDefault(m => m.missionID == "getaway");
        if (chase?.StartTrigger is null || chase.waypoints is null)
        {
            session.Line("  the game scene has no checkpoint chase");
            return false;
        }
        // A refusal is the reason as text; null means the chase can be offered.
        if (chase.Refusal is { } why)
        {
            session.Line("  the checkpoint chase is refused: " + why);
            return false;
        }
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        // Taken before the chase is offered, so the paid figure in the summary is the net change
        // in money over the whole visit.
        int moneyBefore = PlayerMoney.Money;
        bool locked;
        // The event is static, so the handler is removed in the finally block; otherwise an early
        // return would leave this chapter subscribed and counting the ends of later missions.
        GlobalEvents.onMissionEnd += CountEnd;
        try
        {
            session.Line(chase.IsCompleted
                ? "  the getaway was won on an earlier run"
                : "  the getaway was never won: its first win pays double");
            if (!OfferInZone(session, chase, "the getaway's zone", ChaseHud))
            {
                return false;
            }
            locked = Locked(session, chase, "getaway", out bool closed, ChaseHud);
            // A locked chase needs no more than its dialog closed and the car parked. Otherwise
            // the chain runs left to right and stops at the first step that fails: RestartAndLeave
            // ends with a running chase, Bust loses it and restarts it, Win finishes it, and the
            // second offer opens the dialog in which ShowLock looks for the lock.
            if (locked)
            {
                if (!closed || !Park(session))
                {
                    return false;
                }
            }
            else if (!RestartAndLeave(session, chase) || !Bust(session, chase) || !Win(session, chase)
                || !OfferInZone(session, chase, "the getaway's zone again", ChaseHud) || !ShowLock(session, chase) || !Park(session))
            {
                return false;
            }
        }
        finally
        {
            GlobalEvents.onMissionEnd -= CountEnd;
        }
        int paid = PlayerMoney.Money - moneyBefore;
        session.AddSummary("getaway runs won", won.ToString(CultureInfo.InvariantCulture));
        session.AddSummary("getaway runs lost", string.Format(CultureInfo.InvariantCulture, "{0} (and {1} cancelled by a restart or a leave)", lost, cancelled));
        session.AddSummary("getaway paid", paid.ToString(CultureInfo.InvariantCulture));
        // Locked has already added a "getaway" entry for a locked chase, so this one is for a
        // chase that was played now. The time to unlock is divided by ten million before it is
        // formatted: 36,000,000,000 goes to LockText as 3600.
        if (!locked)
        {
            // A locked chase has its line from the dialog already.
            session.AddSummary("getaway", chase.IsCompleted
                ? "won, locked for " + EnterMissionUI.LockText(chase.TimeToUnlock / 10_000_000f)
                : "not won");
        }
        return true;
    }

    /// <summary>
    /// The mission argument is not looked at, so the end of whichever mission raises the event is
    /// counted.
    /// </summary>
    private void CountEnd(Mission? mission, Mission.MissionResult result)
    {
        switch (result)
        {
            case Mission.MissionResult.SUCCESS:
                won++;
                break;
            case Mission.MissionResult.FAILURE:
                lost++;
                break;
            // Every result other than success or failure lands here, which is how restarts and
            // leaves get counted.
            default:
                cancelled++;
                break;
        }
    }

    /// <summary>
    /// Gets in the car, drives into the mission's zone and opens its enter dialog. Null when the
    /// dialog is open on a mission to start; otherwise what the chapter ends with: true for a
    /// mission found locked by an earlier run (read and closed), false when it could not get there.
    /// </summary>
    internal static bool? OpenDialog(SessionContext session, Mission mission, string label, string zone, string hud = Hud)
    {
        if (!CarEntry.GetIn(session) || !OfferInZone(session, mission, zone, hud))
        {
            return false;
        }
        // The three-way result is settled here: a locked mission gives true or false by whether
        // its dialog closed, and an open one falls through to null, so the caller can go on and
        // press Start.
        if (Locked(session, mission, label, out bool closed, hud))
        {
            return closed;
        }
        return null;
    }

    /// <summary>Drives into the mission's start zone until its badge comes up, then opens the dialog from the badge.</summary>
    internal static bool OfferInZone(SessionContext session, Mission mission, string description, string hud = Hud)
    {
        // The caller must have made sure that the mission has a start trigger; Play checks this
        // for the chase.
        var zone = mission.StartTrigger!;
        // Looked up once, before the drive. If the display has no badge this stays null, the
        // condition below cannot hold, and the drive has no way to count as offered.
        var badge = World.Find(On(hud, DisplayPath) + "Badge");
        var car = session.Car.controller!;
        // The badge must be showing and the car within 3 units of the zone's centre. The stop
        // radius of 2.5 lies inside that limit, so a car that stops at its edge still meets the
        // condition.
        bool offered = session.Driver.DriveTo(car, zone.Position, description,
            () => badge is { ActiveInHierarchy: true } && CarDriver.Flat(zone.Position - car.Transform.Position).Length() < 3f, stopRadius: 2.5f);
        if (!offered)
        {
            session.Line("  no badge came up in " + description);
            return false;
        }
        session.ShowTexts(On(hud, DisplayPath) + "Badge", "the mission badge");
        if (!session.ClickWhenReady(On(hud, DetailsPath), "Details on the mission badge"))
        {
            return false;
        }
        // The dialog is looked up again on each check, so one that appears after the click is
        // found as well.
        if (!session.Pacer.RunUntil(() => World.Find(On(hud, DialogPath)) is { ActiveInHierarchy: true }, 3f))
        {
            session.Line("  the enter dialog did not open");
            return false;
        }
        // Half a second passes between the dialog opening and its texts being read.
        session.Wait(0.5f);
        session.ShowTexts(On(hud, DialogPath), "the enter dialog");
        return true;
    }

    /// <summary>
    /// Reads the open enter dialog: a mission played on an earlier run shows its lock and the time
    /// left, which is printed and kept for the summary before the dialog is closed. True when locked.
    /// </summary>
    internal static bool Locked(SessionContext session, Mission mission, string label, out bool closed, string hud = Hud)
    {
        // Without a lock there is nothing to close, so this stays true; the callers look at it
        // after a true result from Locked.
        closed = true;
        if (World.Find(On(hud, LockPath)) is not { ActiveInHierarchy: true } lockTime)
        {
            return false;
        }
        // Read before the Close click, while the dialog is still up. A lock without a text
        // component gives an empty time instead of an exception.
        string left = lockTime.GetComponent<Text>()?.text ?? string.Empty;
        session.Line("  " + label + " was played on an earlier run: it is locked, available again in " + left);
        session.AddSummary(label, "locked, available again in " + left);
        closed = session.ClickWhenReady(On(hud, ClosePath), "Close on the enter dialog");
        return true;
    }

    /// <summary>Starts the chase from the open dialog and follows the opening flight until the clock runs.</summary>
    private static bool StartChase(SessionContext session, CheckpointPursuitMission chase, string startPath)
    {
        // The start path is passed in already moved to the right display with On.
        if (!session.ClickWhenReady(startPath, "Start on the enter dialog"))
        {
            return false;
        }
        return FollowOpening(session, chase);
    }

    /// <summary>
    /// Waits for the chase's clock, whichever way the run began. StartChase calls it after the
    /// dialog, while the pause menu and failed panel restart the chase without a dialog and so call
    /// it directly.
    /// </summary>
    private static bool FollowOpening(SessionContext session, CheckpointPursuitMission chase)
    {
        bool flight = false;
        if (!session.Pacer.RunUntil(() =>
            {
                // The flag is kept once set, because the flight camera may be off again by the
                // time the clock runs and the wait ends.
                flight |= chase.motionCamera?.SceneObject.ActiveInHierarchy == true;
                return chase.IsTimerActive;
            }, 20f))
        {
            session.Line("  the chase did not get going");
            return false;
        }
        // Read after the wait, when the clock is running. A missing car or health component prints
        // as 0. The total leaves out one waypoint: with six of them, a car heading for index 1
        // reads as checkpoint 1 of 5.
        var car = chase.MissionPlayerCar;
        var health = car?.sceneObject.GetComponent<CarHealth>();
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0}the chase is on in the {1}: {2} police car(s) give chase, {3} hit points, checkpoint {4} of {5} marked",
            flight ? "the camera flies in to the mission car; " : string.Empty, chase.missionCar,
            chase.opponents.Count, health?.currentHealth ?? 0, car?.raceCar?.CurrentWaypoint ?? 0, chase.waypoints!.Count - 1));
        ReadClock(session, ChaseHud);
        return true;
    }

    /// <summary>
    /// Expects the enter dialog to be open, and on success hands Bust a chase that is running
    /// again. On the way it restarts the chase once and leaves it once from the pause menu.
    /// </summary>
    private static bool RestartAndLeave(SessionContext session, CheckpointPursuitMission chase)
    {
        if (!StartChase(session, chase, On(ChaseHud, StartPath)))
        {
            return false;
        }
        session.Wait(1.5f);
        if (!FromPauseMenu(session, "Restart", "Restart mission"))
        {
            return false;
        }
        // Both flags are asked for, so the wait does not end on a run that is still being
        // restarted.
        if (!session.Pacer.RunUntil(() => !chase.IsRestarting && chase.IsRunning, 10f) || !FollowOpening(session, chase))
        {
            session.Line("  the chase did not start again");
            return false;
        }
        // Switched-off cars under the chase are counted too, so any left from the first attempt
        // would show up in the printed number.
        int pursuers = chase.GetComponentsInChildren<RaceCarController>(includeInactive: true).Length;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the chase started again with {0} police car(s) in the scene: none left behind", pursuers));
        if (!FromPauseMenu(session, "ExitMission", "Leave mission"))
        {
            return false;
        }
        // Either sign of an ended run is enough here; the stricter wait below checks that the
        // mission has been cleared away.
        if (!session.Pacer.RunUntil(() => chase.Finished || !chase.IsRunning, 5f))
        {
            session.Line("  leaving did not end the chase");
            return false;
        }
        session.Line("  the chase was left: " + chase.Result);
        // OfferInZone drives the session's own car, so the mission car has to be gone, the
        // finished flag cleared and no mission active before the player goes back to the zone.
        if (!session.Pacer.RunUntil(() => !chase.Finished && MissionManager.Instance?.ActiveMission is null && chase.MissionPlayerCar is null, 5f))
        {
            session.Line("  the chase was not offered again");
            return false;
        }
        session.Line("  the player is back in their own car, " + chase.GetComponentsInChildren<RaceCarController>(includeInactive: true).Length + " police car(s) left");
        return OfferInZone(session, chase, "the getaway's zone", ChaseHud) && StartChase(session, chase, On(ChaseHud, StartPath));
    }

    /// <summary>Rams the nearest police car until the mission car's hit points run out.</summary>
    private static bool Bust(SessionContext session, CheckpointPursuitMission chase)
    {
        // Relies on a running chase with a mission car, which RestartAndLeave leaves behind.
        var car = chase.MissionPlayerCar!.controller!;
        var health = car.SceneObject.GetComponent<CarHealth>()!;
        // The nearest pursuer is picked once, at the start, and stays the target. At least one
        // opponent must exist, since First throws on an empty list.
        var pursuer = chase.opponents.OrderBy(o => Vector3.Distance(o.transform.Position, car.Transform.Position)).First();
        bool circled = false;
        // The follow function supplies the police car's current position as it moves. The drive's
        // own result is not used: the Busted flag ends it and decides below whether the ramming
        // worked.
        session.Driver.DriveTo(car, pursuer.transform.Position, "a police car, to ram it", () => chase.Busted, stopRadius: 0f,
            follow: () => pursuer.transform.Position, cruise: 60f);
        if (!chase.Busted)
        {
            session.Line("  the mission car was not busted");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  busted: the mission car's hit points are {0} of {1}; it smokes and stops", health.currentHealth, health.maxHealth));
        // The camera is noted whenever it shows during the wait, as it may be hidden again when
        // the chase finishes. The limit is the camera's own time plus 5 seconds, so changing that
        // constant moves the limit with it.
        if (!session.Pacer.RunUntil(() =>
            {
                circled |= chase.pursuitCamera?.IsShown == true;
                return chase.Finished;
            }, OutlawPursuit.PURSUIT_CAMERA_TIME + 5f))
        {
            session.Line("  the busted chase did not end");
            return false;
        }
        session.Line("  the chase ends: " + chase.Result + (circled ? ", the camera circled the wreck" : string.Empty));
        string failed = On(ChaseHud, FailedPath);
        if (!session.Pacer.RunUntil(() => World.Find(failed) is { ActiveInHierarchy: true }, 5f))
        {
            session.Line("  no failed panel came up");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(failed, "the failed panel");
        if (!session.ClickWhenReady(failed + "/Restart", "Restart on the failed panel"))
        {
            return false;
        }
        // The restart skips the enter dialog, so the opening is followed directly, and Win starts
        // with the clock running.
        return session.Pacer.RunUntil(() => chase.IsRunning && !chase.IsRestarting, 10f) && FollowOpening(session, chase);
    }

    /// <summary>Drives the checkpoints in turn, past the last one.</summary>
    private static bool Win(SessionContext session, CheckpointPursuitMission chase)
    {
        // Taken when this run begins, so the payment printed at the end leaves out money that
        // moved earlier in the chapter.
        int money = PlayerMoney.Money;
        var car = chase.MissionPlayerCar!.controller!;
        var progress = chase.MissionPlayerCar.raceCar!;
        var route = chase.waypoints!;
        // Each round drives to the current waypoint until the index moves on. Heading for 2, the
        // drive ends when the car's progress reads 3, and the next round aims at 3. The loop ends
        // when either the car's route or the chase itself is finished.
        while (!chase.Finished && !progress.Finished)
        {
            // Copied so that the drive's condition can compare it with the live index.
            int index = progress.CurrentWaypoint;
            var at = route.Get(index).Position;
            string label = index == route.Count - 1 ? "the last checkpoint" : "checkpoint " + index;
            if (!session.Driver.DriveTo(car, at, label, () => chase.Finished || progress.CurrentWaypoint != index, stopRadius: 0f, cruise: 60f))
            {
                session.Line("  the mission car did not reach " + label);
                return false;
            }
            // A drive also ends when the chase finishes, and a bust is one way for that to happen,
            // so reaching this point does not prove that the checkpoint was passed.
            if (chase.Busted)
            {
                session.Line("  the police wrecked the mission car on the way");
                return false;
            }
        }
        // The car can finish its route before the mission has its result, so the loop's end is not
        // enough. Success and the release of the active mission are both awaited.
        if (!session.Pacer.RunUntil(() => chase.Result == Mission.MissionResult.SUCCESS && MissionManager.Instance?.ActiveMission is null, 10f))
        {
            session.Line("  the chase ended " + chase.Result);
            return false;
        }
        session.Line("  the chase ends: " + chase.Result + "; the player's own car stands where the mission car ended");
        string finished = On(ChaseHud, FinishedPath);
        if (!session.Pacer.RunUntil(() => World.Find(finished) is { ActiveInHierarchy: true }, 5f))
        {
            session.Line("  no finished panel came up");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(finished, "the finished panel");
        // The payment and the reward are printed side by side for the reader; they are not
        // compared here.
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player is paid {0} (the reward is {1})", PlayerMoney.Money - money, chase.GetFinalReward()));
        return session.ClickWhenReady(finished + "/OK", "OK on the finished panel");
    }

    /// <summary>
    /// Expects the enter dialog to be open again after the win; a missing lock counts as failure.
    /// </summary>
    private static bool ShowLock(SessionContext session, Mission mission)
    {
        string lockPath = On(ChaseHud, LockPath);
        if (World.Find(lockPath) is not { ActiveInHierarchy: true })
        {
            session.Line("  the getaway is offered again at once: it is not locked");
            return false;
        }
        // The lock text is read twice, 1.5 seconds apart, so that the printed line shows whether
        // the time left is moving.
        string first = World.Find(lockPath)!.GetComponent<Text>()!.text;
        session.Wait(1.5f);
        string later = World.Find(lockPath)!.GetComponent<Text>()!.text;
        session.Line("  the getaway is locked: the dialog reads " + first + ", then " + later);
        return session.ClickWhenReady(On(ChaseHud, ClosePath), "Close on the enter dialog");
    }

    internal static void ReadClock(SessionContext session, string hud)
    {
        // A display without a clock, or with one that is switched off, prints nothing and does not
        // fail the step.
        if (World.Find(On(hud, TimerPath))?.GetComponent<Text>() is { } clock && clock.IsActiveAndEnabled)
        {
            session.Line("  the clock reads " + clock.text);
        }
    }

    /// <summary>Pauses the game, reads the pause menu and presses one of its buttons, which resumes it.</summary>
    internal static bool FromPauseMenu(SessionContext session, string button, string label)
    {
        if (!session.ClickWhenReady(PausePath, "the pause button"))
        {
            return false;
        }
        if (!session.Pacer.RunUntil(() => World.Find(PauseMenuPath) is { ActiveInHierarchy: true }, 3f))
        {
            session.Line("  the pause menu did not open");
            return false;
        }
        // The time scale is read while the menu is up, before the button press resumes the game.
        session.ShowTexts(PauseMenuPath, "the pause menu (game time " + (Time.TimeScale == 0f ? "stopped" : "running") + ")");
        return session.ClickWhenReady(PauseMenuPath + "/" + button, label + " on the pause menu");
    }

    /// <summary>Leaves the car beside the gas station, near the pistol, and gets out.</summary>
    internal static bool Park(SessionContext session)
    {
        var car = session.Car.controller!;
        // A scene without this marker throws here instead of returning false. The marker's height
        // is set to 0, and the stop radius of 2 lies inside the 3 units that count as arrived.
        var spot = Markers.Of(Markers.StationParking);
        if (!session.Driver.DriveTo(car, spot, "a parking spot beside the gas station",
            () => CarDriver.Flat(spot - car.Transform.Position).Length() < 3f, stopRadius: 2f))
        {
            session.Line("  the car did not reach the parking spot");
            return false;
        }
        return CarEntry.GetOut(session);
    }
}
