using System.Diagnostics;

namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>
/// A thread that sends its members' states when due and polls them, a pass each millisecond, and
/// counts the states sent and received within the measured window, with how late they arrived.
/// </summary>
internal sealed class LoadDriver
{
    public const int BucketMicros = 50;
    public const int Buckets = 20_000;

    private readonly LoadMember[] members;
    private readonly Thread thread;
    private volatile bool running = true;
    private long from = long.MaxValue;
    private long to = long.MaxValue;

    public LoadDriver(LoadMember[] members)
    {
        this.members = members;
        long now = Stopwatch.GetTimestamp();
        long period = Stopwatch.Frequency * LoadPlan.SendPeriodMs / 1000;
        for (int i = 0; i < members.Length; i++)
        {
            members[i].Driver = this;
            // Spread over the period, as real players are.
            members[i].NextSend = now + period * i / members.Length;
        }
        thread = new Thread(Loop) { IsBackground = true, Name = "Load driver" };
    }

    public long[] Latency { get; } = new long[Buckets];

    public long Sent { get; private set; }

    public long Received { get; private set; }

    public void Start() => thread.Start();

    /// <summary>Counts from now on only the states sent within [<paramref name="start"/>, <paramref name="end"/>), wherever they arrive.</summary>
    public void Window(long start, long end)
    {
        Volatile.Write(ref to, end);
        Volatile.Write(ref from, start);
    }

    public void Stop()
    {
        running = false;
        thread.Join();
    }

    /// <summary>On this driver's thread, while it polls a member: a state stamped <paramref name="stamp"/> arrived at <paramref name="now"/>.</summary>
    public void Arrived(long stamp, long now)
    {
        if (stamp < Volatile.Read(ref from) || stamp >= Volatile.Read(ref to))
        {
            return;
        }
        long micros = (now - stamp) * 1_000_000 / Stopwatch.Frequency;
        Latency[Math.Clamp(micros / BucketMicros, 0, Buckets - 1)]++;
        Received++;
    }

    private void Loop()
    {
        long period = Stopwatch.Frequency * LoadPlan.SendPeriodMs / 1000;
        while (running)
        {
            foreach (var m in members)
            {
                long now = Stopwatch.GetTimestamp();
                if (now >= m.NextSend && m.Ready)
                {
                    m.NextSend += period;
                    m.Send(now);
                    if (now >= Volatile.Read(ref from) && now < Volatile.Read(ref to))
                    {
                        Sent++;
                    }
                }
                m.Update();
            }
            Thread.Sleep(1);
        }
    }
}
