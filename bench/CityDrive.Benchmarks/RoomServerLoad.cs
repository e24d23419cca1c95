using System.Diagnostics;
using System.Globalization;
using CityDrive.Benchmarks.RoomLoad;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Benchmarks;

/// <summary>
/// The room server under load: rooms full of members, each streaming its car's state at 20 Hz, on
/// loopback, and in the same invocation its peer, a bare relay that only forwards each state to the
/// room mates, under the same loop and the same members. Each server runs on its own thread as the
/// server program runs (poll while datagrams arrive, a rest when none do); the members are driven
/// from a few threads. Prints, side by side: states lost, how late the others arrived, the server's
/// processor time per poll and per state, and the bytes it sends per forwarded state.
/// With --races it measures instead the free ride against the same rooms with two races running in
/// each, and prints the budget figures: processor per poll (and per second) and latency p99 within 1.2x.
/// Run: dotnet run -c Release --project bench/CityDrive.Benchmarks -- room-load [--rooms 100,150] [--members 8] [--seconds 10] [--state-bytes 23] [--rounds 3] [--peer both|server|relay] [--races]
/// </summary>
public static partial class RoomServerLoad
{
    public const string Command = "room-load";

    private const int DriverThreads = 4;

    public static int Run(string[] args)
    {
        var rooms = Options(args, "--rooms", [100, 150]);
        var plans = rooms.Select(r => Plan(args, r)).ToArray();
        string peer = Text(args, "--peer", "both");
        if (peer is not ("both" or "server" or "relay"))
        {
            Console.Error.WriteLine("--peer takes both, server or relay.");
            return 2;
        }
        bool races = args.Contains("--races");
        foreach (var plan in plans)
        {
            if (races)
            {
                var results = MeasureRaces(plan);
                Print(results);
                PrintBudget(results[0], results[1]);
            }
            else
            {
                Print(Measure(plan, peer != "relay", peer != "server"));
            }
        }
        return 0;
    }

    /// <summary>The plan of one run from the options, with <paramref name="rooms"/> rooms.</summary>
    internal static LoadPlan Plan(string[] args, int rooms) => new(
        rooms,
        Options(args, "--members", [8])[0],
        Options(args, "--seconds", [10])[0],
        Math.Clamp(Options(args, "--state-bytes", [NetworkCarController.STATE_BYTES])[0], 8, NetProtocol.MaxStreamBytes),
        Math.Max(1, Options(args, "--rounds", [3])[0]));

