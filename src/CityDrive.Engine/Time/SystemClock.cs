namespace CityDrive.Engine;

/// <summary>The machine's UTC clock, for the Host running in real time.</summary>
public sealed class SystemClock : IClock
{
    // The one place the runtime reads the wall clock; everything else asks the runtime.
#pragma warning disable RS0030
    public long UtcTicks(double realtimeSinceStartup) => DateTime.UtcNow.Ticks;
#pragma warning restore RS0030
}
