using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Drives into the parcel run's zone, opens its dialog from the badge and starts it, watches the
/// countdown, follows the markers to the destination and is paid; comes back to find it locked;
/// then starts the run against the clock, restarts and leaves it, and loses it to the clock.
/// Ends parked near the gas station with the player on foot.
/// </summary>
public sealed class MissionChapter : SessionChapter
{
    public const string DisplayPath = "Mission HUD/Canvas/Display/";
    public const string DetailsPath = DisplayPath + "Badge/Details";
    public const string DialogPath = DisplayPath + "Enter Dialog/Root";
    public const string StartPath = DialogPath + "/Enter/Start";
    public const string ClosePath = DialogPath + "/Close";
    public const string LockPath = DialogPath + "/Lock/Time";
    public const string TimerPath = DisplayPath + "Running/Timer/Time";
    public const string FinishedPath = DisplayPath + "Finished";
    public const string FailedPath = DisplayPath + "Failed";
    public const string CountdownPath = "Mission HUD/Canvas/Countdown/Numbers/Number";
    public const string PausePath = "GameScreens/PauseButton";
    public const string PauseMenuPath = "GameScreens/PauseMenu/Main";

    private int won;
    private int lost;
    private int cancelled;

    public override string Title => "the missions";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var parcel = FindMission("parcel_run");
        var clock = FindMission("clock_run");
        if (parcel is null || clock is null)
        {
            session.Line("  the game scene has no parcel run or no run against the clock");
            return false;
        }
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        int moneyBefore = PlayerMoney.Money;
        GlobalEvents.onMissionEnd += CountEnd;
        try
        {
            var character = World.FindObjectOfType<MissionHuman>();
            if (character is not null && parcel.StartTrigger is { } start)
            {
                session.Line(string.Format(CultureInfo.InvariantCulture, "  a mission character stands {0:0} m from the parcel run's zone{1}",
                    Vector3.Distance(character.Transform.Position, start.Position), character.IsKnockedDown ? ", knocked down" : string.Empty));
            }
            bool completedBefore = parcel.IsCompleted;
            session.Line(completedBefore
                ? "  the parcel run was completed on an earlier run"
                : "  the parcel run was never completed: its first win pays double");
            if (!OfferInZone(session, parcel, "the parcel run's zone"))
            {
                return false;
            }
            if (parcel.Available)
            {
                if (!WinParcelRun(session, parcel) || !OfferInZone(session, parcel, "the parcel run's zone again"))
                {
                    return false;
                }
            }
            if (!ShowLock(session, parcel))
            {
                return false;
            }
            if (!PlayAgainstTheClock(session, clock) || !Park(session))
            {
                return false;
            }
        }
        finally
        {
            GlobalEvents.onMissionEnd -= CountEnd;
        }
        int paid = PlayerMoney.Money - moneyBefore;
        session.AddSummary("parcel/clock runs won", won.ToString(CultureInfo.InvariantCulture));
        session.AddSummary("parcel/clock runs lost", string.Format(CultureInfo.InvariantCulture, "{0} (and {1} cancelled by a restart or a leave)", lost, cancelled));
        session.AddSummary("parcel/clock runs paid", paid.ToString(CultureInfo.InvariantCulture));
        session.AddSummary("parcel run", parcel.IsCompleted
            ? "completed, locked for " + EnterMissionUI.LockText(parcel.TimeToUnlock / 10_000_000f)
            : "not completed");
        return true;
    }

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
            default:
                cancelled++;
                break;
        }
    }

    /// <summary>Drives into the mission's start zone until its badge comes up, then opens the dialog from the badge.</summary>
    internal static bool OfferInZone(SessionContext session, Mission mission, string description, string display = DisplayPath)
    {
        var zone = mission.StartTrigger!;
        var badge = World.Find(display + "Badge");
        var car = session.Car.controller!;
        bool offered = session.Driver.DriveTo(car, zone.Position, description,
            () => badge is { ActiveInHierarchy: true } && CarDriver.Flat(zone.Position - car.Transform.Position).Length() < 3f, stopRadius: 2.5f);
        if (!offered)
        {
            session.Line("  no badge came up in " + description);
            return false;
        }
        session.ShowTexts(display + "Badge", "the mission badge");
        if (!session.ClickWhenReady(display + "Badge/Details", "Details on the mission badge"))
        {
            return false;
        }
        if (!session.Pacer.RunUntil(() => World.Find(display + "Enter Dialog/Root") is { ActiveInHierarchy: true }, 3f))
        {
            session.Line("  the enter dialog did not open");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(display + "Enter Dialog/Root", "the enter dialog");
        return true;
    }

    private static bool WinParcelRun(SessionContext session, DestinationMission parcel)
    {
        int money = PlayerMoney.Money;
        if (!session.ClickWhenReady(StartPath, "Start on the enter dialog") || !WatchCountdown(session, parcel))
        {
            return false;
        }
        ReportMarkers(session, parcel);
        var car = session.Car.controller!;
        var destination = parcel.destination!.Position;
        if (!session.Driver.DriveTo(car, destination, "the parcel run's destination", () => parcel.Finished, stopRadius: 3f))
        {
            session.Line("  the parcel run did not finish at its destination");
            return false;
        }
        session.Line("  the parcel run ends: " + parcel.Result + (parcel.DestinationReached ? ", the destination was reached" : string.Empty));
        if (!session.Pacer.RunUntil(() => World.Find(FinishedPath) is { ActiveInHierarchy: true }, 5f))
        {
            session.Line("  no finished panel came up");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(FinishedPath, "the finished panel");
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player is paid {0} (the reward is {1})", PlayerMoney.Money - money, parcel.GetFinalReward()));
        return session.ClickWhenReady(FinishedPath + "/OK", "OK on the finished panel");
    }

    /// <summary>
    /// Reads the open enter dialog: a mission played on an earlier run shows its lock and the time
    /// left, which is printed and kept for the summary before the dialog is closed. True when locked.
    /// </summary>
    internal static bool Locked(SessionContext session, Mission mission, string label, out bool closed, string display = DisplayPath)
    {
        closed = true;
        if (World.Find(display + "Enter Dialog/Root/Lock/Time") is not { ActiveInHierarchy: true } lockTime)
        {
            return false;
        }
        string left = lockTime.GetComponent<Text>()?.text ?? string.Empty;
        session.Line("  " + label + " was played on an earlier run: it is locked, available again in " + left);
        session.AddSummary(label, "locked, available again in " + left);
        closed = session.ClickWhenReady(display + "Enter Dialog/Root/Close", "Close on the enter dialog");
        return true;
    }

    private static bool ShowLock(SessionContext session, DestinationMission parcel)
    {
        if (World.Find(LockPath) is not { ActiveInHierarchy: true })
        {
            session.Line("  the parcel run is offered again at once: it is not locked");
            return false;
        }
        string first = World.Find(LockPath)!.GetComponent<Text>()!.text;
        session.Wait(1.5f);
        string later = World.Find(LockPath)!.GetComponent<Text>()!.text;
        session.Line("  the parcel run is locked: the dialog reads " + first + ", then " + later);
        return session.ClickWhenReady(ClosePath, "Close on the enter dialog");
    }

    private static bool PlayAgainstTheClock(SessionContext session, DestinationMission clock)
    {
        if (!OfferInZone(session, clock, "the zone of the run against the clock")
            || !session.ClickWhenReady(StartPath, "Start on the enter dialog")
            || !WatchCountdown(session, clock))
        {
            return false;
        }
        session.Wait(1.5f);
        ReadClock(session);
        if (!FromPauseMenu(session, "Restart", "Restart mission"))
        {
            return false;
        }
        if (!session.Pacer.RunUntil(() => !clock.IsRestarting && clock.IsRunning, 10f) || !WatchCountdown(session, clock))
        {
            session.Line("  the run against the clock did not start again");
            return false;
        }
        session.Line("  the run against the clock started again");
        if (!FromPauseMenu(session, "ExitMission", "Leave mission"))
        {
            return false;
        }
        if (!session.Pacer.RunUntil(() => clock.Finished || !clock.IsRunning, 5f))
        {
            session.Line("  leaving did not end the run");
            return false;
        }
        session.Line("  the run against the clock was left: " + clock.Result);
        if (!session.Pacer.RunUntil(() => !clock.Finished && MissionManager.Instance?.ActiveMission is null, 5f))
        {
            session.Line("  the run against the clock was not offered again");
            return false;
        }
        // Still standing in its zone: the badge comes up again once the zone is back.
        if (!OfferInZone(session, clock, "the zone of the run against the clock")
            || !session.ClickWhenReady(StartPath, "Start on the enter dialog")
            || !WatchCountdown(session, clock))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player waits while the clock runs down from {0:0} s", clock.missionTime));
        if (!session.Pacer.RunUntil(() => clock.Finished, clock.missionTime + 15f))
        {
            session.Line("  the clock never ran out");
            return false;
        }
        session.Line("  the run against the clock ends: " + clock.Result);
        if (!session.Pacer.RunUntil(() => World.Find(FailedPath) is { ActiveInHierarchy: true }, 5f))
        {
            session.Line("  no failed panel came up");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(FailedPath, "the failed panel");
        return session.ClickWhenReady(FailedPath + "/OK", "OK on the failed panel");
    }

    /// <summary>Pauses the game, reads the pause menu and presses one of its buttons, which resumes it.</summary>
    private static bool FromPauseMenu(SessionContext session, string button, string label)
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
        session.ShowTexts(PauseMenuPath, "the pause menu (game time " + (Time.TimeScale == 0f ? "stopped" : "running") + ")");
        return session.ClickWhenReady(PauseMenuPath + "/" + button, label + " on the pause menu");
    }

    /// <summary>Follows the 3-2-1 on screen and the countdown camera until the start moment.</summary>
    private static bool WatchCountdown(SessionContext session, DestinationMission mission)
    {
        var numbers = new List<string>();
        bool camera = false;
        // The start sequence covers the switch first; the countdown comes with the mission's own start.
        if (!session.Pacer.RunUntil(() => CountdownController.isActive, 10f))
        {
            session.Line("  no countdown began");
            return false;
        }
        bool started = session.Pacer.RunUntil(() =>
        {
            var shown = World.Find(CountdownPath);
            if (shown is { ActiveInHierarchy: true } && shown.GetComponent<Text>() is { } text
                && text.text.Length > 0 && (numbers.Count == 0 || numbers[^1] != text.text))
            {
                numbers.Add(text.text);
            }
            camera |= CountdownController.Instance?.camera?.SceneObject.ActiveInHierarchy == true;
            return mission.CountdownDone;
        }, 15f);
        if (!started)
        {
            session.Line("  the countdown did not end");
            return false;
        }
        session.Line("  the countdown reads " + string.Join(", ", numbers) + (camera ? ", the cinematic camera circling the car" : string.Empty) + "; go");
        return true;
    }

    private static void ReportMarkers(SessionContext session, DestinationMission mission)
    {
        var marker = mission.camTarget;
        session.Line(marker is null
            ? "  no on-screen marker points at the destination"
            : string.Format(CultureInfo.InvariantCulture, "  an on-screen marker \"{0}\" points at the destination; the map marks it too: {1}",
                marker.Text, mission.mapTargets.Values.Any(m => m.IsProjeted) ? "yes" : "no"));
    }

    private static void ReadClock(SessionContext session)
    {
        if (World.Find(TimerPath)?.GetComponent<Text>() is { } clock && clock.IsActiveAndEnabled)
        {
            session.Line("  the clock reads " + clock.text);
        }
    }

    /// <summary>Leaves the car beside the gas station, near the pistol, and gets out.</summary>
    internal static bool Park(SessionContext session)
    {
        var car = session.Car.controller!;
        var spot = Markers.Of(Markers.StationParking);
        if (!session.Driver.DriveTo(car, spot, "a parking spot beside the gas station",
            () => CarDriver.Flat(spot - car.Transform.Position).Length() < 3f, stopRadius: 2f))
        {
            session.Line("  the car did not reach the parking spot");
            return false;
        }
        return CarEntry.GetOut(session);
    }

    private static DestinationMission? FindMission(string id) =>
        World.FindObjectsOfType<DestinationMission>(includeInactive: true).FirstOrDefault(m => m.missionID == id);
}
