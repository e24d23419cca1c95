using System.Diagnostics;

namespace CityDrive.Net;

/// <summary>The machine's monotonic clock: for a server or client that talks to other processes.</summary>
public sealed class RealTimeNetClock : INetClock
{
    // The one place the network reads real time and sleeps.
#pragma warning disable RS0030
    private readonly long start = Stopwatch.GetTimestamp();

    public long Milliseconds => (long)Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    public void Rest(int milliseconds) => Thread.Sleep(milliseconds);
#pragma warning restore RS0030
}
