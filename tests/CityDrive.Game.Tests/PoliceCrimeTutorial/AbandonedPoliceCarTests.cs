/*
 * Plays the abandoned police car event of the shipped scene from the first sight of the car to the
 * pay at the end. Scene loads the game with the player in a car and hands over the one event,
 * DriveOwnCarTo moves the current car near or away from its zone, and SitIn switches cars through
 * the shared GameController. The order matters: the own car has to come near before the tests use
 * the police car, and the player leaves the own car before sitting in the other. The last test
 * builds its own event with a broken set-up instead.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The abandoned police car in the shipped scene, where every visit shows it.</summary>
public class AbandonedPoliceCarTests
{
    /// <summary>
    /// Switches both preloaders off so that a run starts and ends without them, then checks the
    /// starting state the tests rest on: the event is shown and just one zone object is active.
    /// </summary>
    private static ForsakenPoliceCarEvent Scene(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var job = World.FindObjectsOfType<ForsakenPoliceCarEvent>().Single();
        job.startWithPreloader = false;
        job.endWithPreloader = false;
        Assert.True(job.EventShown);
        Assert.NotNull(job.ActiveZone);
        Assert.Single(job.zones, z => z.SceneObject.ActiveSelf);
        return job;
    }

    /// <summary>
    /// Moves whatever car is current, so it has to be called while the player still has the own
    /// car. The car is set 0.3 above the place, and five frames let the event notice the new
    /// distance.
    /// </summary>
    private static void DriveOwnCarTo(TestWorld world, Vector3 place)
    {
        GameController.Instance!.CurrentCar!.transform.Position = place + new Vector3(0f, 0.3f, 0f);
        world.Frames(5);
    }

    /// <summary>
    /// Asks the controller directly and skips the camera move, so the change of car needs no
    /// waiting.
    /// </summary>
    private static void SitIn(VDX_EnterExitCar car, bool inCar) =>
        GameController.Instance!.ChangePlayerInCarState(inCar, car, ignoreCameraTransaction: true);

    [Fact]
    public void TheCarShowsWhenTheOwnCarComesNearGoesWhenItLeavesAndComesBackTheSame()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Scene(world);
        var zone = job.ActiveZone!;

        // An offset of 4 on both axes is about 5.7 from the zone's centre, near enough to show the
        // car. The 60 and 60 used below are about 85 away, far enough to hide it.
        DriveOwnCarTo(world, zone.Transform.Position + new Vector3(4f, 0f, 4f));
        var police = job.PoliceCar!;
        Assert.True(police.sceneObject.ActiveInHierarchy);
        Assert.True(Vector3.Distance(zone.carSpawn!.Position, police.transform.Position) < 0.5f);
        Assert.False(job.car!.startEngineWhenPlayerIn);

        DriveOwnCarTo(world, zone.Transform.Position + new Vector3(60f, 0f, 60f));
        Assert.False(police.sceneObject.ActiveInHierarchy);
        DriveOwnCarTo(world, zone.Transform.Position + new Vector3(4f, 0f, 4f));
        // The same object has to return: the car is hidden and shown again, not destroyed and
        // spawned anew.
        Assert.Same(police.sceneObject, job.PoliceCar!.sceneObject);
        Assert.True(police.sceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void GettingOutOfThePoliceCarBeforeTheStartGivesTheOwnCarBack()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Scene(world);
        var controller = GameController.Instance!;
        var own = controller.CurrentCar!;
        DriveOwnCarTo(world, job.ActiveZone!.Transform.Position + new Vector3(4f, 0f, 4f));
        SitIn(own.enterExit!, false);

        SitIn(job.car!, true);
        Assert.Same(job.car, controller.CurrentCar!.enterExit);
        // Sitting in it opens the event's enter dialog.
        Assert.True(world.RunUntil(() => World.Find("Mission HUD/Canvas/Display/Enter Dialog/Root") is { ActiveInHierarchy: true }, 2f));
        SitIn(job.car!, false);

        Assert.Same(own.sceneObject, controller.CurrentCar!.sceneObject);
        // An empty PreviousCar shows that the swap was undone completely; the police car is not
        // kept as a car to go back to.
        Assert.Null(controller.PreviousCar);
    }

    [Theory]
    [InlineData("Bandits' Yard Zone", ForsakenPoliceCarEvent.MissionState.MAFIA)]
    [InlineData("Police Station Zone", ForsakenPoliceCarEvent.MissionState.POLICE)]
    public void TheFinishZoneReachedDecidesTheSideAndItsPayAndTheOwnCarReplacesThePoliceCar(string zoneName, ForsakenPoliceCarEvent.MissionState side)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Scene(world);
        var controller = GameController.Instance!;
        var own = controller.CurrentCar!;
        DriveOwnCarTo(world, job.ActiveZone!.Transform.Position + new Vector3(4f, 0f, 4f));
        SitIn(own.enterExit!, false);
        SitIn(job.car!, true);
        // Before a finish zone is reached the event quotes the police reward, also in the row that
        // ends on the other side.
        Assert.Equal(job.policeReward, job.GetReward());
        var police = job.PoliceCar!;
        job.StartMission();
        Assert.True(world.RunUntil(() => job.IsRunning, 5f));
        // The camera targets are counted only after four more seconds of the run, when both finish
        // zones are expected to be marked.
        world.Run(4f);
        Assert.Equal(2, job.camTargets.Count);
        Assert.All(job.zones, z => Assert.False(z.SceneObject.ActiveSelf));
        // Read after the start, so that the difference below holds only what the ending pays.
        int money = PlayerMoney.Money;

        var finish = job.missionTriggers.Single(t => t.SceneObject.Name == zoneName);
        police.transform.Position = finish.Transform.Position + new Vector3(0f, 0.3f, 0f);
        // Without speed the car stays where it was put, inside the finish zone, until the event
        // sees it there.
        police.rigidbody!.velocity = Vector3.Zero;
        Assert.True(world.RunUntil(() => !job.Started, 10f));
        world.Frames(5);

        Assert.Equal(side, job.missionState);
        int reward = side == ForsakenPoliceCarEvent.MissionState.MAFIA ? job.mafiaReward : job.policeReward;
        // The balance is expected to grow by twice the reward of the side reached, so a reward of
        // 100 would have to add 200.
        Assert.Equal(2 * reward, PlayerMoney.Money - money);
        Assert.Same(own.sceneObject, controller.CurrentCar!.sceneObject);
        Assert.True(controller.IsPlayerInCar);
        Assert.False(police.sceneObject.Exists());
        // Heights are set to zero on both sides, so only the distance on the ground counts. The
        // own car may stand up to 8 away, as it need not take the exact centre of the zone.
        Assert.True(Vector3.Distance(finish.Transform.Position with { Y = 0 }, own.transform.Position with { Y = 0 }) < 8f);
    }

    /// <summary>
    /// Each row breaks one thing only: the first has a valid car id but no zone, the second has a
    /// zone but an id the catalogue lacks. The expected text therefore tells which check refused
    /// the event.
    /// </summary>
    [Theory]
    [InlineData(false, "police", "no zone")]
    [InlineData(true, "car_police", "not in the car catalogue")]
    public void ASetUpThatCannotRunIsRefusedOnceAndShowsNoCar(bool withZone, string carId, string problem)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true, rethrow: false);
        MissionRig.GameSceneWithPlayerInCar(world);
        var station = world.Create("Station");
        var job = MissionRig.New<ForsakenPoliceCarEvent>(world, "test_police_car", m =>
        {
            m.chance = 100f;
            m.missionCar = carId;
            // A valid finish is given in both rows, so that a missing one cannot be the reason for
            // the refusal.
            m.policeEndTrigger = station.Transform;
            if (withZone)
            {
                var zone = world.Create("Zone", m.SceneObject);
                zone.AddComponent<BoxCollider>();
                zone.AddComponent<ForsakenPoliceCarEventZone>();
            }
        });
        world.Frames(3);

        Assert.Contains(problem, job.SetupProblem, StringComparison.Ordinal);
        Assert.Null(job.ActiveZone);
        // This passes on an empty collection, so it tells something only in the row that adds a
        // zone.
        Assert.All(job.zones, z => Assert.False(z.SceneObject.ActiveSelf));
        // Three frames have passed by now, so a check that logged its refusal again on each frame
        // would leave more than one entry and fail here.
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(problem, StringComparison.Ordinal));
    }
}
