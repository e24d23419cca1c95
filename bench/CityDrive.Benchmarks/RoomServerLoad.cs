using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Runtime.InteropServices;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Benchmarks;

/// <summary>
/// One room server under load: rooms full of members, each streaming its car's state at 20 Hz, on
/// loopback. The server ticks on its own thread as the server program does (poll, then up to 2 ms
/// of rest); the members are real protocol clients driven from a few threads. Prints the server's
/// processor time per tick, the bytes it sends per forwarded state, and how many states arrived how late.
/// Run: dotnet run -c Release --project bench/CityDrive.Benchmarks -- room-load [--rooms 100] [--members 8] [--seconds 10] [--state-bytes 23]
/// </summary>
public static class RoomServerLoad
{
    public const string Command = "room-load";

    private const int SendPeriodMs = 50;
    private const int DriverThreads = 4;
    private const int BucketMicros = 50;
    private const int Buckets = 20_000;

    /// <summary>127.0.0.2 to 127.0.0.254: this machine's loopback addresses the members send from.</summary>
    private const int LoopbackAddresses = 253;

    public static int Run(string[] args)
    {
        int rooms = Option(args, "--rooms", 100);
        int perRoom = Option(args, "--members", 8);
        int seconds = Option(args, "--seconds", 10);
        int stateBytes = Math.Clamp(Option(args, "--state-bytes", NetworkCarController.STATE_BYTES), 8, NetProtocol.MaxStreamBytes);
        // The members come from many loopback addresses, as many machines' would, within the
        // server's default limits per address; only past what 127.0.0.2-254 can hold is the limit raised.
        var settings = new RoomServerSettings();
        int total = rooms * perRoom;
        int perAddress = Math.Max(settings.MaxConnectionsPerAddress, (total + LoopbackAddresses - 1) / LoopbackAddresses);
        settings.MaxConnectionsPerAddress = perAddress;
        settings.ConnectionBurst = Math.Max(settings.ConnectionBurst, perAddress);
        settings.MaxConnections = Math.Max(settings.MaxConnections, total + settings.ReservedForNewAddresses);
        using var server = new RoomServer(null, settings);
        server.Start(0);
        server.Transport.EnableStatistics = true;
        var ticker = new ServerTicker(server);
        ticker.Start();
        var members = new List<Member>();
        try
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Room server load: {0} rooms of {1} members, car states at {2} Hz, {3} s measured", rooms, perRoom, 1000 / SendPeriodMs, seconds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Members from {0} loopback addresses, at most {1} each", (total + perAddress - 1) / perAddress, perAddress));
            for (int i = 0; i < rooms * perRoom; i++)
            {
                members.Add(new Member(server.Port, i, stateBytes, IPAddress.Parse("127.0.0." + (2 + i / perAddress).ToString(CultureInfo.InvariantCulture))));
            }
            Pump(members, () => members.All(m => m.Client.IsConnected), "connect");
            for (int r = 0; r < rooms; r++)
            {
                var options = new RoomOptions { MaxPlayers = perRoom };
                options.Properties["map"] = "load";
                options.Properties["slot"] = r.ToString(CultureInfo.InvariantCulture);
                options.LobbyProperties.Add("map");
                options.LobbyProperties.Add("slot");
                members[r * perRoom].Client.CreateRoom(options);
            }
            Pump(members, () => Enumerable.Range(0, rooms).All(r => members[r * perRoom].Client.InRoom), "create the rooms");
            for (int i = 0; i < members.Count; i++)
            {
                if (i % perRoom != 0)
                {
                    members[i].Client.JoinRandomRoom(new Dictionary<string, string> { ["map"] = "load", ["slot"] = (i / perRoom).ToString(CultureInfo.InvariantCulture) });
                }
            }
            Pump(members, () => members.All(m => m.Client.InRoom), "join the rooms");
            foreach (var m in members)
            {
                m.Car = m.Client.Instantiate("sedan", Vector3.Zero, Quaternion.Identity);
            }
            Pump(members, () => members.All(m => m.Seen == perRoom - 1), "see every car");

            var drivers = Enumerable.Range(0, DriverThreads)
                .Select(d => new Driver(members.Where((_, i) => i % DriverThreads == d).ToArray()))
                .ToArray();
            foreach (var d in drivers)
            {
                d.Start();
            }
            // Warm up, then count only the states sent within the window, wherever they arrive
            // (the members go on for a moment after it, so the last ones can arrive too).
            Thread.Sleep(2000);
            long from = Stopwatch.GetTimestamp();
            long to = from + seconds * Stopwatch.Frequency;
            foreach (var d in drivers)
            {
                d.Window(from, to);
            }
            var before = ticker.Snapshot();
            long bytesBefore = server.Transport.Statistics.BytesSent;
            long packetsBefore = server.Transport.Statistics.PacketsSent;
            Thread.Sleep(seconds * 1000);
            var after = ticker.Snapshot();
            long bytes = server.Transport.Statistics.BytesSent - bytesBefore;
            long packets = server.Transport.Statistics.PacketsSent - packetsBefore;
            Thread.Sleep(1000);
            foreach (var d in drivers)
            {
                d.Stop();
            }

            long sent = drivers.Sum(d => d.Sent);
            long received = drivers.Sum(d => d.Received);
            var histogram = new long[Buckets];
            foreach (var d in drivers)
            {
                for (int i = 0; i < Buckets; i++)
                {
                    histogram[i] += d.Latency[i];
                }
            }
            long ticks = after.Ticks - before.Ticks;
            double cpuMs = (after.CpuNanos - before.CpuNanos) / 1e6;
            long forwarded = sent * (perRoom - 1);
            Report("server ticks", ticks.ToString(CultureInfo.InvariantCulture) + string.Format(CultureInfo.InvariantCulture, " ({0:0} per second)", ticks / (double)seconds));
            Report("CPU per tick", string.Format(CultureInfo.InvariantCulture, "{0:0.0} µs mean ({1:0.0} % of one core), p99 {2:0} µs, max {3:0} µs",
                cpuMs * 1000 / Math.Max(1, ticks), cpuMs / (seconds * 10.0), ticker.Percentile(before, after, 0.99), ticker.Max(before, after)));
            Report("CPU per state", string.Format(CultureInfo.InvariantCulture, "{0:0.00} µs per state received and forwarded to {1} members", cpuMs * 1000 / Math.Max(1, sent), perRoom - 1));
            Report("states", string.Format(CultureInfo.InvariantCulture, "{0} sent, {1} forwarded, {2} received ({3:0.000} % delivered)", sent, forwarded, received, 100.0 * received / Math.Max(1, forwarded)));
            // The header holds the view id as a varint: its size follows the owners' actor numbers.
            int shortest = members.Min(m => NetProtocol.StreamStateHeaderBytes(m.Car!.ViewId));
            int longest = members.Max(m => NetProtocol.StreamStateHeaderBytes(m.Car!.ViewId));
            string headers = shortest == longest ? shortest.ToString(CultureInfo.InvariantCulture) : shortest + "-" + longest;
            Report("bytes per state", string.Format(CultureInfo.InvariantCulture,
                "{0:0.0} B of UDP payload sent by the server per forwarded state (message {1} B: {2} B of car state and {3} B of header); {4:0.00} states per datagram",
                bytes / (double)Math.Max(1, forwarded), shortest == longest ? (shortest + stateBytes).ToString(CultureInfo.InvariantCulture) : (shortest + stateBytes) + "-" + (longest + stateBytes),
                stateBytes, headers, forwarded / (double)Math.Max(1, packets)));
            Report("latency", string.Format(CultureInfo.InvariantCulture, "p50 {0:0.0} ms, p95 {1:0.0} ms, p99 {2:0.0} ms, max {3:0.0} ms (send to the receiver's poll)",
                Percentile(histogram, 0.5), Percentile(histogram, 0.95), Percentile(histogram, 0.99), Percentile(histogram, 1.0)));
            return 0;
        }
        finally
        {
            foreach (var m in members)
            {
                m.Client.Dispose();
            }
            ticker.Stop();
        }
    }

    private static void Report(string label, string value) => Console.WriteLine("  " + (label + ":").PadRight(18) + value);

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;
    }

    private static void Pump(List<Member> members, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var m in members)
            {
                m.Client.Update();
            }
            Thread.Sleep(1);
            if (watch.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException("The members did not " + what + " in time.");
            }
        }
    }

    private static double Percentile(long[] histogram, double share)
    {
        long total = histogram.Sum();
        long wanted = (long)Math.Ceiling(total * share);
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= wanted && histogram[i] > 0)
            {
                return (i + 1) * BucketMicros / 1000.0;
            }
        }
        return double.NaN;
    }

    /// <summary>One member: a protocol client of its own, with a car whose state carries its send time.</summary>
    private sealed class Member : IMultiplayerCallbacks
    {
        public readonly NetworkMultiplayerClient Client;
        public readonly byte[] State;
        public NetView? Car;
        public int Seen;
        public long NextSend;
        public Driver? Driver;

        public Member(int port, int index, int stateBytes, IPAddress from)
        {
            State = new byte[stateBytes];
            Client = new NetworkMultiplayerClient("127.0.0.1", port) { ManualTransport = true, LocalAddress = from, Callbacks = this };
            Client.Connect("2.7", "member " + index.ToString(CultureInfo.InvariantCulture));
        }

        public void OnInstantiate(NetView view) => Seen++;

        public void OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state)
        {
            if (Driver is { } driver && state.Length >= 8)
            {
                driver.Arrived(BinaryPrimitives.ReadInt64LittleEndian(state));
            }
        }
    }

    /// <summary>A thread that sends its members' states when due and polls them, a pass each millisecond.</summary>
    private sealed class Driver
    {
        private readonly Member[] members;
        private readonly Thread thread;
        private volatile bool running = true;
        private long from = long.MaxValue;
        private long to = long.MaxValue;

        public Driver(Member[] members)
        {
            this.members = members;
            long now = Stopwatch.GetTimestamp();
            long period = Stopwatch.Frequency * SendPeriodMs / 1000;
            for (int i = 0; i < members.Length; i++)
            {
                members[i].Driver = this;
                // Spread over the period, as real players are.
                members[i].NextSend = now + period * i / members.Length;
            }
            thread = new Thread(Loop) { IsBackground = true, Name = "Load driver" };
        }

        public readonly long[] Latency = new long[Buckets];
        public long Sent;
        public long Received;

        public void Start() => thread.Start();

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

        public void Arrived(long stamp)
        {
            if (stamp < Volatile.Read(ref from) || stamp >= Volatile.Read(ref to))
            {
                return;
            }
            long micros = (Stopwatch.GetTimestamp() - stamp) * 1_000_000 / Stopwatch.Frequency;
            Latency[Math.Clamp(micros / BucketMicros, 0, Buckets - 1)]++;
            Received++;
        }

        private void Loop()
        {
            long period = Stopwatch.Frequency * SendPeriodMs / 1000;
            while (running)
            {
                foreach (var m in members)
                {
                    long now = Stopwatch.GetTimestamp();
                    if (now >= m.NextSend && m.Car is not null)
                    {
                        m.NextSend += period;
                        BinaryPrimitives.WriteInt64LittleEndian(m.State, now);
                        m.Client.Stream(m.Car, m.State);
                        if (now >= Volatile.Read(ref from) && now < Volatile.Read(ref to))
                        {
                            Sent++;
                        }
                    }
                    m.Client.Update();
                }
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Polls the server like the server program, measuring each tick's processor time on its thread.</summary>
    private sealed class ServerTicker
    {
        private readonly RoomServer server;
        private readonly Thread thread;
        private readonly long[] tickMicros = new long[4096];
        private volatile bool running = true;
        private long ticks;
        private long cpuNanos;
        private long max;

        public ServerTicker(RoomServer server)
        {
            this.server = server;
            thread = new Thread(Loop) { IsBackground = true, Name = "Room server" };
        }

        public void Start() => thread.Start();

        public void Stop()
        {
            running = false;
            thread.Join();
        }

        public (long Ticks, long CpuNanos, long[] Histogram, long Max) Snapshot()
        {
            lock (tickMicros)
            {
                return (ticks, cpuNanos, (long[])tickMicros.Clone(), Interlocked.Exchange(ref max, 0));
            }
        }

        public double Percentile((long Ticks, long CpuNanos, long[] Histogram, long Max) before, (long Ticks, long CpuNanos, long[] Histogram, long Max) after, double share)
        {
            var diff = new long[tickMicros.Length];
            for (int i = 0; i < diff.Length; i++)
            {
                diff[i] = after.Histogram[i] - before.Histogram[i];
            }
            long wanted = (long)Math.Ceiling(diff.Sum() * share);
            long seen = 0;
            for (int i = 0; i < diff.Length; i++)
            {
                seen += diff[i];
                if (seen >= wanted)
                {
                    return i + 1;
                }
            }
            return double.NaN;
        }

        public double Max((long Ticks, long CpuNanos, long[] Histogram, long Max) before, (long Ticks, long CpuNanos, long[] Histogram, long Max) after) => after.Max / 1000.0;

        private void Loop()
        {
            using var rest = new ManualResetEventSlim();
            while (running)
            {
                long start = ThreadCpuNanos();
                server.Poll();
                long spent = ThreadCpuNanos() - start;
                lock (tickMicros)
                {
                    ticks++;
                    cpuNanos += spent;
                    tickMicros[Math.Min(spent / 1000, tickMicros.Length - 1)]++;
                    if (spent > max)
                    {
                        max = spent;
                    }
                }
                rest.Wait(2);
            }
        }
    }

    private static long ThreadCpuNanos()
    {
        clock_gettime(ClockThreadCpuTime, out var time);
        return time.Seconds * 1_000_000_000 + time.Nanoseconds;
    }

    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
