using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>
/// Flat asphalt with the shipped race route on it (road graph, waypoints, brake zones) and, on
/// demand, shipped computer cars placed at a pose and given the route or a target to chase.
/// </summary>
internal sealed class RouteRig
{
    public RouteRig(TestWorld world)
    {
        World = world;
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(100f, -0.5f, -20f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(400f, 1f, 400f);
        box.sharedMaterial = Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt");
        var template = Resources.Load<ObjectTemplate>("City/Route/RaceRoute")!;
        Route = Engine.World.Instantiate(template);
        Waypoints = Route.GetComponentInChildren<VDX_AIWaypointsContainer>()!;
        world.Step();
    }

    public TestWorld World { get; }

    public SceneObject Route { get; }

    public VDX_AIWaypointsContainer Waypoints { get; }

    /// <summary>A shipped opponent at a pose, driving the route.</summary>
    public RaceCarController Opponent(Vector3 position, float yaw, string template = "Cars/opponent/Drivable")
    {
        var car = Engine.World.Instantiate(Resources.Load<ObjectTemplate>(template)!, position, Maths.Euler(0f, yaw, 0f));
        var driver = car.GetComponent<RaceCarController>()!;
        driver.raceCar!.type = RaceCarV2.Type.WAYPOINTS;
        driver.raceCar.waypoints = Waypoints;
        driver.Refresh();
        return driver;
    }

    /// <summary>A shipped opponent chasing a transform instead of the route.</summary>
    public RaceCarController Chaser(Vector3 position, float yaw, Transform target)
    {
        var car = Engine.World.Instantiate(Resources.Load<ObjectTemplate>("Cars/opponent/Drivable")!, position, Maths.Euler(0f, yaw, 0f));
        var driver = car.GetComponent<RaceCarController>()!;
        driver.raceCar!.type = RaceCarV2.Type.CHASE;
        driver.raceCar.chaseTransform = target;
        driver.Refresh();
        return driver;
    }
}
