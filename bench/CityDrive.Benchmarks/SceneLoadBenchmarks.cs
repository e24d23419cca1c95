using BenchmarkDotNet.Attributes;
using CityDrive.Engine;

namespace CityDrive.Benchmarks;

/// <summary>
/// Loading a shipped scene from its content files, blocking and single, as the preloader's last
/// step does: each load replaces the copy the previous one left, so its teardown is counted too.
/// The parsed files stay cached after the first load, as in the game.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private Runtime runtime = null!;

    [Params("Game", "Menu")]
    public string Scene { get; set; } = "Game";

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        runtime.Scenes.LoadScene(Scene);
        runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void Load() => runtime.Scenes.LoadScene(Scene);
}