    /// <summary>Runs <paramref name="plan"/> on the room server and on the bare relay, one after the other in this process.</summary>
    internal static IReadOnlyList<LoadResult> Measure(LoadPlan plan, bool server = true, bool relay = true)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Room server load: {0} rooms of {1} members, car states at {2} Hz, {3} s measured; members from {4} loopback addresses, at most {5} each",
            plan.Rooms, plan.PerRoom, 1000 / LoadPlan.SendPeriodMs, plan.Seconds, plan.Addresses, plan.PerAddress));
        // The relay runs first in each round: a run after another in the same process came out
        // slower in trials, so the room server takes that side. A window's tail latency moves with
        // the machine's scheduling from one run to the next, so each side runs in several rounds,
        // alternating, and its middle round is reported.
        var peers = new List<LoadResult>();
        var measured = new List<LoadResult>();
        for (int round = 0; round < plan.Rounds; round++)
        {
            if (relay)
            {
                peers.Add(Measure(new RelayRig(plan)));
            }
            if (server)
            {
                measured.Add(Measure(new RoomServerRig(plan)));
            }
            if (plan.Rounds > 1)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Round {0}: latency p99 {1} against the relay's {2}; states lost {3:N0} and {4:N0}",
                    round + 1, measured.Count > 0 ? Ms(measured[^1].P99Ms) : "-", peers.Count > 0 ? Ms(peers[^1].P99Ms) : "-",
                    measured.Count > 0 ? measured[^1].Lost : 0, peers.Count > 0 ? peers[^1].Lost : 0));
            }
        }
        return new[] { Middle(measured), Middle(peers) }.OfType<LoadResult>().ToArray();
    }

    /// <summary>The round of median tail latency; any round that lost states is reported instead, the worst of them.</summary>
    private static LoadResult? Middle(List<LoadResult> rounds)
    {
        if (rounds.Count == 0)
        {
            return null;
        }
        var lossy = rounds.Where(r => r.Lost > 0).OrderByDescending(r => r.Lost).FirstOrDefault();
        return lossy ?? rounds.OrderBy(r => r.P99Ms).ElementAt(rounds.Count / 2);
    }

    private static LoadResult Measure(LoadRig rig)
    {
        var plan = rig.Plan;
        var ticker = new LoadTicker(rig);
        ticker.Start();
        LoadDriver[] drivers = [];
        try
        {
            rig.Fill();
            // What the set-up and the run before left is collected now, not in the window.
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            drivers = Enumerable.Range(0, DriverThreads)
                .Select(d => new LoadDriver(rig.Members.Where((_, i) => i % DriverThreads == d).ToArray()))
                .ToArray();
            foreach (var d in drivers)
            {
                d.Start();
            }
            // Warm up, then count only the states sent within the window, wherever they arrive
            // (the members go on for a moment after it, so the last ones can arrive too).
            Thread.Sleep(2000);
            long from = Stopwatch.GetTimestamp();
            long to = from + plan.Seconds * Stopwatch.Frequency;
            foreach (var d in drivers)
            {
                d.Window(from, to);
            }
            var before = ticker.Snapshot();
            long bytesBefore = rig.BytesSent;
            long packetsBefore = rig.PacketsSent;
            Thread.Sleep(plan.Seconds * 1000);
            var after = ticker.Snapshot();
            long bytes = rig.BytesSent - bytesBefore;
            long packets = rig.PacketsSent - packetsBefore;
            Thread.Sleep(1000);
            foreach (var d in drivers)
            {
                d.Stop();
            }
            drivers = [];
            var histogram = new long[LoadDriver.Buckets];
            long sent = 0;
            long received = 0;
            foreach (var d in rig.Members.Select(m => m.Driver).Distinct())
            {
                sent += d!.Sent;
                received += d.Received;
                for (int i = 0; i < histogram.Length; i++)
                {
                    histogram[i] += d.Latency[i];
                }
            }
            return new LoadResult(rig.Name, plan, after.Polls - before.Polls, after.Rests - before.Rests, (after.CpuNanos - before.CpuNanos) / 1e6,
                after.PercentileSince(before, 0.99), after.MaxNanos / 1000.0, sent, received, bytes, packets, rig.MessageBytes,
                Percentile(histogram, 0.5), Percentile(histogram, 0.95), Percentile(histogram, 0.99), Percentile(histogram, 1.0));
        }
        finally
        {
            foreach (var d in drivers)
            {
                d.Stop();
            }
            ticker.Stop();
            rig.Dispose();
        }
    }

    /// <summary>The results of one plan side by side, with each figure's ratio to the relay's.</summary>
    internal static void Print(IReadOnlyList<LoadResult> results)
    {
        var rows = new (string Figure, Func<LoadResult, string> Value, Func<LoadResult, double>? Ratio)[]
        {
            ("states lost", r => string.Format(CultureInfo.InvariantCulture, "{0:N0} of {1:N0} ({2:0.000} %)", r.Lost, r.Forwarded, 100.0 * r.Lost / Math.Max(1, r.Forwarded)), null),
            ("latency p50", r => Ms(r.P50Ms), r => r.P50Ms),
            ("latency p95", r => Ms(r.P95Ms), r => r.P95Ms),
            ("latency p99", r => Ms(r.P99Ms), r => r.P99Ms),
            ("latency max", r => Ms(r.MaxMs), r => r.MaxMs),
            ("processor per poll", r => string.Format(CultureInfo.InvariantCulture, "{0:0.0} µs mean, p99 {1:0} µs, max {2:0} µs", r.MicrosPerPoll, r.PollP99Micros, r.PollMaxMicros), r => r.MicrosPerPoll),
            ("polls a second", r => string.Format(CultureInfo.InvariantCulture, "{0:0} ({1:0} of them followed by a rest)", r.Polls / (double)r.Plan.Seconds, r.Rests / (double)r.Plan.Seconds), null),
            ("share of one core", r => string.Format(CultureInfo.InvariantCulture, "{0:0.0} %", 100 * r.CoreShare), r => r.CoreShare),
            ("processor per state", r => string.Format(CultureInfo.InvariantCulture, "{0:0.00} µs", r.MicrosPerState), r => r.MicrosPerState),
            ("bytes per state", r => string.Format(CultureInfo.InvariantCulture, "{0:0.0} B ({1} B message, {2:0.00} states a datagram)", r.BytesPerForwardedState, r.MessageBytes, r.StatesPerDatagram), r => r.BytesPerForwardedState),
        };
        bool paired = results.Count == 2;
        Console.WriteLine("| figure | " + string.Join(" | ", results.Select(r => r.Rig)) + (paired ? " | ratio |" : " |"));
        Console.WriteLine("|---|" + string.Concat(results.Select(_ => "---|")) + (paired ? "---|" : ""));
        foreach (var (figure, value, ratio) in rows)
        {
            string line = "| " + figure + " | " + string.Join(" | ", results.Select(value)) + " |";
            if (paired)
            {
                line += " " + (ratio is null ? "" : Ratio(ratio(results[0]), ratio(results[1]))) + " |";
            }
            Console.WriteLine(line);
        }
        Console.WriteLine();
    }

    /// <summary>Races may cost the server at most this much more than the free ride alone.</summary>
    public const double RaceBudget = 1.2;

    private static void PrintBudget(LoadResult races, LoadResult freeRide)
    {
        foreach (var (figure, withRaces, without) in new[] { ("processor per poll", races.MicrosPerPoll, freeRide.MicrosPerPoll), ("share of one core", races.CoreShare, freeRide.CoreShare), ("latency p99", races.P99Ms, freeRide.P99Ms) })
        {
            double ratio = without > 0 ? withRaces / without : double.NaN;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} with races: {1} of the free ride's ({2})", figure, Ratio(withRaces, without), ratio <= RaceBudget ? "within " + RaceBudget + "x" : "over " + RaceBudget + "x"));
        }
        Console.WriteLine();
    }

    internal static string Ms(double ms) => ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    internal static string Ratio(double value, double peer) =>
        peer > 0 && double.IsFinite(value) ? (value / peer).ToString("0.00", CultureInfo.InvariantCulture) + "x" : "";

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
                return (i + 1) * LoadDriver.BucketMicros / 1000.0;
            }
        }
        return double.NaN;
    }

    private static string Text(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>A comma-separated list of positive whole numbers, or <paramref name="fallback"/>.</summary>
    private static int[] Options(string[] args, string name, int[] fallback)
    {
        string text = Text(args, name, "");
        var values = text.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0)
            .ToArray();
        return values.Length > 0 && values.All(v => v > 0) ? values : fallback;
    }
}
