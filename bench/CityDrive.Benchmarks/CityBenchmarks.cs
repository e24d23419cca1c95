using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Vehicles;

namespace CityDrive.Benchmarks;

/// <summary>
/// One frame (1/60 s, with its physics step at 60 steps per second) of the shipped city block alive:
/// pedestrians walking the pavements and crosswalks, traffic cars on wheel physics obeying the
/// junctions (<see cref="Population"/>: pedestrians/cars, 40/25 by default), and the player's
/// sedan idling at the kerb with its full controller. The camera looks down on the whole block so
/// nobody is dropped or created while it is measured. The shipped day cycle runs beside them: the
/// sun, fog, ambient and sky every frame, and the street lamps' flares.
/// </summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    private const float Frame = 1f / 60f;

    private Runtime runtime = null!;

    [Params("40/25", "100/60", "200/120", "300/200", "400/250")]
    public string Population { get; set; } = "40/25";

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        runtime.Time.FixedDeltaTime = Frame;
        var view = new SceneObject("Camera");
        view.Transform.SetPositionAndRotation(new Vector3(0f, 60f, -1f), Maths.LookRotation(new Vector3(0f, -1f, 0.02f), Vector3.UnitY));
        view.AddComponent<Camera>();

        var counts = Population.Split('/');
        int citizens = int.Parse(counts[0], System.Globalization.CultureInfo.InvariantCulture);
        int traffic = int.Parse(counts[1], System.Globalization.CultureInfo.InvariantCulture);
        var spawner = Populated(World.Instantiate(Load("City/CityBlock"), Vector3.Zero, Quaternion.Identity), citizens, traffic);

        World.Instantiate(Load("City/World/Environment"), Vector3.Zero, Quaternion.Identity);

        var car = World.Instantiate(Load("Cars/sedan/Drivable"), new Vector3(7.5f, 0.1f, 20f), Quaternion.Identity);
        var controller = car.GetComponent<VDX_CarControllerV3>()!;
        controller.canControl = true;
        controller.SetEngineRunning(true);
        controller.handbrakeInput = 1f;

        // The city fills at one pedestrian and one car per quarter second, then settles.
        runtime.Run(60f, Frame);
        for (int i = 0; i < 30 && (spawner.citizens.Count < citizens || spawner.trafficCars.Count < traffic); i++)
        {
            runtime.Run(10f, Frame);
        }
        runtime.Run(10f, Frame);
        // The block's lanes hold about 180-230 traffic cars (fewer with a crowd at the kerbs, where cars
        // wait for pedestrians in their lane): the largest populations measure what fits, and the
        // spawner is told so, as a full city would be (it no longer builds a car whenever a gap opens
        // in a queue, which would measure building cars rather than the city's frame).
        if (spawner.citizens.Count != citizens || spawner.trafficCars.Count < Math.Min(traffic, 175))
        {
            throw new InvalidOperationException("The city did not fill: " + spawner.citizens.Count + " pedestrians, " + spawner.trafficCars.Count + " cars.");
        }
        spawner.trafficMaxCount = spawner.trafficCars.Count;
        runtime.Run(10f, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>The block's spawner set to a population anywhere in it (40 pedestrians and 25 cars unless told), so the camera drops nobody.</summary>
    internal static CityLifeController Populated(SceneObject block, int citizens = 40, int traffic = 25)
    {
        var spawner = block.GetComponentInChildren<CityLifeController>()!;
        spawner.citizenMaxCount = citizens;
        spawner.trafficMaxCount = traffic;
        spawner.citizenMinDistance = 0f;
        spawner.trafficMinDisance = 0f;
        spawner.citizenMaxDistance = 500f;
        spawner.trafficMaxDistance = 500f;
        return spawner;
    }

    [Benchmark]
    public void OneFrame() => runtime.Step(Frame);

    private ObjectTemplate Load(string path) =>
        runtime.Resources.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException("Missing template " + path + ".");
}
