/*
 * Plays one street race from the start zone to the player's return to his own car. Play runs the
 * stages in order: Offer drives to the zone and opens the dialog, WatchStart follows the
 * countdown, RaceLaps drives the waypoints, and WaitForOpponents gives the computer drivers time
 * to finish. A shared OpponentWatch is ticked during the laps and the wait, collects figures per
 * opponent, and is reported before the race is left. If the dialog shows a lock, the chapter
 * reports it, closes the dialog and ends there.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The street race round the blocks east of the garage: drives into its start zone, takes the
/// enter dialog, watches the cinematic view and the 3-2-1, races the laps with the touch controls
/// against the two computer drivers, and is paid by place; the best lap is saved. On a later run
/// the saved best lap is read back and a race won within its lock is found locked.
/// </summary>
public sealed class StreetRaceChapter : SessionChapter
{
    public const string MissionId = "circle_city_1";
    /// <summary>
    /// Common prefix of the race display's paths; the trailing slash lets parts be appended
    /// directly, as in DisplayPath + "Badge".
    /// </summary>
    public const string DisplayPath = "Street Race/Canvas/Display/";
    public const string DetailsPath = DisplayPath + "Badge/Details";
    public const string DialogPath = DisplayPath + "Enter Dialog/Root";
    public const string StartPath = DialogPath + "/Enter/Start";
    public const string LockPath = DialogPath + "/Lock/Time";
    public const string ClosePath = DialogPath + "/Close";
    public const string RacePanelPath = DisplayPath + "Running/Race";
    public const string FinishedPath = DisplayPath + "Finished";
    public const string FailedPath = DisplayPath + "Failed";
    public const string CountdownPath = "Mission HUD/Canvas/Countdown/Numbers/Number";

    /// <summary>The player's pace between the corners, and round them.</summary>
    public const float StraightKmh = 55f;
    /// <summary>
    /// RaceLaps uses this pace when the waypoint ahead is a corner less than 30 m away as the drive
    /// to it begins.
    /// </summary>
    public const float CornerKmh = 30f;

    /// <summary>Seconds the racing player stays behind a slower traffic car before going round it.</summary>
    public const float OvertakeAfter = 1f;

    /// <summary>Game seconds the opponents get after the player's finish to complete their own laps.</summary>
    public const float OpponentsGrace = 90f;

    public override string Title => "the street race";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        // Inactive missions are searched as well, and the id picks this race from among them.
        var race = World.FindObjectsOfType<RaceMission>(includeInactive: true).FirstOrDefault(m => m.missionID == MissionId);
        if (race is null)
        {
            return session.Fail("the game scene has no street race");
        }
        // Read before the race, because BestRaceTime is read again afterwards to tell whether the
        // record fell. Zero or less is taken as no saved lap.
        float saved = race.BestRaceTime;
        session.Line(saved > 0f
            ? "  the saved game holds a best lap of " + Seconds(saved) + " on the street race"
            : "  the saved game holds no best lap of the street race yet");
        if (!CarEntry.GetIn(session) || !Offer(session, race))
        {
            return false;
        }
        // An active lock text means that the race cannot be started now. That is an accepted
        // outcome, so the result depends only on closing the dialog.
        if (World.Find(LockPath) is { ActiveInHierarchy: true } lockTime)
        {
            // Won on an earlier run: the dialog shows the lock and the time left.
            string left = lockTime.GetComponent<Text>()?.text ?? string.Empty;
            session.Line("  the street race was played on an earlier run: it is locked, available again in " + left);
            session.AddSummary("street race", "locked, available again in " + left);
            session.AddSummary("street race best lap", saved > 0f ? Seconds(saved) + " (saved)" : "none");
            return session.ClickWhenReady(ClosePath, "Close on the street race's dialog");
        }
        // Noted before Start is pressed, so the sum paid is the net change over the whole race.
        int money = PlayerMoney.Money;
        if (!session.ClickWhenReady(StartPath, "Start on the street race's dialog") || !WatchStart(session, race))
        {
            return false;
        }
        // The array is a copy of the list, which the race empties when it is left, so the watch
        // keeps its cars and their order.
        var opponents = race.AllRaceCars.Where(c => !c.ControlLocally).ToArray();
        // PlayerSpawnNumber counts from zero: 0 is reported as place 1.
        session.Line("  on the grid: the player in place " + (race.PlayerSpawnNumber + 1) + " of " + race.racersCount + ", "
            + string.Join(", ", opponents.Select(o => o.playerConfig.nickname + " in " + (o.GetComponent<CarStateHolder>()?.state?.id ?? "a car"))));
        var watch = new OpponentWatch(opponents, race);
        if (!RaceLaps(session, race, watch))
        {
            return false;
        }
        // PlayerPosition counts from zero as well. Place and payment are taken before the wait for
        // the opponents, so they describe the moment the race ended for the player.
        int place = race.PlayerPosition + 1;
        int paid = PlayerMoney.Money - money;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the race ends: {0}, place {1} of {2}; the player is paid {3} (the reward for the place is {4}{5})",
            race.Result, place, race.racersCount, paid, race.GetFinalReward(), race.DoubleReward ? ", doubled on the first win" : string.Empty));
        WaitForOpponents(session, race, watch);
        // The report reads names and laps from the cars themselves, so it comes before OK is
        // pressed and the race's cars are cleared away.
        watch.Report(session);
        // Any result other than SUCCESS is expected to bring up the failed panel.
        string panel = race.Result == Mission.MissionResult.SUCCESS ? FinishedPath : FailedPath;
        if (!session.Pacer.RunUntil(() => World.Find(panel) is { ActiveInHierarchy: true }, 5f))
        {
            return session.Fail("no result panel came up after the race");
        }
        session.Wait(0.5f);
        session.ShowTexts(panel, "the result panel");
        float best = race.BestRaceTime;
        // Three cases: 61.95 s against a saved 62.40 s beats it, an equal or slower best leaves
        // the saved one standing, and with nothing saved no comparison is printed.
        session.Line("  best lap saved: " + Seconds(best) + (saved > 0f && best < saved ? " (beats the " + Seconds(saved) + " saved before)" : saved > 0f ? " (the " + Seconds(saved) + " saved before stands)" : string.Empty));
        session.AddSummary("street race", string.Format(CultureInfo.InvariantCulture, "{0}, place {1} of {2}, paid {3}", race.Result, place, race.racersCount, paid));
        session.AddSummary("street race best lap", Seconds(best));
        if (!session.ClickWhenReady(panel + "/OK", "OK on the result panel"))
        {
            return false;
        }
        // Leaving is complete when the mission has let go of its player car, its car list is empty
        // and the player sits in a car again.
        if (!session.Pacer.RunUntil(() => race.MissionPlayerCar is null && race.AllRaceCars.Count == 0 && session.Controller.IsPlayerInCar, 10f))
        {
            return session.Fail("leaving the race did not give the player's own car back");
        }
        session.Line("  the race is left: the opponents are gone and the player sits in " + session.Car.sceneObject.Name + " again");
        return true;
    }

    /// <summary>
    /// Expects the player to be in the car already, since it uses the car's controller unchecked;
    /// Play calls CarEntry.GetIn first.
    /// </summary>
    private static bool Offer(SessionContext session, RaceMission race)
    {
        var zone = race.StartTrigger;
        if (zone is null)
        {
            return session.Fail("the street race has no start zone");
        }
        var car = session.Car.controller!;
        // Looked up once and then polled for being active. If the lookup gives null the condition
        // cannot be met, and the drive fails with the badge message.
        var badge = World.Find(DisplayPath + "Badge");
        // The badge alone is not enough: the car must also be within 3 m of the zone's centre on
        // the ground, so that it does not stop at the edge.
        bool offered = session.Driver.DriveTo(car, zone.Position, "the street race's start zone",
            () => badge is { ActiveInHierarchy: true } && CarDriver.Flat(zone.Position - car.Transform.Position).Length() < 3f, stopRadius: 2.5f);
        if (!offered)
        {
            return session.Fail("no badge came up in the street race's start zone");
        }
        session.ShowTexts(DisplayPath + "Badge", "the race badge");
        if (!session.ClickWhenReady(DetailsPath, "Details on the race badge"))
        {
            return false;
        }
        if (!session.Pacer.RunUntil(() => World.Find(DialogPath) is { ActiveInHierarchy: true }, 3f))
        {
            return session.Fail("the street race's dialog did not open");
        }
        session.Wait(0.5f);
        session.ShowTexts(DialogPath, "the street race's dialog");
        return true;
    }

    /// <summary>The cars on the grid under the cinematic camera, then the 3-2-1 until the cars are released.</summary>
    private static bool WatchStart(SessionContext session, RaceMission race)
    {
        // Both flags are latched with |=, so a single sighting before the countdown begins is
        // enough, even if the camera or the hold has ended by then.
        bool cinematic = false;
        bool frozen = false;
        if (!session.Pacer.RunUntil(() =>
            {
                cinematic |= CountdownController.Instance?.camera?.SceneObject.ActiveInHierarchy == true;
                frozen |= race.MissionPlayerCar?.controller is { canControl: false };
                return CountdownController.isActive;
            }, 15f))
        {
            return session.Fail("no countdown began on the grid");
        }
        // A number stays up over many polls, so it is added only when it differs from the last
        // one: 3, 3, 2, 2, 1 is kept as 3, 2, 1.
        var numbers = new List<string>();
        bool released = session.Pacer.RunUntil(() =>
        {
            if (World.Find(CountdownPath) is { ActiveInHierarchy: true } shown && shown.GetComponent<Text>() is { } text
                && text.text.Length > 0 && (numbers.Count == 0 || numbers[^1] != text.text))
            {
                numbers.Add(text.text);
            }
            // The race timer starting is taken as the release of the cars.
            return race.IsTimerActive;
        }, 15f);
        if (!released)
        {
            return session.Fail("the countdown did not release the cars");
        }
        session.Line("  the cinematic camera " + (cinematic ? "circles the player's car" : "did not show") + (frozen ? ", the car held on the grid" : string.Empty)
            + "; the countdown reads " + string.Join(", ", numbers) + "; go");
        return true;
    }

    /// <summary>Drives checkpoint after checkpoint with the touch controls until the race is over; a line per lap.</summary>
    private static bool RaceLaps(SessionContext session, RaceMission race, OpponentWatch watch)
    {
        var car = race.MissionPlayerCar?.controller;
        var progress = race.MissionPlayerCar?.raceCar;
        var route = race.waypoints;
        if (car is null || progress is null || route is null)
        {
            return session.Fail("the race has no car for the player");
        }
        var runtime = session.Runtime;
        float lapStart = runtime.Time.Time;
        // The last lap count seen; a change in it marks a finished lap.
        int lap = race.LapPassed;
        session.Begin("racing the street race");
        // One pass drives to one waypoint. The race's own progress decides which is next, so the
        // loop keeps no counter.
        while (race.IsRunning)
        {
            int target = progress.CurrentWaypoint;
            var at = route.Get(target).Position;
            // The remainder closes the circuit: with 12 waypoints, the one after index 11 is index
            // 0.
            var after = route.Get((target + 1) % route.Count).Position;
            // Slow for the corner a waypoint stands at: the way on turns from the way there.
            var inLeg = Vector3.Normalize(CarDriver.Flat(at - car.Transform.Position) + new Vector3(1e-3f, 0f, 0f));
            // inLeg carries a tiny X offset because normalising a zero vector gives NaN, which
            // would happen with the car exactly on the waypoint. outLeg has none and needs
            // neighbouring waypoints to lie apart.
            var outLeg = Vector3.Normalize(CarDriver.Flat(after - at));
            // The dot product of two unit vectors is the cosine of the turn, so 0.8 is about 37
            // degrees. A right-angled turn gives 0 and is a corner; a 30 degree bend gives 0.87
            // and is not.
            bool corner = Vector3.Dot(inLeg, outLeg) < 0.8f;
            // The drive ends when the race moves on to another waypoint or is over. Tick returns
            // false and sits last in the condition just to be called at each check. The cruise
            // speed is worked out once per call: a corner 25 m away gives 30 km/h, one 40 m away
            // gives 55.
            bool reached = session.Driver.DriveTo(car, at, "checkpoint " + target,
                () => progress.CurrentWaypoint != target || !race.IsRunning || watch.Tick(),
                stopRadius: 0f, cruise: corner && CarDriver.Flat(at - car.Transform.Position).Length() < 30f ? CornerKmh : StraightKmh, report: false,
                waitBehind: OvertakeAfter);
            if (!reached)
            {
                return false;
            }
            // Laps are counted by the race and not by waypoint numbers. The last lap is reported
            // too, since this check still runs after the drive that ends the race.
            if (race.LapPassed != lap)
            {
                lap = race.LapPassed;
                float now = runtime.Time.Time;
                // race.laps is one less than the number of laps driven, hence the + 1: a value of
                // 2 means three laps.
                session.Line(string.Format(CultureInfo.InvariantCulture, "  lap {0} of {1} in {2}, place {3} of {4}{5}",
                    lap, race.laps + 1, Seconds(now - lapStart), race.PlayerPosition + 1, race.racersCount, DisplayReads(race)));
                lapStart = now;
            }
        }
        // The checkpoint drives use a stop radius of 0 and do not aim to halt, so the controls are
        // let go here.
        session.Driver.ReleaseAll();
        return true;
    }

    /// <summary>
    /// Gives the display's own texts to set beside the race's values in the lap line. A missing
    /// text reads "?", and after the last lap the result is empty because the race no longer runs.
    /// </summary>
    private static string DisplayReads(RaceMission race)
    {
        string Read(string path) => World.Find(DisplayPath + "Running/Race/" + path)?.GetComponent<Text>()?.text ?? "?";
        return race.IsRunning
            ? "; the display reads lap " + Read("Lap/Value") + " " + Read("Lap/Total") + ", place " + Read("Place/Value") + " " + Read("Place/Total") + ", " + Read("Progress/Value")
            : string.Empty;
    }

    /// <summary>
    /// One finished opponent is enough to end the wait, and if one is done already there is none.
    /// </summary>
    private static void WaitForOpponents(SessionContext session, RaceMission race, OpponentWatch watch)
    {
        if (watch.AnyDone)
        {
            return;
        }
        session.Line("  the player waits for the opponents to finish their laps");
        // No drive is under way here, so the watch and the city are ticked by hand. Running out of
        // time is no failure; the report then shows the laps reached.
        session.Pacer.RunUntil(() =>
        {
            watch.Tick();
            session.City.Tick(session.Runtime.Time.Time);
            return watch.AnyDone;
        }, OpponentsGrace);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on any machine: 61.5 becomes "61.50 s".
    /// </summary>
    private static string Seconds(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    /// <summary>How the computer drivers race: laps, the farthest they strayed from the lane, their braking for corners and pedestrians.</summary>
    private sealed class OpponentWatch
    {
        private readonly RaceCarV2[] cars;
        private readonly RaceMission race;
        /// <summary>
        /// This array and the four after it run parallel to cars: index i is the same opponent in
        /// all of them.
        /// </summary>
        private readonly float[] stray;
        private readonly Vector3[] strayAt;
        private readonly int[] cornersBraked;
        private readonly int[] pedestrianStops;
        /// <summary>
        /// inZone and slowing hold the state from the previous tick, so that Tick can count
        /// beginnings and not ticks.
        /// </summary>
        private readonly bool[] inZone;
        private readonly bool[] slowing;
        private readonly List<Vector3> lane = new();

        /// <summary>
        /// Needs the race's waypoints to be set, as the lane is copied from them once.
        /// </summary>
        public OpponentWatch(RaceCarV2[] cars, RaceMission race)
        {
            this.cars = cars;
            this.race = race;
            stray = new float[cars.Length];
            strayAt = new Vector3[cars.Length];
            cornersBraked = new int[cars.Length];
            pedestrianStops = new int[cars.Length];
            inZone = new bool[cars.Length];
            slowing = new bool[cars.Length];
            var route = race.waypoints!;
            for (int i = 0; i < route.Count; i++)
            {
                // Flattened in the same way as the car positions in Tick, so the two can be
                // compared.
                lane.Add(CarDriver.Flat(route.Get(i).Position));
            }
        }

        /// <summary>
        /// An opponent is done when its CurrentLap exceeds race.laps; with laps at 2, that is from
        /// 3 on. Cars that no longer exist are left out.
        /// </summary>
        public bool AnyDone => cars.Any(c => c.Exists() && c.CurrentLap > race.laps);

        /// <summary>Looks at every opponent once; false, so it can ride along a drive's end condition.</summary>
        public bool Tick()
        {
            for (int i = 0; i < cars.Length; i++)
            {
                var car = cars[i];
                // A car that is gone or has no computer driver is skipped and keeps the figures
                // gathered so far.
                if (!car.Exists() || car.GetComponent<RaceCarController>() is not { } driver)
                {
                    continue;
                }
                var at = CarDriver.Flat(car.Transform.Position);
                float off = FromLane(at);
                // Keeps the largest distance along with its place, so the report can say where it
                // happened.
                if (off > stray[i])
                {
                    stray[i] = off;
                    strayAt[i] = at;
                }
                bool zone = driver.currentBrakeZone is not null;
                // Counts entries into a zone: out, in, in, out, in makes two. The previous state
                // must be overwritten after this test, or no entry would be seen.
                if (zone && !inZone[i])
                {
                    cornersBraked[i]++;
                }
                inZone[i] = zone;
                // Counted in the same way: a pedestrian ahead over many ticks is one stop.
                if (driver.pedestrianAhead && !slowing[i])
                {
                    pedestrianStops[i]++;
                }
                slowing[i] = driver.pedestrianAhead;
            }
            return false;
        }

        public void Report(SessionContext session)
        {
            for (int i = 0; i < cars.Length; i++)
            {
                var car = cars[i];
                // The lap is capped at the total because the counter can run past it: with laps at
                // 1, a CurrentLap of 3 is shown as 2 of 2.
                session.Line(string.Format(CultureInfo.InvariantCulture,
                    "  {0}: {1} of {2} laps{3}, never more than {4:0} m from the racing line (at ({5:0}, {6:0})), braked for {7} corners, slowed for pedestrians {8} times",
                    car.playerConfig.nickname, Math.Min(car.CurrentLap, race.laps + 1), race.laps + 1, car.CurrentLap > race.laps ? " (finished)" : string.Empty,
                    stray[i], strayAt[i].X, strayAt[i].Z, cornersBraked[i], pedestrianStops[i]));
            }
        }

        // Distance to the closed polyline through the route's waypoints.
        private float FromLane(Vector3 p)
        {
            // The smallest distance to any segment wins. With an empty lane this starting value
            // would be returned.
            float best = float.MaxValue;
            for (int i = 0; i < lane.Count; i++)
            {
                var a = lane[i];
                // The remainder joins the last waypoint to the first, which closes the line.
                var b = lane[(i + 1) % lane.Count];
                var ab = b - a;
                // t is how far along the segment the nearest point lies, held between its ends.
                // From (0, 0) to (10, 0), the point (4, 3) gives 0.4 and a distance of 3, while
                // (13, 4) gives 1.3, cut to 1, and a distance of 5. The lower bound on the divisor
                // avoids dividing by zero when two waypoints coincide.
                float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
            }
            return best;
        }
    }
}
