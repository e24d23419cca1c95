/*
 * Plays the car transportation job, in which a car from the catalogue is spawned, taken, escaped
 * with and paid for. Started loads the scene and runs the job up to its car, or to its end if it
 * was refused; GameControllerCar does the same and also returns the player's own car. SitIn moves
 * the player between the two cars. The own car has to be noted before the player changes over,
 * since the tests check that it comes back at the end, whether the car was delivered or never
 * touched.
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

/// <summary>The car transportation in the shipped scene: a car drawn from the catalogue stolen, escaped with and delivered.</summary>
public class CarTransportationTests
{
    /// <summary>
    /// The callback runs after the scene is loaded but before the job starts, the one moment when a
    /// changed catalogue still decides which car is drawn.
    /// </summary>
    private static CarTransportationMission Started(TestWorld world, Action? beforeStart = null)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var job = World.FindObjectsOfType<CarTransportationMission>().Single();
        job.startWithPreloader = false;
        job.endWithPreloader = false;
        beforeStart?.Invoke();
        job.StartMission();
        // The && binds first, so this reads as running with a car, or finished. The second part
        // lets a refused run through, which might never have a car.
        Assert.True(world.RunUntil(() => job.IsRunning && job.MissionPlayerCar is not null || job.Finished, 5f));
        world.Frames(3);
        return job;
    }

    private static void SitIn(CarManagerV2.Car car, bool inCar) =>
        GameController.Instance!.ChangePlayerInCarState(inCar, car.enterExit!, ignoreCameraTransaction: true);

    /// <summary>
    /// The curve is flat up to 70 and from 1500 on, and falls evenly between. The middle row proves
    /// the slope: 785 is halfway between 70 and 1500, and 40 is halfway between 60 and 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(70f, 60f)]
    [InlineData(785f, 40f)]
    [InlineData(1500f, 20f)]
    [InlineData(4000f, 20f)]
    public void TheDefaultCurveGivesBetterCarsLessTime(float rating, float seconds)
    {
        // An empty world is enough, as only the default curve of a new component is read.
        using var world = new TestWorld();
        var job = world.Add<CarTransportationMission>();
        Assert.Equal(seconds, job.missionTimeCurve.Evaluate(rating), 3);
    }

    [Fact]
    public void TheClockStartsOnceAtTheFirstGetInStopsAtTheEscapeAndTheDeliveryPaysWithTheOwnCarBroughtOver()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var own = GameControllerCar(world, out var job);
        var stolen = job.MissionPlayerCar!;
        Assert.NotSame(own, stolen);
        // The spawn point is drawn, so the car may stand at any one of them.
        Assert.Contains(job.spawn!.points, p => Vector3.Distance(p.Position, stolen.transform.Position) < 0.5f);
        Assert.Contains(CarSettings.Instance!.cars, c => c.id == job.missionCar);
        // The limits are the two ends of the default curve, so this holds for whatever car was
        // drawn.
        Assert.InRange(job.missionTime, 20f, 60f);
        Assert.True(Vector3.Distance(job.StartTrigger!.Position, own.transform.Position) < 0.05f);
        Assert.False(job.IsTimerActive);
        Assert.False(job.EndTrigger!.SceneObject.ActiveSelf);

        SitIn(own, false);
        SitIn(stolen, true);
        world.Frames(2);
        Assert.True(job.IsTimerActive);
        world.Run(2f);
        // Taken two seconds into the run. The timer counts down, so a lower value after getting
        // out and in again means it was not started over.
        float clock = job.MissionTimer;
        // Out and in again: the clock runs on, it does not start over.
        SitIn(stolen, false);
        SitIn(stolen, true);
        world.Run(1f);
        Assert.True(job.MissionTimer < clock);

        stolen.transform.Position = job.escapePlace!.Position;
        Assert.True(world.RunUntil(() => job.playerEscaped, 2f));
        Assert.False(job.IsTimerActive);
        Assert.True(job.EndTrigger.SceneObject.ActiveSelf);

        int money = PlayerMoney.Money;
        // Kept now because the stolen car is destroyed at the end, and the own car has to appear
        // where it stood.
        var last = stolen.transform.Position;
        job.FinishMission(Mission.MissionResult.SUCCESS);
        Assert.True(world.RunUntil(() => !job.Started, 5f));
        world.Frames(3);
        Assert.Equal(2 * job.reward, PlayerMoney.Money - money);
        var controller = GameController.Instance!;
        Assert.True(controller.IsPlayerInCar);
        Assert.Same(own.sceneObject, controller.CurrentCar!.sceneObject);
        Assert.True(Vector3.Distance(last with { Y = 0 }, own.transform.Position with { Y = 0 }) < 1f);
        Assert.False(stolen.sceneObject.Exists());
    }

    [Fact]
    public void ARunEndedBeforeTheCarWasTakenLeavesTheOwnCarAtTheZoneWithThePlayerInIt()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var own = GameControllerCar(world, out var job);
        var stolen = job.MissionPlayerCar!;
        // The player is on foot and the stolen car untouched when the run is cancelled, so the job
        // itself has to put the player back into the own car.
        SitIn(own, false);
        world.Frames(2);

        job.FinishMission(Mission.MissionResult.CANCEL);
        Assert.True(world.RunUntil(() => !job.Started, 5f));
        world.Frames(3);

        var controller = GameController.Instance!;
        Assert.True(controller.IsPlayerInCar);
        Assert.Same(own.sceneObject, controller.CurrentCar!.sceneObject);
        Assert.True(Vector3.Distance(job.StartTrigger!.Position, own.transform.Position) < 0.5f);
        Assert.False(stolen.sceneObject.Exists());
    }

    [Fact]
    public void ACarWithoutADriversDoorIsRefusedOnceAndTheRunFailsWithThePlayerBackInTheOwnCar()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true, rethrow: false);
        // A car with a body and nothing else: it can be spawned, but has no door to get in by.
        world.Content.Add("Resources/Cars/Cart.template.json", """{ "name": "Cart", "components": [{ "type": "Rigidbody" }] }""");
        // The catalogue is cut down to this one car, so the draw cannot pick another.
        var job = Started(world, () => CarSettings.Instance!.cars = [new CarState { id = "cart", gameModel = "Cars/Cart" }]);

        Assert.True(world.RunUntil(() => job.Result == Mission.MissionResult.FAILURE && !job.Started, 5f));
        Assert.Contains("no driver's door", job.SetupProblem, StringComparison.Ordinal);
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no driver's door", StringComparison.Ordinal));
        Assert.True(GameController.Instance!.IsPlayerInCar);
        // The refused car must be gone as well. Only the start of the name is compared, so a
        // spawned copy with something added to its name is found too.
        Assert.DoesNotContain(World.FindObjectsOfType<Rigidbody>(), b => b.SceneObject.Name.StartsWith("Cart", StringComparison.Ordinal));
    }

    /// <summary>
    /// The own car is read right after the start, while it is still the current one. Later the same
    /// property would give the stolen car.
    /// </summary>
    private static CarManagerV2.Car GameControllerCar(TestWorld world, out CarTransportationMission job)
    {
        job = Started(world);
        return GameController.Instance!.CurrentCar!;
    }
}
