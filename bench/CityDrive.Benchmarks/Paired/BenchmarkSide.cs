using System.Reflection;
using CityDrive.Engine;

namespace CityDrive.Benchmarks.Paired;

/// <summary>
/// One side of a pairing: a benchmark class with one of its setups, made in a
/// <see cref="GameLoadContext"/> of its own. Two runtimes cannot share one: the wheels keep the
/// ground frictions, the friction map (keyed by one runtime's physics materials) and the skid marks
/// (an object of one runtime's scene) in statics, which the first setup fills and the second then
/// reads, its cars gripping through the other runtime's assets. A setup of 1,000 cars or of a full
/// city takes half a minute, too long to make one anew every round.
/// </summary>
internal sealed class BenchmarkSide : IDisposable
{
    private readonly Action cleanup;
    private readonly Action reset;

    private BenchmarkSide(Action step, Action cleanup, Action reset)
    {
        Step = step;
        this.cleanup = cleanup;
        this.reset = reset;
    }

    /// <summary>One invocation of the benchmark method.</summary>
    public Action Step { get; }

    /// <summary><see cref="CarBenchmarks.Driving"/> after <see cref="CarBenchmarks.SetupDriving"/>: the cars made and driven up to top speed.</summary>
    public static BenchmarkSide Cars(int cars) =>
        Start(typeof(CarBenchmarks), nameof(CarBenchmarks.SetupDriving), nameof(CarBenchmarks.Driving), nameof(CarBenchmarks.Cleanup),
            (type, bench) => type.GetProperty(nameof(CarBenchmarks.Cars))!.SetValue(bench, cars));

    /// <summary>A city frame of <see cref="CityBenchmarks"/> after the setup of its benchmark <paramref name="frame"/>: the block filled and settled.</summary>
    public static BenchmarkSide City(string setup, string frame) =>
        Start(typeof(CityBenchmarks), setup, frame, nameof(CityBenchmarks.Cleanup));

    private static BenchmarkSide Start(Type benchmark, string setup, string step, string cleanup, Action<Type, object>? configure = null)
    {
        var context = new GameLoadContext(benchmark.Name + "." + setup);
        var type = context.Copy(benchmark);
        object bench = Activator.CreateInstance(type)!;
        configure?.Invoke(type, bench);
        Action Method(string name) => type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.CreateDelegate<Action>(bench);
        Method(setup)();
        var reset = context.Copy(typeof(ProcessState)).GetMethod(nameof(ProcessState.Reset), Type.EmptyTypes)!.CreateDelegate<Action>();
        return new BenchmarkSide(Method(step), Method(cleanup), reset);
    }

    /// <summary>Disposes the runtime, then lets go of what the game's statics still hold of it.</summary>
    public void Dispose()
    {
        cleanup();
        reset();
    }
}
