namespace CityDrive.Engine;

/// <summary>A clock that starts at a given instant and advances with the runtime's real time.</summary>
public sealed class SimulatedClock : IClock
{
    /// <summary>2026-01-01 00:00 UTC, the default start of tests.</summary>
    public static readonly long DefaultStartTicks = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    public SimulatedClock(long startTicks)
    {
        StartTicks = startTicks;
    }

    public SimulatedClock()
        : this(DefaultStartTicks)
    {
    }

    public long StartTicks { get; set; }

    /// <summary>Extra offset, so tests can jump the date without running frames.</summary>
    public TimeSpan Offset { get; set; }

    public long UtcTicks(double realtimeSinceStartup) =>
        StartTicks + Offset.Ticks + (long)(realtimeSinceStartup * TimeSpan.TicksPerSecond);
}
