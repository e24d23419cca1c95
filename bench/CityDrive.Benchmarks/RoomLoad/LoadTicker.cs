/*
 * Polls a rig's server on a background thread and records what the polls cost in processor time.
 * ServerLoop calls MeasuredPoll, which reads the thread's clock on both sides of the rig's poll
 * and adds the difference to the totals. Another thread calls Snapshot, twice around a window, and
 * subtracts; the lock on pollMicros keeps the counters consistent between the two.
 */
using System.Runtime.InteropServices;
using CityDrive.Net;

namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>
/// Runs a rig's server on its own thread through the server program's loop, measuring each poll's
/// processor time on that thread.
/// </summary>
internal sealed class LoadTicker
{
    private const int ClockThreadCpuTime = 3;

    private readonly LoadRig rig;
    private readonly ServerLoop loop;
    private readonly Thread thread;
    private readonly CancellationTokenSource stop = new();
    private readonly long[] pollMicros = new long[4096];
    private long polls;
    private long cpuNanos;
    private long max;

    public LoadTicker(LoadRig rig)
    {
        this.rig = rig;
        loop = new ServerLoop(MeasuredPoll, new RealTimeNetClock());
        thread = new Thread(() => loop.Run(stop.Token)) { IsBackground = true, Name = "Load server" };
    }

    public void Start() => thread.Start();

    public void Stop()
    {
        // The join comes before the dispose because the loop still holds the token until its
        // thread ends.
        stop.Cancel();
        thread.Join();
        stop.Dispose();
    }

    public LoadTickerSnapshot Snapshot()
    {
        lock (pollMicros)
        {
            // Reading max also zeroes it, so it covers the time since the previous snapshot, while
            // the other counts keep running.
            return new LoadTickerSnapshot(polls, loop.Rests, cpuNanos, (long[])pollMicros.Clone(), Interlocked.Exchange(ref max, 0));
        }
    }

    private bool MeasuredPoll()
    {
        long start = ThreadCpuNanos();
        bool received = rig.Poll();
        long spent = ThreadCpuNanos() - start;
        lock (pollMicros)
        {
            polls++;
            cpuNanos += spent;
            // Buckets are 1 µs wide: 2,500 ns lands in bucket 2, and 4,095 µs or more in the last.
            pollMicros[Math.Min(spent / 1000, pollMicros.Length - 1)]++;
            if (spent > max)
            {
                max = spent;
            }
        }
        return received;
    }

    /// <summary>The processor time the calling thread has used.</summary>
    internal static long ThreadCpuNanos()
    {
        clock_gettime(ClockThreadCpuTime, out var time);
        return time.Seconds * 1_000_000_000 + time.Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
