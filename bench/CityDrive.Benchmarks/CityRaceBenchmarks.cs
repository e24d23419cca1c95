using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Benchmarks;

/// <summary>
/// The city frame of <see cref="CityBenchmarks"/> (40 pedestrians, 25 traffic cars, the idling
/// sedan) with four computer drivers lapping the race route round the block east of it, and, each
/// alone on flat asphalt in a runtime of its own, one computer driver lapping the route beside the
/// player's sedan driven in a circle, to compare what one car's frame costs either way.
/// </summary>
[MemoryDiagnoser]
public class CityRaceBenchmarks
{
    private const float Frame = 1f / 60f;

    private Runtime? city;
    private Runtime? driver;
    private Runtime? player;

    [GlobalSetup(Target = nameof(CityFrame))]
    public void SetupCity()
    {
        city = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        city.Time.FixedDeltaTime = Frame;
        var view = new SceneObject("Camera");
        view.Transform.SetPositionAndRotation(new Vector3(0f, 60f, 29f), Maths.LookRotation(new Vector3(0f, -1f, 0.02f), Vector3.UnitY));
        view.AddComponent<Camera>();
        var spawner = CityBenchmarks.Populated(World.Instantiate(Load(city, "City/CityBlock"), new Vector3(0f, 0f, 30f), Quaternion.Identity));
        var sedan = World.Instantiate(Load(city, "Cars/sedan/Drivable"), new Vector3(7.5f, 0.1f, 50f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        sedan.canControl = true;
        sedan.SetEngineRunning(true);
        sedan.handbrakeInput = 1f;
        var route = Route(city);
        for (int i = 0; i < 4; i++)
        {
            Opponent(city, route, new Vector3(70f - 10f * i, 0.05f, -72f));
        }
        city.Run(60f, Frame);
        if (spawner.citizens.Count != 40 || spawner.trafficCars.Count != 25)
        {
            throw new InvalidOperationException("The city did not fill: " + spawner.citizens.Count + " pedestrians, " + spawner.trafficCars.Count + " cars.");
        }
    }

    [GlobalSetup(Target = nameof(ComputerCarFrame))]
    public void SetupComputerCar()
    {
        driver = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        driver.Time.FixedDeltaTime = Frame;
        Ground(driver);
        Opponent(driver, Route(driver), new Vector3(62f, 0.05f, -72f));
        driver.Run(20f, Frame);
    }

    [GlobalSetup(Target = nameof(PlayerCarFrame))]
    public void SetupPlayerCar()
    {
        player = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        player.Time.FixedDeltaTime = Frame;
        Ground(player);
        var car = World.Instantiate(Load(player, "Cars/sedan/Drivable"), new Vector3(100f, 0.1f, -20f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        car.canControl = true;
        car.SetEngineRunning(true);
        car.handbrakeInput = 0f;
        car.gasInput = 0.4f;
        car.steerInput = 0.6f;
        player.Run(20f, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        city?.Dispose();
        driver?.Dispose();
        player?.Dispose();
    }

    /// <summary>One frame of the city with four computer drivers on the route.</summary>
    [Benchmark]
    public void CityFrame() => city!.Step(Frame);

    /// <summary>One frame of a runtime holding one computer driver on the route.</summary>
    [Benchmark]
    public void ComputerCarFrame() => driver!.Step(Frame);

    /// <summary>One frame of a runtime holding the player's sedan driven in a circle.</summary>
    [Benchmark]
    public void PlayerCarFrame() => player!.Step(Frame);

    /// <summary>The route of the shipped race template, without the parked police car and the trailer that stand by it.</summary>
    private static VDX_AIWaypointsContainer Route(Runtime runtime)
    {
        var route = World.Instantiate(Load(runtime, "City/Route/RaceRoute"));
        route.Transform.Find("Parked Police Car")!.SceneObject.SetActive(false);
        route.Transform.Find("Trailer")!.SceneObject.SetActive(false);
        return route.GetComponentInChildren<VDX_AIWaypointsContainer>()!;
    }

    private static void Opponent(Runtime runtime, VDX_AIWaypointsContainer route, Vector3 at)
    {
        var car = World.Instantiate(Load(runtime, "Cars/opponent/Drivable"), at, Maths.Euler(0f, 90f, 0f));
        var ai = car.GetComponent<RaceCarController>()!;
        ai.raceCar!.type = RaceCarV2.Type.WAYPOINTS;
        ai.raceCar.waypoints = route;
        ai.Refresh();
    }

    private static void Ground(Runtime runtime)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(100f, -0.5f, -20f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(400f, 1f, 400f);
        box.sharedMaterial = runtime.Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt");
    }

    private static ObjectTemplate Load(Runtime runtime, string path) =>
        runtime.Resources.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException("Missing template " + path + ".");
}
