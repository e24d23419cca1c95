/*
 * Loads the sedan template from the game content and checks that its parts are wired to each other
 * and react as a player would see. Each test gets its car from Sedan, lets the world run briefly,
 * then reaches the parts through CarBehaviour.Get by type. One test reads the wiring only, one
 * presses the door button and waits, and one switches the chassis type back and forth.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The shipped sedan's doors, lids, seats, trunk and buttons, as the game scene gets them.</summary>
public class SedanPartsTests
{
    /// <summary>
    /// Lays the ground first and drops the car from 0.1 above it, so it has something to settle on
    /// once the world runs.
    /// </summary>
    private static SceneObject Sedan(TestWorld world)
    {
        CarRig.Ground(world);
        var template = Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")!;
        return World.Instantiate(template, new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
    }

    [Fact]
    public void SedanHasEveryTypedPartWithItsButtonAndNoContentErrors()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = Sedan(world);
        world.Frames(2);
        var b = car.GetComponent<CarBehaviour>()!;

        Assert.NotNull(b.controller);
        // The separated body is the starting state: its object is active, the combined one is not,
        // and the controller's chassis is the same object as the CHASIS part.
        Assert.Equal(CarBehaviour.ChasisType.SEPARATED, b.Chasis);
        Assert.True(b.separatedChasis!.ActiveSelf);
        Assert.False(b.combinedChasis!.ActiveSelf);
        Assert.Same(b.controller.chassis, b.Get(CarPartType.CHASIS)!.SceneObject);
        foreach (var type in new[] { CarPartType.DOOR_FL, CarPartType.DOOR_FR, CarPartType.DOOR_RL, CarPartType.DOOR_RR, CarPartType.TRUNK, CarPartType.HOOD, CarPartType.GAS_TANK })
        {
            var part = b.Get(type);
            Assert.NotNull(part);
            Assert.NotNull(part.Interactive);
        }
        // Screen buttons only where the game's own flows need them: each costs the moving car a trigger sphere.
        foreach (var type in new[] { CarPartType.DOOR_FL, CarPartType.TRUNK, CarPartType.GAS_TANK })
        {
            var part = b.Get(type)!;
            // The search includes inactive children, so a button that is hidden at this moment
            // still counts. It must point at its own part's Interactive, or pressing it would work
            // another part.
            var button = part.GetComponentInChildren<CarPartThumb>(true);
            Assert.NotNull(button);
            Assert.Same(part.Interactive, button.attachedObject);
        }
        Assert.Equal(3, b.FreeSitPlaces);
        Assert.All(b.sitPlaces, seat => Assert.NotNull(seat.enterDoor));
        Assert.Single(b.obstacles);

        var trunk = car.GetComponentInChildren<TrunkController>()!;
        Assert.Equal(2, trunk.Items.Length);

        var enter = car.GetComponentInChildren<CarEnterThumb>()!;
        Assert.Same(car.GetComponent<VDX_EnterExitCar>(), enter.car);
        Assert.Equal(CarEnterThumb.Type.ENTER, enter.action);
        // The enter button depends on the driver's door, which is what keeps it hidden until that
        // door is open.
        Assert.Same(b.Get(CarPartType.DOOR_FL)!.Interactive, enter.dependedObject);

        // Only entries at Error level fail the test; warnings do not.
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void DriversDoorButtonOpensTheDoorAndThenTheEnterButtonShows()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = Sedan(world);
        world.Frames(2);
        var b = car.GetComponent<CarBehaviour>()!;
        var door = b.Get(CarPartType.DOOR_FL)!;
        var enter = car.GetComponentInChildren<CarEnterThumb>()!;
        Assert.False(enter.IsVisible);

        door.GetComponentInChildren<CarPartThumb>()!.OnInteract();
        // Pressing the button only starts the door, so a second of world time passes before the
        // open state is read.
        world.Run(1f);

        Assert.True(door.IsOpened);
        Assert.True(b.AnyCarPartOpened);
        Assert.True(enter.IsVisible);
        Assert.True(enter.GetComponent<SphereCollider>() is { isTrigger: true });
    }

    [Fact]
    public void CombinedSedanCarriesItsMirrorsOnTheChassis()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = Sedan(world);
        world.Step();
        var b = car.GetComponent<CarBehaviour>()!;
        // The mirror is looked up before the switch, since this path runs through the door and
        // would no longer lead to it once the mirror hangs on the chassis.
        var mirror = car.Transform.Find("Separated Body/Door FL/Mirror FL")!;
        var at = mirror.Position;

        b.Chasis = CarBehaviour.ChasisType.COMBINED;

        Assert.Same(b.controller!.chassis!.Transform, mirror.Parent);
        // Changing the parent must keep the world position, or the mirror would jump on the
        // switch. Going back to SEPARATED returns it to the door.
        Assert.True(Vector3.Distance(at, mirror.Position) < 1e-4f);
        b.Chasis = CarBehaviour.ChasisType.SEPARATED;
        Assert.Same(b.Get(CarPartType.DOOR_FL)!.Transform, mirror.Parent);
    }
}
