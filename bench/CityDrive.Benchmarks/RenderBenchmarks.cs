/*
 * Times one camera render of a loaded, populated game scene into an off-screen texture. Setup
 * advances the scene, then adds its own camera; the benchmark only draws and never steps the
 * runtime, so each call renders the same moment.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;

namespace CityDrive.Benchmarks;

/// <summary>The headless renderer drawing the game scene at 640 x 360, ten seconds after it loaded (traffic and pedestrians about), from above the streets.</summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private Runtime runtime = null!;
    private Camera camera = null!;
    private RenderTexture target = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives each run the same starting point for the engine's random choices.
        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        runtime.Scenes.LoadScene("Game");
        runtime.Run(10f);
        var eye = new SceneObject("Bench Camera");
        World.DontDestroyOnLoad(eye);
        // The view direction has a negative y, so the camera looks down from 35 m.
        eye.Transform.SetPositionAndRotation(new Vector3(-20f, 35f, -20f), Maths.LookRotation(new Vector3(-0.5f, -0.6f, 1f), Vector3.UnitY));
        camera = eye.AddComponent<Camera>();
        camera.farClipPlane = 500f;
        target = new RenderTexture(640, 360);
        camera.targetTexture = target;
        runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        target.Dispose();
        runtime.Dispose();
    }

    [Benchmark]
    public void DrawGameScene() => camera.Render();
}
