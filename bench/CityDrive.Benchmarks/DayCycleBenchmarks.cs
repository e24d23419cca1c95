/*
 * Setup fills one runtime with a camera and the environment template, and each benchmark call
 * steps that same runtime, so state carries over between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;

namespace CityDrive.Benchmarks;

/// <summary>One frame of the shipped day cycle alone: the sun, fog, ambient and sky, and the street lamps' flares.</summary>
[MemoryDiagnoser]
public class DayCycleBenchmarks
{
    private const float Frame = 1f / 60f;

    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        var view = new SceneObject("Camera");
        view.Transform.Position = new Vector3(0f, 2f, 0f);
        view.AddComponent<Camera>();
        // A missing template stops the setup here; otherwise the benchmark would time a scene
        // holding just the camera.
        var template = runtime.Resources.Load<ObjectTemplate>("City/World/Environment") ?? throw new InvalidOperationException("Missing the day cycle.");
        World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // About 120 frames (2 s at 1/60 s) run unmeasured, keeping start-up work out of the
        // timing.
        runtime.Run(2f, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void OneFrame() => runtime.Step(Frame);
}
