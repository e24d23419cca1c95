/*
 * Checks what happens to the player, the car and the saved game when a character gets into and out
 * of a car. A Seat builds the whole scene: world, loaded game data, analytics, ground, car, door
 * component and a waiting player. Tests call Enter and Exit on the door, let time pass where the
 * engine has to react, and read the results from the car, the player, GameData or the recorded
 * events. Each test disposes the seat's world itself.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class EnterExitCarTests
{
    /// <summary>
    /// The saved game is loaded and analytics installed before the car and its door exist, so
    /// entering finds both ready. With withRecord the car also carries a state with an id, which is
    /// what the tests on saving and reporting an entry depend on.
    /// </summary>
    private sealed class Seat
    {
        public Seat(bool withRecord = false, string carId = "car_chiron")
        {
            World = new TestWorld(useGameContent: true);
            GameData.Load();
            Analytics = EmbeddedAnalyticsService.Install(World.Runtime);
            CarRig.Ground(World);
            Rig = new CarRig(World, Vector3.Zero);
            Door = Rig.Root.AddComponent<VDX_EnterExitCar>();
            if (withRecord)
            {
                Rig.Root.AddComponent<CarStateHolder>().state = new CarState { id = carId };
            }
            var walker = World.Create("Player");
            // The player waits 5 metres to the side at a height of 1.4, the same centre height
            // that the exit tests expect of a standing character.
            walker.Transform.Position = new Vector3(5f, 1.4f, 0f);
            Player = walker.AddComponent<CharacterController>();
        }

        public TestWorld World { get; }

        public EmbeddedAnalyticsService Analytics { get; }

        public CarRig Rig { get; }

        public VDX_EnterExitCar Door { get; }

        public CharacterController Player { get; }
    }

    [Fact]
    public void GettingInHidesThePlayerGivesControlAndStartsTheEngine()
    {
        var seat = new Seat();
        using var _ = seat.World;
        var car = seat.Rig.Car;
        Assert.False(car.canControl); // nobody in it yet
        // The test assigns no get-out point, yet the door already has one under this name.
        Assert.Equal("Get Out Position", seat.Door.getOutPosition!.Name);

        seat.Door.Enter(seat.Player);
        seat.World.Run(0.2f);

        Assert.False(seat.Player.SceneObject.ActiveSelf);
        Assert.True(seat.Door.isPlayerIn);
        Assert.True(car.canControl);
        Assert.True(car.engineRunning);
    }

    [Fact]
    public void GettingInWithTheEngineRunningDoesNotRestartIt()
    {
        var seat = new Seat();
        using var _ = seat.World;
        seat.Rig.Car.SetEngineRunning(true);
        seat.Door.Enter(seat.Player);
        // Checked with no time in between: a restart would show as Starts here.
        Assert.Equal(VDX_CarControllerV3.EngineState.Running, seat.Rig.Car.engineState);
    }

    /// <summary>
    /// The rows differ only in keepEnginesAlive. Control is taken away and the handbrake pulled in
    /// both cases; only the engine's state depends on the setting.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void GettingOutTakesControlAndStopsTheEngineUnlessEnginesStayAlive(bool keepAlive, bool stillRunning)
    {
        var seat = new Seat();
        using var _ = seat.World;
        VDX_Settings.Instance.keepEnginesAlive = keepAlive;
        seat.Door.Enter(seat.Player);
        seat.World.Run(0.2f);

        seat.Door.Exit();
        seat.World.Run(0.5f);

        Assert.True(seat.Player.SceneObject.ActiveSelf);
        Assert.False(seat.Door.isPlayerIn);
        Assert.False(seat.Rig.Car.canControl);
        Assert.Equal(stillRunning, seat.Rig.Car.engineRunning);
        Assert.Equal(1f, seat.Rig.Car.handbrakeInput); // without a driver the car holds itself
    }

    [Fact]
    public void ThePlayerIsPutOnTheGroundBesideTheCarFacingItsWay()
    {
        var seat = new Seat();
        using var _ = seat.World;
        // The car is turned by 90 degrees so that a player left with an unrotated heading would
        // fail the last check.
        seat.Rig.Root.Transform.Rotation = Maths.Euler(0f, 90f, 0f);
        seat.World.Run(0.5f);
        seat.Door.Enter(seat.Player);
        seat.Door.Exit();

        // Called directly so that the placement can be checked at once, without running the world
        // after Exit.
        seat.Door.MovePlayerToExitPosition();

        var at = seat.Player.Transform.Position;
        var point = seat.Door.getOutPosition!.Position;
        Assert.Equal(point.X, at.X, 3);
        Assert.Equal(point.Z, at.Z, 3);
        Assert.Equal(1.4f + seat.Player.skinWidth, at.Y, 1); // a standing character's centre above the ground
        Assert.Equal(90f, Maths.ToEuler(seat.Player.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void OverADropTheCharacterStaysAtTheGetOutPointsHeight()
    {
        var seat = new Seat();
        using var _ = seat.World;
        // The point is lifted to 20 metres, far above the ground. The player must then stand
        // relative to the point itself: 20 + 1.4 + the skin width, not down at ground level.
        seat.Door.getOutPosition!.Position = new Vector3(-1.5f, 20f, 0f);
        seat.Door.Enter(seat.Player);
        seat.Door.Exit();

        seat.Door.MovePlayerToExitPosition();

        Assert.Equal(20f + 1.4f + seat.Player.skinWidth, seat.Player.Transform.Position.Y, 3);
    }

    [Fact]
    public void TheFirstEntryIntoARecordedCarIsSavedAndReportedOnce()
    {
        var seat = new Seat(withRecord: true);
        using var _ = seat.World;

        // Two entries with one exit between them must leave a count of 1 and a single event.
        seat.Door.Enter(seat.Player);
        seat.Door.Exit();
        seat.Door.Enter(seat.Player);

        Assert.Equal(1, GameData.GetInt("car_chosen_car_chiron"));
        // The test never saves by itself, so finding the id in the stored preferences shows that
        // entering the car did.
        Assert.Contains("car_chiron", seat.World.Runtime.Preferences.GetString(GameData.FILE_NAME));
        Assert.Single(seat.Analytics.Events);
        Assert.Equal("car_chosen_car_chiron", seat.Analytics.Events[0].Name);
    }

    [Fact]
    public void OtherCarsRecordNothing()
    {
        // This car has a record too, so its id alone must keep it from being counted.
        var seat = new Seat(withRecord: true, carId: "car_sedan");
        using var _ = seat.World;
        seat.Door.Enter(seat.Player);
        Assert.Empty(seat.Analytics.Events);
        Assert.False(GameData.HasKey("car_chosen_car_sedan"));
    }
}
