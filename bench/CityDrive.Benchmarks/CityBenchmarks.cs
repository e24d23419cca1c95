using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Vehicles;

namespace CityDrive.Benchmarks;

/// <summary>
/// One frame (1/60 s, with its physics step at 60 steps per second) of the shipped city block alive:
/// pedestrians walking the pavements and crosswalks, traffic cars on wheel physics obeying the
/// junctions, and the player's sedan idling at the kerb with its full controller. The camera looks
/// down on the whole block so nobody is dropped or created while it is measured. The shipped day
/// cycle runs beside them: the sun, fog, ambient and sky every frame, and the street lamps' flares.
/// Each population is a benchmark of its own, its time given per entity (pedestrians and cars
/// together) and its ratio to the smallest, so a city whose cost grows faster than its population
/// shows it as a ratio above 1.
/// </summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Cars the block's lanes hold with 400 pedestrians at the kerbs (the cars wait for walkers in
    /// their lane): 250 are asked, about 205-225 fit.
    /// </summary>
    internal const int FullLanes = 215;

    private Runtime runtime = null!;

    [GlobalSetup(Target = nameof(Crowd40Traffic25))]
    public void Setup40() => Setup(40, 25, 25);

    [GlobalSetup(Target = nameof(Crowd100Traffic60))]
    public void Setup100() => Setup(100, 60, 60);

    [GlobalSetup(Target = nameof(Crowd200Traffic120))]
    public void Setup200() => Setup(200, 120, 120);

    [GlobalSetup(Target = nameof(Crowd300Traffic200))]
    public void Setup300() => Setup(300, 200, 200);

    [GlobalSetup(Target = nameof(Crowd400Traffic250))]
    public void Setup400() => Setup(400, 250, FullLanes);

    [Benchmark(Baseline = true, OperationsPerInvoke = 40 + 25, Description = "city frame per entity: 40 pedestrians, 25 cars")]
    public void Crowd40Traffic25() => runtime.Step(Frame);

    [Benchmark(OperationsPerInvoke = 100 + 60, Description = "city frame per entity: 100 pedestrians, 60 cars")]
    public void Crowd100Traffic60() => runtime.Step(Frame);

    [Benchmark(OperationsPerInvoke = 200 + 120, Description = "city frame per entity: 200 pedestrians, 120 cars")]
    public void Crowd200Traffic120() => runtime.Step(Frame);

    [Benchmark(OperationsPerInvoke = 300 + 200, Description = "city frame per entity: 300 pedestrians, 200 cars")]
    public void Crowd300Traffic200() => runtime.Step(Frame);

    [Benchmark(OperationsPerInvoke = 400 + FullLanes, Description = "city frame per entity: 400 pedestrians, the ~215 cars of 250 that fit")]
    public void Crowd400Traffic250() => runtime.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>
    /// The block filled with <paramref name="citizens"/> pedestrians and up to <paramref name="traffic"/>
    /// cars; the time is divided by <paramref name="citizens"/> + <paramref name="counted"/>, so the
    /// cars that fit must be about <paramref name="counted"/>.
    /// </summary>
    private void Setup(int citizens, int traffic, int counted)
    {
        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        runtime.Time.FixedDeltaTime = Frame;
        var view = new SceneObject("Camera");
        view.Transform.SetPositionAndRotation(new Vector3(0f, 60f, -1f), Maths.LookRotation(new Vector3(0f, -1f, 0.02f), Vector3.UnitY));
        view.AddComponent<Camera>();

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
        // The largest population measures the cars that fit, and the spawner is told so, as a full
        // city would be (it no longer builds a car whenever a gap opens in a queue, which would
        // measure building cars rather than the city's frame).
        // The entities counted may be off by 5 % at most, or the figure per entity would mislead.
        int cars = spawner.trafficCars.Count;
        bool full = Math.Abs(cars - counted) * 20 <= citizens + counted;
        if (spawner.citizens.Count != citizens || !full)
        {
            throw new InvalidOperationException("The city did not fill as counted: " + spawner.citizens.Count + " of " + citizens
                + " pedestrians, " + cars + " cars where " + counted + " are counted (" + nameof(FullLanes) + " is the count of the largest city).");
        }
        spawner.trafficMaxCount = cars;
        runtime.Run(10f, Frame);
    }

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

    private ObjectTemplate Load(string path) =>
        runtime.Resources.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException("Missing template " + path + ".");
}
