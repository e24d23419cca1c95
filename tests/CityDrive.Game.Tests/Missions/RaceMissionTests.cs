/*
 * Covers a street race from set-up to result: its start checks, ranking, rewards and best lap,
 * then the progress a car sends over the network and the race display. Most race tests wake a
 * RaceMission on a square route and set the cars' distances, laps and timers by hand, so no
 * driving is needed. A faulty set-up is found when the race wakes, a missing opponent car only
 * when it starts. The stream tests write a state with one car and read it into another through the
 * same method. The display tests build just the texts and panels that RaceUI needs.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Missions;

public class RaceMissionTests
{
    /// <summary>A street race woken as in a scene: a square route of 100 m sides, a grid and a race display.</summary>
    private static RaceMission Race(TestWorld world, Action<RaceMission>? configure = null, int gridPlaces = 3,
        Vector3[]? route = null, bool raceDisplay = true)
    {
        GameData.Load();
        var obj = world.Create("race");
        // The race checks its set-up on waking, so the route, grid and display must all be in
        // place before it is switched on.
        obj.SetActive(false);
        var race = obj.AddComponent<RaceMission>();
        race.missionID = "race";
        race.startWithPreloader = false;
        race.racersCount = 3;
        race.laps = 2;
        var routeObj = world.Create("Route", obj);
        var container = routeObj.AddComponent<VDX_AIWaypointsContainer>();
        // The default square closes into a lap of 400 m. A test may pass its own points to get a
        // route that cannot be raced.
        foreach (var p in route ?? [Vector3.Zero, new(100f, 0f, 0f), new(100f, 0f, 100f), new(0f, 0f, 100f)])
        {
            var w = world.Create("Waypoint", routeObj);
            w.Transform.Position = p;
            container.waypoints.Add(w.Transform);
        }
        var grid = world.Create("Grid", obj);
        grid.AddComponent<SpawnPoints>();
        for (int i = 0; i < gridPlaces; i++)
        {
            // The grid runs back from the first waypoint in steps of 8 m, at x = 0, -8 and -16,
            // while the first leg leads towards +x.
            world.Create("Place " + i, grid).Transform.Position = new Vector3(-8f * i, 0f, 0f);
        }
        // A plain MissionUI is a valid display for a mission but not for a race, which is one of
        // the faults the race has to notice.
        race.ui = raceDisplay ? world.Add<RaceUI>("Race Display") : world.Add<MissionUI>("Display");
        // Runs last before the race wakes, so a test can override any of the values above and the
        // wake-up check sees the change.
        configure?.Invoke(race);
        obj.SetActive(true);
        return race;
    }

    // The player's race car, as the start would have made it.
    private static void AsPlayer(RaceMission race, RaceCarV2 player) =>
        typeof(Mission).GetProperty(nameof(Mission.MissionPlayerCar))!.SetValue(race, new Game.Ownership.CarManagerV2.Car(player.SceneObject) { raceCar = player });

    /// <summary>
    /// Makes a car with given progress and no route. Its distance driven is passed + segment -
    /// remaining: the legs behind it plus the part of the current leg already covered.
    /// </summary>
    private static RaceCarV2 Car(TestWorld world, float passed, float segment, float remaining, bool finished = false, string name = "Car")
    {
        var car = world.Add<RaceCarV2>(name);
        car.waypointPassedDistance = passed;
        car.distanceToNextWaypoint = segment;
        car.RemainingDistance = remaining;
        car.Finished = finished;
        return car;
    }

    /// <summary>
    /// By passed + segment - remaining, the first row compares 290 with 260 m and the second 199
    /// with 201. In the third, a car on its final lap with 10 m beats one with 1000 m. In the
    /// fourth both are on it, and 350 m loses to 380. Equal cars give false in both directions.
    /// </summary>
    [Theory]
    // a: passed, segment, remaining, finished; b: the same; whether a ranks above b.
    [InlineData(200f, 100f, 10f, false, 200f, 100f, 40f, false, true)] // same leg, nearer its waypoint
    [InlineData(100f, 100f, 1f, false, 200f, 100f, 99f, false, false)] // a leg behind however close
    [InlineData(0f, 100f, 90f, true, 900f, 100f, 0f, false, true)] // on its final lap beats any distance
    [InlineData(300f, 100f, 50f, true, 300f, 100f, 20f, true, false)] // both on the final lap: distance again
    [InlineData(150f, 100f, 50f, false, 150f, 100f, 50f, false, false)] // equal: neither is higher
    public void RaceCarsRankByTheirFinalLapThenByTheDistanceDriven(float ap, float aseg, float arem, bool af,
        float bp, float bseg, float brem, bool bf, bool aHigher)
    {
        using var world = new TestWorld();
        var race = Race(world);
        var a = Car(world, ap, aseg, arem, af);
        var b = Car(world, bp, bseg, brem, bf);
        Assert.Equal(aHigher, race.IsCarHigherInLeaderboard(a, b));
    }

    [Fact]
    public void TheRankingOrdersTheCarsHighestFirstAndNeverExchangesTwoEqualCars()
    {
        using var world = new TestWorld();
        var race = Race(world);
        var slow = Car(world, 0f, 100f, 80f, name: "slow");
        var twinA = Car(world, 100f, 100f, 50f, name: "twin a");
        var twinB = Car(world, 100f, 100f, 50f, name: "twin b");
        var lastLap = Car(world, 0f, 100f, 99f, finished: true, name: "last lap");
        // The list starts in the wrong order: slow has driven 20 m, the twins 150 m each, and the
        // last-lap car just 1 m but leads by its flag.
        race.AllRaceCars.AddRange([slow, twinA, twinB, lastLap]);

        race.OnUpdateLeaderboard();

        // The twins go in as a, b and come out as b, a. Exchanges with unequal cars can turn two
        // equal ones round, so the ranking must not be relied on to keep their order.
        Assert.Equal(new[] { "last lap", "twin b", "twin a", "slow" }, race.AllRaceCars.Select(c => c.Name));
        // Two equal cars alone are never exchanged.
        race.AllRaceCars.Clear();
        race.AllRaceCars.AddRange([twinA, twinB]);
        race.OnUpdateLeaderboard();
        Assert.Equal(new[] { twinA, twinB }, race.AllRaceCars);
    }

    [Theory]
    [InlineData(0, 500)]
    [InlineData(1, 250)]
    [InlineData(2, 125)]
    public void TheRewardHalvesWithEachPlace(int place, int expected)
    {
        using var world = new TestWorld();
        var race = Race(world, r => r.reward = 500);
        var player = Car(world, 0f, 0f, 0f, name: "player");
        for (int i = 0; i < 3; i++)
        {
            // The player is put at the wanted index and the list is not sorted again, so the index
            // is the place, counted from 0 for the winner.
            race.AllRaceCars.Add(i == place ? player : Car(world, 0f, 0f, 0f));
        }
        // The race finds its player through MissionPlayerCar, so without this the player's car
        // would be just another entry in the list.
        AsPlayer(race, player);

        Assert.Equal(place, race.PlayerPosition);
        // First place keeps 500, second gets 500 / 2 = 250 and third 500 / 4 = 125. GetReward
        // below stays at the full amount whatever the place.
        Assert.Equal(expected, race.GetFinalReward());
        Assert.Equal(500, race.GetReward());
    }

    [Theory]
    [InlineData(61.5f, 0f, 61.5f)] // none saved: the first lap is the best
    [InlineData(58f, 61.5f, 58f)] // beaten
    [InlineData(64f, 61.5f, 61.5f)] // kept
    [InlineData(61.5f, 61.5f, 61.5f)] // equalled: kept
    public void TheBestLapIsTheLowerTimeAndNoneSavedCountsAsNone(float lap, float best, float expected)
    {
        using var world = new TestWorld();
        var race = Race(world);
        // A saved best of 0 has to be treated as no time at all: compared as a number, it could
        // never be beaten.
        Assert.Equal(expected, race.OnUpdateBestRaceTime(lap, best));
    }

    [Fact]
    public void ALapFasterThanTheSavedOneIsSavedAndTheLapAfterTheLastEndsTheRace()
    {
        using var world = new TestWorld();
        var race = Race(world, r => r.laps = 1);
        race.BestRaceTime = 70f;
        var player = Car(world, 0f, 0f, 0f, name: "player");
        race.AllRaceCars.Add(player);
        AsPlayer(race, player);
        // The race has to be started and stepped before laps are reported to it. The lap and the
        // timer are then set by hand, as if the car had just come round to waypoint 0.
        race.StartMission();
        world.Step();

        race.MissionTimer = 65f;
        player.CurrentLap = 1;
        race.OnPlayerWaypointChanged(player, 0);
        Assert.Equal(65f, race.BestRaceTime);
        // The car's flag and the race's flag mean different things: with laps = 1, lap 1 marks the
        // car as finished while the race itself still goes on until the next lap is reported.
        Assert.True(player.Finished);
        Assert.False(race.Finished);

        // The timer's value is taken as the lap time itself. The 80 s are slower than the saved
        // 65, so the best stays; had the lap been taken as the 15 s since the last report, it
        // would have been overwritten.
        race.MissionTimer = 80f;
        player.CurrentLap = 2;
        race.OnPlayerWaypointChanged(player, 0);
        // The end is reached within a few frames, not necessarily inside the call.
        world.Frames(5);
        Assert.Equal(65f, race.BestRaceTime);
        Assert.True(race.Finished);
        Assert.Equal(Mission.MissionResult.SUCCESS, race.Result);
    }

    /// <summary>
    /// The columns are a label, the number of grid places, the route (null for the square), whether
    /// the display is a race display, and a part of the expected message. One thing is wrong in
    /// each row, so the message can be tied to it. Two waypoints on the same spot pass the count
    /// but give a length of 0.
    /// </summary>
    public static TheoryData<string, int, Vector3[]?, bool, string> BrokenSetUps => new()
    {
        { "one waypoint", 3, [Vector3.Zero], true, "fewer than two waypoints" },
        { "no length", 3, [Vector3.One, Vector3.One], true, "no length" },
        { "grid too small", 2, null, true, "grid has 2 places for 3 racers" },
        { "not a race display", 3, null, false, "not a race display" },
    };

    [Theory]
    [MemberData(nameof(BrokenSetUps))]
    public void ARaceThatCannotRunIsLoggedOnceWhenItWakesAndNeverStarts(string what, int places, Vector3[]? route, bool raceDisplay, string problem)
    {
        using var world = new TestWorld();
        var race = Race(world, gridPlaces: places, route: route, raceDisplay: raceDisplay);
        // Added after the race has woken and refused, and only used at the end to see how such a
        // race treats its zone.
        var zone = world.Create("Start Zone", race.SceneObject).AddComponent<MissionTrigger>();

        Assert.Contains(problem, race.SetupProblem);
        // Both ways to start are tried; a refused race must ignore them without creating cars.
        race.TryStartMission();
        race.StartMission();
        world.Frames(30);

        // The label appears in the failure message and tells which set-up broke.
        Assert.False(race.Started, what);
        Assert.Empty(race.AllRaceCars);
        // The fault is logged on waking and not repeated for the two start attempts.
        Assert.Equal(1, world.Logs.Count(LogLevel.Error));
        // When a race that cannot run manages its start zone, the zone is switched off, so the
        // player is not offered it.
        race.ManageMissionTrigger(zone, false);
        Assert.False(zone.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithNoOpponentCarToDrawTheRaceIsRefusedBeforeTheStart()
    {
        using var world = new TestWorld();
        // The catalogue is replaced before Race is called, since that loads the game data;
        // afterwards it would come too late. The only car has a weight of 100 while the race asks
        // for 5000, and the player's car is not in the list, so there is nothing to draw.
        world.Content.Add("Resources/Cars.asset.json",
            """{"type": "CarSettings", "fields": {"cars": [{"id": "sedan", "gameModel": "Cars/none", "tuningTearsWeights": [100]}]}}""");
        var race = Race(world, r => r.aiWeight = 5000);
        GameState.CurrentCar = "not in the catalogue";

        race.StartMission();
        world.Frames(30);

        Assert.False(race.Started);
        // The refusal comes before the mission car is made and before the countdown begins, so
        // nothing is left to clean up.
        Assert.Null(race.MissionPlayerCar);
        Assert.True(world.Logs.Contains(LogLevel.Error, RaceMission.NO_OPPONENT_CAR));
        Assert.False(CountdownController.isActive);
    }

    [Fact]
    public void ARaceAloneNeedsNoOpponentCar()
    {
        using var world = new TestWorld();
        // With one racer the player is alone and no opponent is drawn, so the race starts without
        // the error the test above expects.
        var race = Race(world, r => r.racersCount = 1);
        Assert.Null(race.SetupProblem);
        race.StartMission();
        world.Frames(5);
        Assert.True(race.Started);
        Assert.False(world.Logs.Contains(LogLevel.Error, RaceMission.NO_OPPONENT_CAR));
    }
}

/// <summary>
/// The same OnSerializeView writes after BeginWrite and reads after BeginRead, so the order of the
/// values is kept in one place. Received values are checked against the car's route, and a state
/// with a single bad value is dropped as a whole.
/// </summary>
public class RaceStreamTests
{
    /// <summary>
    /// The car needs a real route to read a state, because the limits come from it: four waypoints,
    /// 0 to 3, and a lap of 400 m.
    /// </summary>
    private static RaceCarV2 OnRoute(TestWorld world)
    {
        var routeObj = world.Create("Route");
        routeObj.SetActive(false);
        var route = routeObj.AddComponent<VDX_AIWaypointsContainer>();
        foreach (var p in new[] { Vector3.Zero, new Vector3(100f, 0f, 0f), new Vector3(100f, 0f, 100f), new Vector3(0f, 0f, 100f) })
        {
            var w = world.Create("Waypoint", routeObj);
            w.Transform.Position = p;
            route.waypoints.Add(w.Transform);
        }
        routeObj.SetActive(true);
        var car = world.Add<RaceCarV2>("Remote");
        car.waypoints = route;
        return car;
    }

    /// <summary>
    /// Produces the bytes with the component's own writer, so the tests do not repeat the format
    /// and can still send values that a car on a route would never reach.
    /// </summary>
    private static byte[] State(float remaining, float passed, float segment, int waypoint, int lap, bool finished)
    {
        var stream = new NetworkStream();
        stream.BeginWrite();
        var source = new RaceCarV2();
        // Writing uses the component's own order; a bare component has no route, so it takes any values.
        typeof(RaceCarV2).GetProperty(nameof(RaceCarV2.RemainingDistance))!.SetValue(source, remaining);
        source.waypointPassedDistance = passed;
        source.distanceToNextWaypoint = segment;
        source.CurrentWaypoint = waypoint;
        source.CurrentLap = lap;
        source.Finished = finished;
        source.OnSerializeView(stream, new NetworkMessageInfo(2, 0));
        return stream.Written.ToArray();
    }

    [Fact]
    public void TheSixValuesGoInOrderAndComeBackIntoTheSameFields()
    {
        using var world = new TestWorld();
        var car = OnRoute(world);
        var state = State(12.5f, 300f, 100f, 3, 1, true);
        // StreamBytes has to match what is really written; a value added to the stream without
        // changing it makes this fail.
        Assert.Equal(car.StreamBytes, state.Length);

        var stream = new NetworkStream();
        Assert.True(stream.BeginRead(state));
        car.OnSerializeView(stream, new NetworkMessageInfo(2, 0));

        // Six different values, so two fields exchanged on the way would be noticed. All lie
        // within the route's limits, with waypoint 3 as the highest allowed.
        Assert.Equal((12.5f, 300f, 100f, 3, 1, true),
            (car.RemainingDistance, car.waypointPassedDistance, car.distanceToNextWaypoint, car.CurrentWaypoint, car.CurrentLap, car.Finished));
        Assert.Equal(0, car.RejectedStates);
    }

    /// <summary>
    /// The route's lap is 400 m, so a segment of 5000 m cannot exist. Lap 2 is the third lap, which
    /// allows at most 3 x 400 = 1200 m, and 1300 is over that. NaN needs its own check, as
    /// comparisons such as NaN &lt; 0 are false and would let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 100f, 1, 0)]
    [InlineData(10f, float.PositiveInfinity, 100f, 1, 0)]
    [InlineData(-1f, 0f, 100f, 1, 0)]
    [InlineData(10f, 0f, 100f, 4, 0)] // the route has waypoints 0..3
    [InlineData(10f, 0f, 100f, -1, 0)]
    [InlineData(10f, 0f, 100f, 1, -2)]
    [InlineData(10f, 0f, 100f, 1, int.MaxValue)]
    [InlineData(10f, 0f, 5000f, 1, 0)] // a segment longer than the lap
    [InlineData(10f, 1300f, 100f, 1, 2)] // more than three laps' distance in the third lap
    public void AnotherPlayersOutOfRangeValuesAreDropped(float remaining, float passed, float segment, int waypoint, int lap)
    {
        using var world = new TestWorld();
        var car = OnRoute(world);
        // Known values from before the message; if they are still there afterwards, no part of the
        // bad state was taken over, not even its valid fields.
        car.CurrentWaypoint = 2;
        car.waypointPassedDistance = 100f;

        var stream = new NetworkStream();
        Assert.True(stream.BeginRead(State(remaining, passed, segment, waypoint, lap, false)));
        car.OnSerializeView(stream, new NetworkMessageInfo(2, 0));
        // The same state is sent twice: both are counted as rejected, but just one warning is
        // logged, so a stream of bad messages does not flood the log.
        stream.BeginRead(State(remaining, passed, segment, waypoint, lap, false));
        car.OnSerializeView(stream, new NetworkMessageInfo(2, 0));

        Assert.Equal(2, car.CurrentWaypoint);
        Assert.Equal(100f, car.waypointPassedDistance);
        Assert.Equal(2, car.RejectedStates);
        Assert.Equal(1, world.Logs.Count(LogLevel.Warning));
    }
}

/// <summary>
/// Display wires a RaceUI by hand; the tests then call its text helpers or its update methods and
/// read the texts and panels, with no race running.
/// </summary>
public class RaceDisplayTests
{
    private static RaceUI Display(TestWorld world, out Text progress)
    {
        var obj = world.Create("Race Display");
        // The display is switched on only after its texts and panels are assigned, so it does not
        // wake with missing parts.
        obj.SetActive(false);
        var ui = obj.AddComponent<RaceUI>();
        progress = world.Create("Progress", obj).AddComponent<Text>();
        ui.raceProgressText = progress;
        foreach (var name in new[] { "Wait", "Entry", "Error" })
        {
            var panel = world.Create(name, obj);
            panel.AddComponent<CanvasGroup>();
            var group = panel.AddComponent<Game.UI.GUIGroup>();
            // Sorts the three panels into the waiting, result and error fields; these are what the
            // sign-in test tells apart.
            switch (name)
            {
                case "Wait": ui.socialPreloader = group; break;
                case "Entry": ui.socialUI = group; break;
                default: ui.socialErrorUI = group; break;
            }
        }
        var best = world.Create("Best", obj).AddComponent<Game.UI.MillisText>();
        best.text = world.Create("Time", best.SceneObject).AddComponent<Text>();
        best.millis = world.Create("Millis", best.SceneObject).AddComponent<Text>();
        ui.bestLapText = best;
        obj.SetActive(true);
        return ui;
    }

    /// <summary>
    /// The percentage is cut, not rounded: 999.9 of 1000 m is 99.99% and still shows 99%, so 100%
    /// does not appear before the finish. A total of 0 gives 0% instead of a division by zero, and
    /// a car behind the line shows a negative value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0%")] // no route
    [InlineData(50f, 0f, "0%")]
    [InlineData(250f, 1000f, "25%")]
    [InlineData(999.9f, 1000f, "99%")]
    [InlineData(-30f, 1000f, "-3%")] // behind the start line
    public void TheProgressIsTheWholePercentOfTheRaceDistance(float passed, float total, string expected) =>
        Assert.Equal(expected, RaceUI.ProgressText(passed, total));

    [Fact]
    public void AWonRaceShowsTheLeaderboardErrorAtOnceWhenThePlayerIsNotSignedIn()
    {
        using var world = new TestWorld();
        var ui = Display(world, out _);
        // Without connecting by itself the player stays signed out, which is the case under test.
        world.Add<SocialInstance>("Social").autoConnect = false;
        var race = world.Create("race");
        race.SetActive(false);
        var mission = race.AddComponent<RaceMission>();
        mission.missionID = "circle_city_1";
        race.SetActive(true);
        // The display takes the race from here. The mission has an id but no route; it is never
        // started.
        ui.ActiveMission = mission;

        ui.ShowSocialUI();
        // Gives the panels time to settle; by then only the error may be visible and the waiting
        // panel must not be left on.
        world.Frames(20);

        Assert.True(ui.socialErrorUI!.SceneObject.ActiveSelf);
        Assert.False(ui.socialPreloader!.SceneObject.ActiveSelf);
        Assert.False(ui.socialUI!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// 83.456 s is 1 minute and 23.456 s, split over two texts, with the point belonging to the
    /// second. A best of 0 means none was saved and is shown as dashes, not as 0:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "-:-", ".-")]
    [InlineData(83.456f, "1:23", ".456")]
    public void TheBestLapShowsDashesWhenNoneWasSaved(float best, string time, string millis)
    {
        using var world = new TestWorld();
        var ui = Display(world, out _);
        ui.OnUpdateBestTime(best);
        Assert.Equal((time, millis), (ui.bestLapText!.text!.text, ui.bestLapText.millis!.text));
    }

    /// <summary>
    /// The leaderboard time comes in whole milliseconds: 83,456 is 83 s and 456 ms, and 83 s is 1
    /// minute 23. Unlike the best-lap text, the minutes are padded to two digits.
    /// </summary>
    [Fact]
    public void ALeaderboardTimeReadsMinutesSecondsAndMilliseconds() =>
        Assert.Equal("01:23.456", RaceUI.LeaderboardTimeText(83_456));
}
