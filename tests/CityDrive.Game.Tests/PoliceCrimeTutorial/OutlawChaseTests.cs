/*
 * Plays outlaw chases in the shipped game scene, with pursuers after the player's mission car, and
 * checks how they end, restart or refuse to start. Getaway prepares the shipped checkpoint chase,
 * while Chase builds a small one of either kind and lets the test configure it before it wakes.
 * Going then starts the chase and waits for its clock, after which the tests rely on the mission
 * car being there. Progress is forced by setting car positions and by damaging the car's hit
 * points, so no driving skill is involved. Settings such as the mission time must be changed
 * before Going.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The outlaw chases in the shipped game scene: the checkpoint chase, and destination chases set up here.</summary>
public class OutlawChaseTests
{
    /// <summary>
    /// Returns the chase without starting it, so a test can still change its settings before
    /// calling Going.
    /// </summary>
    private static CheckpointPursuitMission Getaway(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var chase = World.FindObjectsOfType<CheckpointPursuitMission>().First(m => m.missionID == "getaway");
        chase.startWithPreloader = false;
        chase.endWithPreloader = false;
        return chase;
    }

    /// <summary>
    /// Returns once the clock runs, which the tests take as the moment the mission car and its hit
    /// points can be used.
    /// </summary>
    private static void Going(TestWorld world, OutlawPursuit chase)
    {
        chase.StartMission();
        Assert.True(world.RunUntil(() => chase.IsTimerActive, 20f));
    }

    /// <summary>
    /// Looks the hit points up on the current mission car. Call it after Going, and keep the result
    /// if the car of that run is still of interest after a restart.
    /// </summary>
    private static CarHealth Health(OutlawPursuit chase) => chase.MissionPlayerCar!.sceneObject.GetComponent<CarHealth>()!;

    [Fact]
    public void UsedUpHitPointsBustThePlayerTheCameraCirclesTheWreckAndTheRunFails()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var chase = Getaway(world);
        Going(world, chase);
        var wreck = chase.MissionPlayerCar!;
        var camera = chase.pursuitCamera!;
        int money = PlayerMoney.Money;

        // One point more than the player's health, so a single call uses up the hit points.
        Health(chase).Damage(chase.playerHealth + 1);
        world.Step();
        Assert.True(chase.Busted);
        Assert.True(camera.IsShown);
        Assert.All(chase.opponents, o => Assert.False(o.sceneObject.GetComponent<RaceCarController>()!.Enabled));
        // The offset from the wreck is compared, not the camera's own position, so a wreck that is
        // still sliding does not count as circling. Height is dropped below for the same reason: a
        // camera that just rises would not pass.
        var before = camera.Transform.Position - wreck.transform.Position;
        world.Run(1f);
        var after = camera.Transform.Position - wreck.transform.Position;
        Assert.True(Vector3.Distance(before with { Y = 0f }, after with { Y = 0f }) > 0.5f); // it circles
        Assert.False(chase.Finished);

        // The run is not finished when the car is busted, but after the cut-in. The extra second
        // is a margin on the camera's time.
        Assert.True(world.RunUntil(() => chase.Finished, OutlawPursuit.PURSUIT_CAMERA_TIME + 1f));
        world.Frames(5);
        Assert.Equal(Mission.MissionResult.FAILURE, chase.Result);
        Assert.Equal("Busted", chase.ui!.failReasonText!.text);
        Assert.Equal(money, PlayerMoney.Money);
        Assert.False(camera.IsShown);
        // The wreck waits where it stopped, the pursuers hidden, until the player leaves or restarts.
        Assert.True(wreck.sceneObject.ActiveSelf);
        Assert.All(chase.opponents, o => Assert.False(o.sceneObject.ActiveSelf));

        // IsType also casts, since ExitMission is called on the chase's own kind of display.
        // Leaving is what finally removes the pursuers and the mission car.
        Assert.IsType<OutlawPursuitUI>(chase.ui).ExitMission();
        Assert.True(world.RunUntil(() => chase.opponents.Count == 0 && chase.MissionPlayerCar is null, 5f));
        var own = GameController.Instance!.CurrentCar!;
        // After a lost chase the own car stands at teleportPlace. After a won one it stands where
        // the mission car ended.
        Assert.InRange(Vector3.Distance(own.transform.Position, chase.teleportPlace!.Position), 0f, 0.5f);
    }

    [Fact]
    public void PassingTheLastCheckpointWinsPaysAndPutsTheOwnCarWhereTheMissionCarEnded()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var chase = Getaway(world);
        Going(world, chase);
        var car = chase.MissionPlayerCar!;
        var progress = car.raceCar!;
        var route = chase.waypoints!;
        int money = PlayerMoney.Money;

        // Two markers until the last checkpoint, which stands alone with its finish image.
        Assert.Equal(1, progress.CurrentWaypoint);
        Assert.Equal(route.Get(1).Position.X, chase.currentRaceWaypoint!.Transform.Position.X, 2);
        Assert.Equal(route.Get(2).Position.X, chase.nextRaceWaypoint!.Transform.Position.X, 2);
        // Puts the car on the checkpoints in turn and waits for each to be counted before moving
        // on. The wait asks just for a change of CurrentWaypoint, so it makes no claim about the
        // value after the last checkpoint.
        for (int i = 1; i < route.Count; i++)
        {
            car.transform.Position = route.Get(i).Position + new Vector3(0f, 0.3f, 0f);
            Assert.True(world.RunUntil(() => progress.CurrentWaypoint != i, 2f));
            // Passing the last but one makes the final checkpoint the current one, so no next
            // marker is left. With a route of 5 points this happens at i = 3, when point 4 becomes
            // current.
            if (i == route.Count - 2)
            {
                Assert.Null(chase.nextRaceWaypoint);
                Assert.True(chase.currentRaceWaypoint!.finish!.SceneObject.ActiveSelf);
            }
        }
        // Noted now, because the mission car is gone by the time the own car is compared with this
        // place.
        var endedAt = car.transform.Position;

        Assert.True(world.RunUntil(() => chase.Finished && MissionManager.Instance!.ActiveMission is null, 10f));
        Assert.Equal(Mission.MissionResult.SUCCESS, chase.Result);
        Assert.Equal(chase.reward * 2, PlayerMoney.Money - money); // the first win pays double
        Assert.Empty(chase.opponents);
        Assert.Null(chase.currentRaceWaypoint);
        var own = GameController.Instance!.CurrentCar!;
        Assert.InRange(Vector3.Distance(CarDriverFlat(own.transform.Position), CarDriverFlat(endedAt)), 0f, 1f);
    }

    /// <summary>
    /// Sets the height to zero, so that the 0.3 units the car is lifted above the road do not enter
    /// the distance.
    /// </summary>
    private static Vector3 CarDriverFlat(Vector3 v) => v with { Y = 0f };

    [Fact]
    public void TheClockRunningOutFailsTheChaseWithItsOwnReason()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var chase = Getaway(world);
        // Set before the start and far shorter than a drive along the route, so the clock is what
        // ends the run.
        chase.missionTime = 2f;
        Going(world, chase);

        Assert.True(world.RunUntil(() => chase.Finished, 5f));

        Assert.Equal(Mission.MissionResult.FAILURE, chase.Result);
        // A timeout and a bust are both failures; this flag and the text on the display tell them
        // apart.
        Assert.False(chase.Busted);
        Assert.Equal("Time is out", chase.ui!.failReasonText!.text);
    }

    [Fact]
    public void ARestartLeavesNoPursuerBehindAndTheEndLetsGoOfTheSameHitPoints()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var chase = Getaway(world);
        Going(world, chase);
        // Kept from the first run on purpose, to be damaged after the restart.
        var first = Health(chase);

        chase.RestartMission();
        // Both conditions are needed: the clock was already running before the restart, so
        // IsTimerActive alone could still speak of the cancelled run.
        Assert.True(world.RunUntil(() => chase.IsTimerActive && !chase.IsRestarting, 25f));

        // Inactive objects are included, so a pursuer that was merely hidden by the restart would
        // be counted and exceed one per spawn point.
        Assert.Equal(chase.aiSpawnPoints!.points.Count, chase.GetComponentsInChildren<RaceCarController>(includeInactive: true).Length);
        // The cancelled run's hit points no longer bust anyone.
        first.Damage(10_000);
        world.Frames(5);
        Assert.False(chase.Busted);
        Assert.True(chase.IsRunning);
    }

    [Fact]
    public void InTheCockpitViewTheBustedPlayerGetsTheThirdPersonViewAndAfterwardsTheNextMode()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var chase = Getaway(world);
        Going(world, chase);
        var camera = GameController.Instance!.carCamera!;
        // The bust has to happen in the cockpit view, because the test is about being switched out
        // of it and about the health bar shown there.
        camera.ChangeCameraMode(VDX_Camera.CameraMode.FPS);
        world.Step();
        Assert.True(chase.Display!.healthBar!.ActiveSelf);

        Health(chase).Damage(10_000);
        world.Step();
        Assert.Equal(VDX_Camera.CameraMode.TPS, camera.cameraMode);
        Assert.False(chase.Display.healthBar.ActiveSelf);

        Assert.True(world.RunUntil(() => chase.Finished, 7f));
        world.Frames(5);
        Assert.False(chase.isWrongCameraMode);
        // The third-person view is forced for the cut-in alone. Once the run is over the camera
        // has moved on to another mode.
        Assert.NotEqual(VDX_Camera.CameraMode.TPS, camera.cameraMode);
    }

    /// <summary>A chase of either kind made here, beside the shipped one, with its own route or spawn points.</summary>
    private static T Chase<T>(TestWorld world, Action<T, SceneObject> configure) where T : OutlawPursuit, new()
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var obj = world.Create("Test Chase");
        // Inactive until it is fully configured, because the chase checks its set-up when it
        // wakes.
        obj.SetActive(false);
        var zone = world.Create("Start Zone", obj);
        zone.AddComponent<BoxCollider>();
        zone.AddComponent<MissionTrigger>();
        var chase = obj.AddComponent<T>();
        chase.missionID = "test_chase";
        chase.aiCar = "police";
        chase.startWithPreloader = false;
        chase.endWithPreloader = false;
        chase.timerAtStart = false;
        chase.missionTime = 300f;
        // Runs after the defaults and before activation, so a test can replace a default, as the
        // unknown car case does with aiCar.
        configure(chase, obj);
        obj.SetActive(true);
        world.Step();
        return chase;
    }

    private static VDX_AIWaypointsContainer Route(TestWorld world, SceneObject parent, int points)
    {
        var route = world.Create("Route", parent).AddComponent<VDX_AIWaypointsContainer>();
        for (int i = 0; i < points; i++)
        {
            var point = world.Create("Point " + i, route.SceneObject);
            // The points lie on a straight line at x = -100, 20 units apart: z = 0, 20, 40 and so
            // on. With points = 1 there is a start and nowhere to go.
            point.Transform.Position = new Vector3(-100f, 0f, 20f * i);
            route.waypoints.Add(point.Transform);
        }
        return route;
    }

    /// <summary>
    /// The first text selects the set-up in the switch below, the second is a part of the message
    /// expected in the log. The plain display case is the switch's default, so a newly added name
    /// needs an arm of its own or it would test that case again.
    /// </summary>
    public static TheoryData<string, string> SetUpsThatCannotRun() => new()
    {
        { "route of one point", "fewer than two" },
        { "no route", "fewer than two" },
        { "cap of 0", "cap on pursuers is 0" },
        { "unknown car", "\"car_2107\" is not in the catalogue" },
        { "plain display", "not a chase display" },
    };

    [Theory]
    [MemberData(nameof(SetUpsThatCannotRun))]
    public void ASetUpThatCannotRunIsRefusedWhenTheChaseWakesLoggedOnceAndNeverStarts(string setUp, string logged)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        OutlawPursuit chase = setUp switch
        {
            "route of one point" => Chase<CheckpointPursuitMission>(world, (c, o) => c.waypoints = Route(world, o, 1)),
            "no route" => Chase<CheckpointPursuitMission>(world, (c, _) => { }),
            "cap of 0" => Chase<DestinationPursuitMission>(world, (c, _) => c.maxOpponents = 0),
            "unknown car" => Chase<DestinationPursuitMission>(world, (c, _) => c.aiCar = "car_2107"),
            _ => Chase<DestinationPursuitMission>(world, (c, _) => c.ui = World.FindObjectsOfType<MissionUI>().First(u => u.GetType() != typeof(OutlawPursuitUI))),
        };

        // The refusal is there before a start is tried, and the start trigger is hidden.
        Assert.NotNull(chase.Refusal);
        Assert.False(chase.StartTrigger!.SceneObject.ActiveSelf);
        // Started twice with frames in between, so a message repeated at every attempt would break
        // the check for a single log entry.
        chase.StartMission();
        world.Frames(30);
        chase.StartMission();
        world.Frames(30);
        Assert.False(chase.Started);
        Assert.Null(MissionManager.Instance!.ActiveMission);
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(logged));
    }

    [Fact]
    public void TheDestinationChaseWakesPursuersAsTheCarComesNearAndKeepsToItsCap()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        // The first two points are 15 units apart and the third lies more than 100 units away, so
        // a car can be near the pair or near the third, but not both within the distance of 40.
        var spawnAt = new[] { new Vector3(-120f, 0.3f, -60f), new Vector3(-120f, 0.3f, -75f), new Vector3(-200f, 0.3f, -190f) };
        var chase = Chase<DestinationPursuitMission>(world, (c, o) =>
        {
            c.maxOpponents = 2;
            c.pursuitDistance = 40f;
            var spawns = world.Create("Spawns", o);
            foreach (var at in spawnAt)
            {
                world.Create("Spawn", spawns).Transform.Position = at;
            }
            c.aiSpawnPoints = spawns.AddComponent<SpawnPoints>();
        });
        Going(world, chase);
        var car = chase.MissionPlayerCar!;
        Assert.Empty(chase.opponents);

        // Two points come within range in one pass: both spawn.
        car.transform.Position = new Vector3(-110f, 0.3f, -65f);
        // From (-110, -65) on the ground the first two points are about 11 and 14 units away, the
        // third about 154, so exactly two pursuers come.
        Assert.True(world.RunUntil(() => chase.activeOpponents.Count == 2, 1f));
        Assert.Equal(2, chase.opponents.Count);
        var nearer = chase.activeOpponents[1];
        // Moved by hand next to the third point. The car's next place is about 14 units from this
        // pursuer and over 100 from the area where the other one spawned, which makes the other
        // one the farther.
        nearer.transform.Position = new Vector3(-180f, 0.3f, -180f);

        // The third point: the pursuer farther from the car makes room.
        car.transform.Position = new Vector3(-190f, 0.3f, -170f);
        Assert.True(world.RunUntil(() => chase.opponents.Count == 3, 1f));
        // The opponents list keeps the pursuer that made room, now hidden, while activeOpponents
        // stays at the cap of 2.
        Assert.Equal(2, chase.activeOpponents.Count);
        Assert.DoesNotContain(chase.activeOpponents, o => !o.sceneObject.ActiveSelf);
        Assert.Single(chase.opponents, o => !o.sceneObject.ActiveSelf);
        Assert.Contains(nearer, chase.activeOpponents);

        // A restart brings every point back into use: the new run starts where the last one ended, by the third point.
        chase.RestartMission();
        Assert.True(world.RunUntil(() => chase.IsTimerActive && !chase.IsRestarting, 25f));
        world.Frames(21);
        // Near the third point just that one is used up again. The two left over are those at z =
        // -60 and z = -75, which the range at the end confirms.
        Assert.Equal(2, chase.inactiveSpawnPoints.Count);
        Assert.Single(chase.opponents);
        Assert.All(chase.inactiveSpawnPoints, p => Assert.InRange(p.Position.Z, -80f, -50f));
    }
}
