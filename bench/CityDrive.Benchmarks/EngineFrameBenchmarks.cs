using BenchmarkDotNet.Attributes;
using CityDrive.Engine;

namespace CityDrive.Benchmarks;

/// <summary>One engine frame with a thousand behaviours that only take their per-frame update.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private Runtime runtime = null!;

    public sealed class IdleBehaviour : Behaviour
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Content = new MemoryContentSource() });
        for (int i = 0; i < Behaviours; i++)
        {
            new SceneObject("Idle" + i).AddComponent<IdleBehaviour>();
        }
        // Starts and the first physics steps happen here, not in the measurement.
        for (int i = 0; i < 10; i++)
        {
            runtime.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void OneFrame() => runtime.Step(1f / 60f);
}
