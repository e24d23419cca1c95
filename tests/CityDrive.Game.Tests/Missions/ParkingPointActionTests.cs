/*
 * Checks the two actions a parking place can run on completion: hitching a trailer to the car and
 * putting a catalogue car onto the hitched trailer. Rig places the real sedan and trailer in the
 * world, and the tests call DoAction directly instead of parking. Loading works through the car's
 * hitch, so a trailer has to be connected before it. In the two failing cases the tests expect a
 * logged error and an unchanged trailer, not an exception.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Missions;

/// <summary>What a completed parking place does to the shipped sedan and trailer.</summary>
public class ParkingPointActionTests
{
    /// <summary>
    /// The trailer stands 8 m to the side, so nothing is hitched at the start. The level is only
    /// there to be passed to DoAction and is never started.
    /// </summary>
    private static (CarManagerV2.Car Car, Trailer Trailer, Mission Level) Rig(TestWorld world)
    {
        var sedan = Engine.World.Instantiate(Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")!, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        var trailer = Engine.World.Instantiate(Resources.Load<ObjectTemplate>("Cars/trailer/Trailer")!, new Vector3(8f, 0.05f, 0f), Quaternion.Identity);
        var level = world.Create("Level").AddComponent<ParkingMission>();
        return (new CarManagerV2.Car(sedan), trailer.GetComponent<Trailer>()!, level);
    }

    [Fact]
    public void TheTrailerIsHitchedAndACatalogueCarLoadedOntoIt()
    {
        using var world = new TestWorld(useGameContent: true);
        var (car, trailer, level) = Rig(world);
        var place = world.Create("Place");
        var attach = place.AddComponent<AttachTrailerToCarParkingPointAction>();
        attach.trailer = trailer;
        var load = place.AddComponent<PlaceCarIntoTrailerParkingPointAction>();
        load.carId = "coupe";
        load.localPosition = new Vector3(0f, 1f, -3f);
        load.localRotation = new Vector3(0f, 180f, 0f);

        // The order matters: the loading action is given no trailer of its own and reaches it
        // through the car's connection, which exists only after this call.
        attach.DoAction(level, car);
        load.DoAction(level, car);

        Assert.True(trailer.IsConnected);
        Assert.Same(car.sceneObject.GetComponent<TrailerConnection>(), trailer.Connection);
        // The loaded car is added as the trailer's last child, after the parts the trailer already
        // has.
        var loaded = trailer.Transform.GetChild(trailer.Transform.ChildCount - 1);
        Assert.Equal(new Vector3(0f, 1f, -3f), loaded.LocalPosition);
    }

    [Fact]
    public void AnUnknownCarIsLoggedAndNothingIsLoaded()
    {
        using var world = new TestWorld(useGameContent: true);
        var (car, trailer, level) = Rig(world);
        car.sceneObject.GetComponent<TrailerConnection>()!.Connect(trailer);
        // Counted after hitching, so a difference at the end could only come from the loading
        // action.
        int children = trailer.Transform.ChildCount;
        var load = world.Create("Place").AddComponent<PlaceCarIntoTrailerParkingPointAction>();
        load.carId = "no_such_car";

        load.DoAction(level, car);

        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find car with id no_such_car"));
        Assert.Equal(children, trailer.Transform.ChildCount);
    }

    [Fact]
    public void ACarWithoutAHitchIsLogged()
    {
        using var world = new TestWorld(useGameContent: true);
        var (_, trailer, level) = Rig(world);
        // A bare object wrapped as a car has no TrailerConnection; the sedan from Rig does have
        // one and is therefore left aside.
        var box = new CarManagerV2.Car(world.Create("Box Car"));
        var attach = world.Create("Place").AddComponent<AttachTrailerToCarParkingPointAction>();
        attach.trailer = trailer;

        attach.DoAction(level, box);

        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find trailer connection in current car"));
        Assert.False(trailer.IsConnected);
    }
}
