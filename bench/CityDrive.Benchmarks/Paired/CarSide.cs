using System.Reflection;
using CityDrive.Engine;

namespace CityDrive.Benchmarks.Paired;

/// <summary>
/// One side of the car pairing: <see cref="CarBenchmarks"/> with its driving setup for a number of
/// cars, made in a <see cref="GameLoadContext"/> of its own. Two setups cannot share one: the wheels
/// keep the ground frictions, the friction map (keyed by one runtime's physics materials) and the
/// skid marks (an object of one runtime's scene) in statics, which the first setup fills and the
/// second then reads, its cars gripping through the other runtime's assets. A setup of 1,000 cars
/// takes half a minute, too long to make one anew every round.
/// </summary>
internal sealed class CarSide : IDisposable
{
    private readonly Action cleanup;
    private readonly Action reset;

    private CarSide(int cars, Action step, Action cleanup, Action reset)
    {
        Cars = cars;
        Step = step;
        this.cleanup = cleanup;
        this.reset = reset;
    }

    public int Cars { get; }

    /// <summary><see cref="CarBenchmarks.Driving"/>: one step of all the cars.</summary>
    public Action Step { get; }

    /// <summary>The cars made and driven up to top speed by <see cref="CarBenchmarks.SetupDriving"/>.</summary>
    public static CarSide Start(int cars)
    {
        var context = new GameLoadContext("Cars=" + cars);
        var type = context.Copy(typeof(CarBenchmarks));
        object bench = Activator.CreateInstance(type)!;
        type.GetProperty(nameof(CarBenchmarks.Cars))!.SetValue(bench, cars);
        Action Method(string name) => type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.CreateDelegate<Action>(bench);
        Method(nameof(CarBenchmarks.SetupDriving))();
        var reset = context.Copy(typeof(ProcessState)).GetMethod(nameof(ProcessState.Reset), Type.EmptyTypes)!.CreateDelegate<Action>();
        return new CarSide(cars, Method(nameof(CarBenchmarks.Driving)), Method(nameof(CarBenchmarks.Cleanup)), reset);
    }

    /// <summary>Disposes the runtime, then lets go of what the game's statics still hold of it.</summary>
    public void Dispose()
    {
        cleanup();
        reset();
    }
}
