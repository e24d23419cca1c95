using BenchmarkDotNet.Attributes;
using CityDrive.Engine;

namespace CityDrive.Benchmarks;

/// <summary>
/// One engine frame of behaviours that do no work of their own, beside its peer: a virtual call
/// on each of as many objects spread in memory, which is what such a frame cannot go below.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private Runtime runtime = null!;
    private Spread[] spread = null!;
    private object[] filler = null!;

    /// <summary>Idle behaviours: an update that does nothing, or no update at all.</summary>
    public enum Idle
    {
        EmptyUpdate,
        NoUpdate,
    }

    public sealed class IdleBehaviour : Behaviour
    {
        protected override void Update()
        {
        }
    }

    public sealed class QuietBehaviour : Behaviour
    {
    }

    /// <summary>The peer's object: one virtual method that does nothing, as the behaviour's update.</summary>
    public abstract class Spread
    {
        public abstract void Tick();
    }

    public sealed class SpreadItem : Spread
    {
        public override void Tick()
        {
        }
    }

    [Params(1000, 100_000)]
    public int Behaviours { get; set; }

    [Params(Idle.EmptyUpdate, Idle.NoUpdate)]
    public Idle Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The peer's objects are allocated one by one between live blocks of other data, so
        // they lie apart in memory as objects made over a game's life do.
        var random = new System.Random(7);
        spread = new Spread[Behaviours];
        filler = new object[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            filler[i] = new byte[random.Next(16, 512)];
            spread[i] = new SpreadItem();
        }

        runtime = new Runtime(new RuntimeOptions { Content = new MemoryContentSource() });
        for (int i = 0; i < Behaviours; i++)
        {
            var obj = new SceneObject("Idle" + i);
            if (Kind == Idle.EmptyUpdate)
            {
                obj.AddComponent<IdleBehaviour>();
            }
            else
            {
                obj.AddComponent<QuietBehaviour>();
            }
        }
        // Starts and the first physics steps happen here, not in the measurement.
        for (int i = 0; i < 10; i++)
        {
            runtime.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        GC.KeepAlive(filler);
    }

    [Benchmark(Baseline = true, Description = "a virtual call on each of as many objects spread in memory")]
    public void VirtualCallLoop()
    {
        var items = spread;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark(Description = "engine frame of idle behaviours")]
    public void OneFrame() => runtime.Step(1f / 60f);
}
