/*
 * Plays the carjacking: the player leaves the own car, breaks the glass of a parked one, escapes
 * in it and delivers it. Started returns the mission running with its parked car in place; SitIn,
 * Select and Shoot then stand in for the player's acts, and End closes the run and waits for the
 * clean-up. The first two tests cover the weapon help that leaving the car unarmed brings up. The
 * others follow the clock and check where the player and the own car are afterwards, also when the
 * player had no car to begin with.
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

/// <summary>The carjacking in the shipped scene: the window, the help pages, the clock and the own car at the end.</summary>
public class CarjackingTests
{
    /// <summary>
    /// Waits for the parked car as well as for the running state, because the tests use
    /// MissionPlayerCar at once.
    /// </summary>
    private static CarjackingMission Started(TestWorld world)
    {
        MissionRig.GameSceneWithPlayerInCar(world);
        var job = World.FindObjectsOfType<CarjackingMission>().Single();
        job.startWithPreloader = false;
        job.endWithPreloader = false;
        job.StartMission();
        Assert.True(world.RunUntil(() => job.IsRunning && job.MissionPlayerCar is not null, 5f));
        world.Frames(3);
        return job;
    }

    private static void SitIn(CarManagerV2.Car car, bool inCar) =>
        GameController.Instance!.ChangePlayerInCarState(inCar, car.enterExit!, ignoreCameraTransaction: true);

    /// <summary>
    /// Reports a choice of weapon as the weapon menu would; null stands for empty hands.
    /// </summary>
    private static void Select(string? weapon) => WeaponManager.Instance!.OnWeaponSelected(weapon);

    /// <summary>
    /// Hits the glass straight away without a weapon or a flying bullet, and names a new object
    /// called Player as the one who did it. One step lets the mission react.
    /// </summary>
    private static void Shoot(TestWorld world, Brokable glass)
    {
        glass.Hit(null!, world.Create("Player"));
        world.Step();
    }

    /// <summary>
    /// Hands in the result directly and returns only after Started has fallen, so the cars are
    /// already swapped or removed when the checks begin.
    /// </summary>
    private static void End(TestWorld world, CarjackingMission job, Mission.MissionResult result)
    {
        job.FinishMission(result);
        Assert.True(world.RunUntil(() => !job.Started, 5f));
        world.Frames(3);
    }

    [Fact]
    public void LeavingTheOwnCarUnarmedStartsTheHelpAgainEachTimeAndOnlyTheExpectedWeaponTurnsOnePage()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        var own = GameController.Instance!.CurrentCar!;
        var help = job.tutorial!;

        SitIn(own, false);
        Assert.True(help.IsRunning);
        // Getting in and out again before the help was read must start it over, at page 0.
        SitIn(own, true);
        SitIn(own, false);
        Assert.True(help.IsRunning);
        Assert.Equal(0, help.Current);

        // A weapon other than the expected one must not turn the page.
        Select("pistol");
        Assert.Equal(0, help.Current);
        Select(job.targetWeaponId);
        // Putting the weapon away and taking it again must not turn a second page, so the page
        // stays at 1 and not 2.
        Select(null);
        Select(job.targetWeaponId);
        Assert.Equal(1, help.Current);
        Assert.False(job.WaitsForWeapon);

        help.Next();
        Assert.True(job.TutorialViewed);
        // Read once: leaving the car again shows nothing.
        SitIn(own, true);
        // The hands are emptied first. Otherwise the weapon alone would keep the help away, and
        // the check would not show that it was the reading that did.
        Select(null);
        SitIn(own, false);
        Assert.False(help.IsRunning);
    }

    [Fact]
    public void APlayerAlreadyHoldingAWeaponGetsNoHelp()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        var own = GameController.Instance!.CurrentCar!;
        // Chosen before leaving the car, since the help is decided at the moment of getting out.
        Select(job.targetWeaponId);

        SitIn(own, false);

        Assert.False(job.tutorial!.IsRunning);
        // Help that was skipped does not count as read.
        Assert.False(job.TutorialViewed);
    }

    [Fact]
    public void TheGlassStartsTheClockTheEscapeStopsItAndTheDeliveryPaysWithTheOwnCarBroughtToTheStolenOne()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        var own = GameController.Instance!.CurrentCar!;
        var parked = job.MissionPlayerCar!;
        Assert.True(Vector3.Distance(job.carTransform!.Position, parked.transform.Position) < 0.1f);
        Assert.False(job.IsTimerActive);

        SitIn(own, false);
        // The broken glass starts the clock, before the player has even sat in the car.
        Shoot(world, job.doorToBroke!);
        Assert.True(job.IsTimerActive);
        Shoot(world, job.doorToBroke!);
        world.Run(1f);
        float clock = job.MissionTimer;

        SitIn(parked, true);
        // Sitting in the parked car is what marks it as taken.
        Assert.True(job.isCarJacked);
        // Out and in again before the escape: still one check, the clock runs on.
        SitIn(parked, false);
        SitIn(parked, true);
        world.Run(1f);
        Assert.True(job.MissionTimer < clock);
        parked.transform.Position = job.escapePlace!.Position;
        Assert.True(world.RunUntil(() => job.isPlayerEscaped, 2f));
        Assert.False(job.IsTimerActive);

        int money = PlayerMoney.Money;
        // Noted before the end, because the parked car is destroyed and the own car is expected on
        // this spot.
        var last = parked.transform.Position;
        End(world, job, Mission.MissionResult.SUCCESS);

        Assert.Equal(2 * job.reward, PlayerMoney.Money - money);
        var controller = GameController.Instance!;
        Assert.True(controller.IsPlayerInCar);
        Assert.Same(own.sceneObject, controller.CurrentCar!.sceneObject);
        Assert.True(Vector3.Distance(last, own.transform.Position) < 0.5f);
        Assert.False(parked.sceneObject.Exists());
    }

    [Fact]
    public void ARunEndedOnFootLeavesThePlayerOnFootAndTheOwnCarWhereItStood()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var job = Started(world);
        var own = GameController.Instance!.CurrentCar!;
        var at = own.transform.Position;
        // The player stays on foot and never enters the parked car, so there is no car to trade
        // back at the end.
        SitIn(own, false);
        Shoot(world, job.doorToBroke!);

        End(world, job, Mission.MissionResult.FAILURE);

        Assert.False(GameController.Instance!.IsPlayerInCar);
        Assert.True(Vector3.Distance(at, own.transform.Position) < 0.5f);
        Assert.False(job.MissionPlayerCar is not null);
    }

    [Fact]
    public void ARunBegunWithoutAnOwnCarEndsWithoutPuttingThePlayerIntoOne()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        var controller = GameController.Instance!;
        var own = controller.CurrentCar!;
        // The player gets out first, so that the controller forgets a car nobody sits in.
        controller.ChangePlayerInCarState(false, own.enterExit!, ignoreCameraTransaction: true);
        world.Frames(2);
        var job = World.FindObjectsOfType<CarjackingMission>().Single();
        job.startWithPreloader = false;
        job.endWithPreloader = false;
        // The root controller forgets the car, as after a car that was sold or destroyed.
        controller.SetPreviousCarAsCurrent();
        controller.SetPreviousCarAsCurrent();
        // The test makes sense only with no current car left, so this is checked before the
        // mission starts and notes its origin car.
        Assert.Null(controller.CurrentCar);
        job.StartMission();
        Assert.True(world.RunUntil(() => job.IsRunning && job.MissionPlayerCar is not null, 5f));
        Assert.Null(job.OriginPlayerCar);
        var parked = job.MissionPlayerCar!;
        Shoot(world, job.doorToBroke!);
        SitIn(parked, true);
        var changes = new List<VDX_EnterExitCar?>();
        // Listens only from here on, after the player sat in the parked car, so the list holds
        // just the changes the ending makes.
        GlobalEvents.onPlayerInCarStateChanged += (_, car) => changes.Add(car);

        End(world, job, Mission.MissionResult.SUCCESS);

        // A null entry would mean the ending tried to seat the player in the own car that does not
        // exist. An empty list passes too.
        Assert.DoesNotContain(changes, c => c is null);
        Assert.False(parked.sceneObject.Exists());
    }
}
