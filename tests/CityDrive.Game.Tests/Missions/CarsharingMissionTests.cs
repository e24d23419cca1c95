/*
 * Rents a shared car in the game scene and checks what is shown, charged and given back. Scene
 * loads the game, places a zone near the player's car, sets up a mission that borrows the existing
 * display, and enters the zone; Rent then seats the player and starts the mission. From there the
 * price grows with simulated time until the car is left far behind, which succeeds and takes the
 * money, or until the price reaches the balance, which fails and takes nothing.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Tests.Core;

namespace CityDrive.Game.Tests.Missions;

/// <summary>A car-sharing place beside the player's sedan in the shipped game scene.</summary>
public class CarsharingMissionTests
{
    private static (GameController Controller, CarsharingMission Mission, CarsharingZone Zone) Scene(TestWorld world, int pricePerTick)
    {
        ShippedScene.LoadPastTheLessons();
        // One step lets the loaded scene start up before its controller and current car are read.
        world.Step();
        var controller = GameController.Instance!;
        var obj = world.Create("Car Sharing");
        // The mission and its zone are set up under an inactive parent, so neither wakes before
        // its prefabs, price and display are assigned.
        obj.SetActive(false);
        var zoneObject = world.Create("Zone", obj);
        zoneObject.Transform.Position = controller.CurrentCar!.transform.Position + new Vector3(8f, 0f, 0f);
        var zone = zoneObject.AddComponent<CarsharingZone>();
        zone.carSpawn = zoneObject.Transform;
        var mission = obj.AddComponent<CarsharingMission>();
        mission.missionID = "carsharing_test";
        mission.startWithPreloader = false;
        mission.endWithPreloader = false;
        mission.lockAfterComplete = 0f;
        // Without a time limit, only distance or money can end the rental in these tests.
        mission.missionTime = TimedMission.TIMER_INFINITY;
        mission.carsharingCarPrefabs = ["Cars/sedan/Drivable"];
        mission.pricePerTick = pricePerTick;
        // The shipped place's own display, as the shipped place uses it.
        var shipped = World.FindObjectsOfType<CarsharingMission>(includeInactive: true).Single(m => m != mission);
        Assert.IsType<CarsharingMissionUI>(shipped.ui);
        mission.ui = shipped.ui;
        obj.SetActive(true);
        world.Frames(5);

        // The zone's entry is reported by hand, so the player need not walk there. The car does
        // not have to be ready on return, hence the wait.
        mission.OnCarsharingZoneEnter(zone);
        Assert.True(world.RunUntil(() => mission.CurrentCar is not null, 5f));
        return (controller, mission, zone);
    }

    /// <summary>
    /// Needs a mission whose car has already appeared, as Scene leaves it. The player must be
    /// seated first, because that is what attaches the mission to its display; the start is then
    /// waited for.
    /// </summary>
    private static void Rent(TestWorld world, GameController controller, CarsharingMission mission)
    {
        controller.ChangePlayerInCarState(true, mission.CurrentCar!.enterExit!, ignoreCameraTransaction: true);
        world.Frames(3);
        Assert.Same(mission, mission.ui!.attachedMission);
        Assert.False(mission.DoubleReward); // a price is never doubled
        mission.StartMission();
        Assert.True(world.RunUntil(() => mission.IsRunning, 5f));
    }

    private static CarsharingMissionUI Display(CarsharingMission mission) => (CarsharingMissionUI)mission.ui!;

    [Fact]
    public void TheZoneShowsItsCarAndLeavingTheZoneHidesIt()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (_, mission, zone) = Scene(world, 1);
        var car = mission.CurrentCar!;
        Assert.True(car.sceneObject.ActiveInHierarchy);
        Assert.Equal(zone.carSpawn!.Position, car.transform.Position);
        Assert.Equal(MissionTrigger.CARSHARING_TAG, car.sceneObject.Tag);

        mission.OnCarsharingZoneExit(zone);
        // The car is switched off and not destroyed, which is why the second visit can show the
        // very same object.
        Assert.False(car.sceneObject.ActiveSelf);
        Assert.Null(mission.CurrentCar);

        // The same zone shows the same car again, made once.
        mission.OnCarsharingZoneEnter(zone);
        Assert.True(world.RunUntil(() => mission.CurrentCar is not null, 5f));
        Assert.Same(car.sceneObject, mission.CurrentCar!.sceneObject);
    }

    [Fact]
    public void LeavingTheCarFarBehindEndsTheRentalAndTakesThePriceOfItsTicks()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (controller, mission, _) = Scene(world, 5);
        var own = controller.CurrentCar!;
        PlayerMoney.Money = 1000;
        Rent(world, controller, mission);

        world.Run(2.9f);
        Assert.Equal(15, mission.TotalPrice); // at once, then after 1 s and 2 s
        Assert.Equal(PlayerMoney.Format(15), Display(mission).totalPriceText!.text);
        var shared = mission.CurrentCar!;
        controller.ChangePlayerInCarState(false, shared.enterExit!, ignoreCameraTransaction: true);
        // The player gets out first and the car is then moved 150 units away, so the distance is
        // what ends the rental.
        shared.transform.Position += new Vector3(0f, 0f, 150f);
        Assert.True(world.RunUntil(() => mission.Finished, 3f));

        Assert.Equal(Mission.MissionResult.SUCCESS, mission.Result);
        // The payment may follow the end of the mission, so the test waits for the balance to
        // change.
        Assert.True(world.RunUntil(() => PlayerMoney.Money != 1000, 3f));
        // Compared with the mission's own total and not with 15, because another tick is due at 3
        // s and may fall before the rental ends.
        Assert.Equal(1000 - mission.TotalPrice, PlayerMoney.Money);
        world.Run(0.5f);
        Assert.Same(own.sceneObject, controller.CurrentCar!.sceneObject);
        Assert.True(mission.HasPendingCar);
    }

    [Fact]
    public void APriceReachingTheBalanceFailsTheRentalAndTakesNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var (controller, mission, _) = Scene(world, 10);
        var own = controller.CurrentCar!;
        // Ticks of 10 give 10, 20 and then 30. The third is the first to reach 25, so the rental
        // fails with a total of 30.
        PlayerMoney.Money = 25;
        Rent(world, controller, mission);

        Assert.True(world.RunUntil(() => mission.Finished, 5f));

        Assert.Equal(Mission.MissionResult.FAILURE, mission.Result);
        Assert.Equal(30, mission.TotalPrice);
        Assert.Equal(PlayerMoney.Format(30), Display(mission).failPriceText!.text);
        // Gives a late payment time to show before the balance is checked to be still 25.
        world.Run(1f);
        Assert.Equal(25, PlayerMoney.Money);
        // The player is put out of the shared car, which stops being the current one.
        Assert.False(controller.IsPlayerInCar);
        Assert.Same(own.sceneObject, controller.CurrentCar!.sceneObject);
    }
}
