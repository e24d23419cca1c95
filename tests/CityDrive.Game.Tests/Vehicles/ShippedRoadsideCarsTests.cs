using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The shipped computer-driven car on its own loop and the parked car that pulls out by the road.</summary>
public class ShippedRoadsideCarsTests
{
    private static SceneObject Place(string template, Vector3 position) =>
        World.Instantiate(Resources.Load<ObjectTemplate>(template)!, position, Quaternion.Identity);

    [Fact]
    public void TheRouteDriverLapsItsLoopOnItsOwnWithoutGettingStuck()
    {
        using var world = new TestWorld(useGameContent: true);
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(100f, -0.5f, -150f);
        // The box is 1 thick and centred at -0.5, so its top lies at height 0. It spans X from -50
        // to 250 and Z from -250 to -50, which covers the loop.
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(300f, 1f, 200f);
        box.sharedMaterial = Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt");
        var loop = Place("City/Route/SouthLoop", Vector3.Zero);
        // The driver starts inactive, so the search has to include inactive objects or it would
        // find nothing.
        var driver = loop.GetComponentInChildren<VDX_AICarControllerV2>(includeInactive: true)!;
        var route = loop.GetComponentInChildren<VDX_AIWaypointsContainer>()!;
        // It waits, switched off, until a car comes to the race's start beside its loop.
        Assert.False(driver.SceneObject.ActiveInHierarchy);
        var comer = world.Create("Comer");
        comer.Layer = LayerMask.NameToLayer("Car");
        comer.Transform.Position = new Vector3(40f, 1f, -20f);
        comer.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4.4f);
        // Kinematic, so the body stays where the test puts it and does not fall, as there is no
        // ground under its first position.
        comer.AddComponent<Rigidbody>().isKinematic = true;
        world.Step();
        comer.Transform.Position = new Vector3(40f, 1f, -60f);
        world.Frames(2);
        Assert.True(driver.SceneObject.ActiveInHierarchy);
        Assert.Same(route, driver.waypointsContainer);

        float top = 0f;
        Assert.True(world.RunUntil(() =>
        {
            // Polled along with the lap count, so top ends up as the highest speed seen on the way
            // round.
            top = MathF.Max(top, driver.carController!.speed);
            return driver.lap >= 1;
        }, 90f), "no lap after 90 s: " + driver.totalWaypointPassed + " waypoints passed, at " + driver.Transform.Position);
        // One lap is exactly one pass of each waypoint: a higher total would mean some were
        // counted twice.
        Assert.Equal(route.Count, driver.totalWaypointPassed);
        // It keeps to its limit and to the road: never far off the loop's rectangle.
        Assert.InRange(top, 30f, 52f);
        var p = driver.Transform.Position;
        Assert.InRange(p.X, 60f, 195f);
        Assert.InRange(p.Z, -195f, -100f);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheParkedCarPullsOutToItsPointWhenACarDrivesIntoItsZoneAndNotForAPedestrian()
    {
        using var world = new TestWorld(useGameContent: true);
        var parked = Place("City/World/ParkedCar", new Vector3(-138f, 0f, 40f));
        var controller = parked.GetComponent<MovingParkingCarController>()!;
        var car = controller.movingCar!;
        var start = car.Position;

        // Walker and passer both wait at Z 60 and are later moved to Z 40, level with the parked
        // car. They differ in layer, Citizen against Car.
        var walker = world.Create("Walker");
        walker.Layer = LayerMask.NameToLayer("Citizen");
        walker.Transform.Position = new Vector3(-126f, 1f, 60f);
        walker.AddComponent<SphereCollider>().radius = 0.4f;
        walker.AddComponent<Rigidbody>().isKinematic = true;
        var passer = world.Create("Passer");
        passer.Layer = LayerMask.NameToLayer("Car");
        passer.Transform.Position = new Vector3(-122f, 1f, 60f);
        passer.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4.4f);
        passer.AddComponent<Rigidbody>().isKinematic = true;
        world.Step();

        walker.Transform.Position = new Vector3(-126f, 1f, 40f);
        // The walker gets a full second in place, enough for a wrong reaction to show before the
        // passer moves.
        world.Run(1f);
        Assert.False(controller.isCarMoving);
        Assert.Equal(start, car.Position);

        passer.Transform.Position = new Vector3(-122f, 1f, 40f);
        // Passed runs up to 1 at the end of the path, where the car must stand exactly on the
        // target point.
        Assert.True(world.RunUntil(() => controller.Passed >= 1f, 15f));
        Assert.True(controller.isCarMoving);
        Assert.Equal(controller.targetPoint!.Position, car.Position);
        // It pulled out along the kerb, away from the passing car's lane.
        Assert.True(Vector3.Distance(start, car.Position) > 8f);
        // The car began at X -138 and the passer is at -122, with its near side at -122.9, so
        // staying below -130 keeps the car well clear of it.
        Assert.True(car.Position.X < -130f);
    }
}
