namespace CityDrive.Engine;

/// <summary>The machine's UTC clock, for the Host running in real time.</summary>
public sealed class SystemClock : IClock
{
    public long UtcTicks(double realtimeSinceStartup) => DateTime.UtcNow.Ticks;
}
