/*
 * Exercises the paid test drive in the shipped scene: a balance too small, one exactly equal to
 * the price, and a start refused because another mission is active. Each test creates a TestWorld
 * and then a Rig, which loads the scene and looks up the controller, mission, showroom and cars.
 * StartMissionWithCar is the way in, and its effects arrive over later frames, so the tests
 * advance the world before they read them. The balance is held in the static PlayerMoney, so each
 * test sets it just before the start it checks.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The paid test drive in the shipped game scene, the player on foot by the showroom.</summary>
public class TestDriveTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The scene has to be loaded and stepped before the lookups below, because their results
        /// are taken as non-null and a missing object would only show up later in a test.
        /// </summary>
        public Rig(TestWorld world)
        {
            ShippedScene.LoadPastTheLessons();
            world.Step();
            world.Frames(10);
            Controller = GameController.Instance!;
            Mission = World.FindObjectOfType<TestDriveMission>(true)!;
            Room = World.FindObjectOfType<CarShowRoom>()!;
            Coupe = CarSettings.FindCarById("coupe")!;
            // Captured before any drive begins. CurrentCar is the test car during a drive, so this
            // reference is how the tests still reach the player's own car.
            Own = Controller.CurrentCar!;
        }

        public GameController Controller { get; }
        public TestDriveMission Mission { get; }
        public CarShowRoom Room { get; }
        public CarState Coupe { get; }
        public CarManagerV2.Car Own { get; }
        public FPSController Player => Controller.player!.GetComponent<FPSController>()!;
    }

    [Fact]
    public void TooLittleMoneyOpensTheShopAndStartsNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var rig = new Rig(world);
        // One unit below the price is the highest balance that must still be turned down.
        PlayerMoney.Money = rig.Coupe.testDriveCost - 1;
        rig.Mission.StartMissionWithCar(rig.Room, rig.Coupe);
        world.Run(1f);
        Assert.False(rig.Mission.Started);
        Assert.Equal(rig.Coupe.testDriveCost - 1, PlayerMoney.Money);
        Assert.True(ShopBehaviour.Instance!.gui!.IsShown && ShopBehaviour.Instance.currencyTabToggle!.IsOn);
    }

    [Fact]
    public void ExactlyThePriceBuysATimedDriveAfterWhichThePlayerStandsWhereTheTestCarWasAndTheOwnCarIsBack()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var rig = new Rig(world);
        var ownAt = rig.Own.transform.Position;
        var view = rig.Player.GetCameraState();
        // The rotation and the mouse direction get the same 33 degrees, and the edited state goes
        // back through SetCameraState, so the last assertion has a recognisable angle to find.
        view.rotationX = 33f;
        view.mouseDirection = new Vector2(33f, 0f);
        rig.Player.SetCameraState(view);
        PlayerMoney.Money = rig.Coupe.testDriveCost;

        rig.Mission.StartMissionWithCar(rig.Room, rig.Coupe);
        Assert.True(world.RunUntil(() => rig.Mission.Started && rig.Controller.IsPlayerInCar, 10f));
        Assert.Equal(0, PlayerMoney.Money);
        var test = rig.Controller.CurrentCar!;
        Assert.Equal("coupe", test.stateHolder!.state!.id);
        Assert.True(Vector3.Distance(rig.Room.carSpawnPlace!.Position, test.transform.Position) < 0.5f);
        Assert.False(rig.Own.sceneObject.ActiveSelf);
        Assert.Equal(CarBehaviour.ChasisType.COMBINED, test.behaviour!.Chasis);
        Assert.False(test.behaviour.dynamicChasisType);

        // Moves the test car 6 units from its spawn place. The player must end within 3 units of
        // the car's last position, so being put back at the spawn place would fail the check.
        test.transform.Position += new Vector3(6f, 0f, 0f);
        var testAt = test.transform.Position;
        // Nothing here finishes the mission: its own timer has to run out. The extra 10 seconds
        // leave room for the change back to walking.
        bool ended = world.RunUntil(() => !rig.Mission.Started && !rig.Controller.IsPlayerInCar, rig.Mission.missionTime + 10f);
        Assert.True(ended, $"started {rig.Mission.Started} finished {rig.Mission.Finished} timer {rig.Mission.IsTimerActive} {rig.Mission.MissionTimer} in car {rig.Controller.IsPlayerInCar} " + string.Join(";", world.Logs.Entries.Select(e => e.Message).TakeLast(8)));
        world.Frames(5);

        Assert.Equal(0, PlayerMoney.Money);
        Assert.True(test.sceneObject.IsDestroyed);
        Assert.Same(rig.Own.sceneObject, rig.Controller.CurrentCar!.sceneObject);
        Assert.True(rig.Own.sceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(ownAt, rig.Own.transform.Position) < 0.1f);
        var player = rig.Controller.player!.Transform.Position;
        // Only X and Z are compared, so the height at which the player is set down does not
        // matter.
        Assert.True(new Vector2(player.X - testAt.X, player.Z - testAt.Z).Length() < 3f, "the player stands at " + player);
        Assert.Equal(33f, rig.Player.GetCameraState().rotationX, 1); // the view looks where it looked before
    }

    [Fact]
    public void AStartRefusedWhileAnotherMissionRunsCostsNothing()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var rig = new Rig(world);
        var other = World.FindObjectsOfType<PursuitMission>(true).Single();
        other.StartMission();
        Assert.True(world.RunUntil(() => MissionManager.Instance!.ActiveMission == other, 5f));
        // The 7 above the price tells the outcomes apart: a refused start leaves cost + 7, a paid
        // one leaves exactly 7.
        PlayerMoney.Money = rig.Coupe.testDriveCost + 7;

        rig.Mission.StartMissionWithCar(rig.Room, rig.Coupe);
        world.Run(2f);
        Assert.False(rig.Mission.Started);
        Assert.Equal(rig.Coupe.testDriveCost + 7, PlayerMoney.Money);

        // Once the other mission is over, the same drive is paid for when it starts.
        other.FinishMission(Mission.MissionResult.CANCEL);
        // The second start has to wait until no mission is active, or it would be refused like the
        // first.
        Assert.True(world.RunUntil(() => MissionManager.Instance!.ActiveMission is null, 10f));
        rig.Mission.StartMissionWithCar(rig.Room, rig.Coupe);
        Assert.True(world.RunUntil(() => rig.Mission.Started, 10f));
        Assert.Equal(7, PlayerMoney.Money);
    }
}
