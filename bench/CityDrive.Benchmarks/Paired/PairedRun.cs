using System.Diagnostics;
using System.Globalization;
using CityDrive.Benchmarks.Readme;
using CityDrive.Engine;

namespace CityDrive.Benchmarks.Paired;

/// <summary>
/// Three ratios that BenchmarkDotNet cannot give steadily on a shared machine, whose speed swings
/// 1.5-2x over minutes: it runs each case in a process of its own, minutes apart. Here each workload
/// and its peer run in this one process, in short blocks taken in turn for many rounds (the peer's
/// block first every other round, so a drift within a round cancels out): a scene load of the game
/// beside parsing the scene's files, a step of 1,000 driving sedans beside a step of one, per car,
/// and a frame of the full city beside one of the smallest, per pedestrian and car.
/// Prints for each the median of either side, and the median and quartiles of the rounds' own ratios.
/// Each reuses its benchmark class's setups and workloads.
/// Run: dotnet run -c Release --project bench/CityDrive.Benchmarks -- paired [--rounds 100]
/// </summary>
public static class PairedRun
{
    public const string Command = "paired";

    public static int Run(string[] args)
    {
        Print(Measure(Plan(args)));
        return 0;
    }

    /// <summary>The plan from the rounds given with <paramref name="option"/>.</summary>
    internal static PairedPlan Plan(string[] args, string option = "--rounds")
    {
        int at = Array.IndexOf(args, option);
        return new PairedPlan(at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) && rounds > 0
            ? rounds
            : PairedPlan.DefaultRounds);
    }

    /// <summary>The scene load's pairing, then the cars', then the city's.</summary>
    internal static IReadOnlyList<PairedResult> Measure(PairedPlan plan)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Paired: each workload beside its peer in this process, in alternating blocks, {0} rounds each (the peer's block first every other round)", plan.Rounds));
        var watch = Stopwatch.StartNew();
        PairedResult[] results = [SceneLoad(plan), CarGrowth(plan), CityGrowth(plan)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "The paired run took {0:0} s.", watch.Elapsed.TotalSeconds));
        return results;
    }

    private static PairedResult SceneLoad(PairedPlan plan)
    {
        // Its setup warms both sides up to their optimised tier.
        var bench = new SceneLoadBenchmarks { Scene = PairedPlan.Scene };
        bench.Setup();
        try
        {
            Settle();
            return Alternate(plan.Rounds, "scene load, " + PairedPlan.Scene, "parsing the scene's files alone",
                string.Format(CultureInfo.InvariantCulture, "{0} loads then {0} parses of its files", PairedPlan.SceneBlock),
                () => Repeat(bench.Load, PairedPlan.SceneBlock), PairedPlan.SceneBlock,
                () => Repeat(() => bench.ParseFiles(), PairedPlan.SceneBlock), PairedPlan.SceneBlock);
        }
        finally
        {
            bench.Cleanup();
            // The scene's singletons still hold its runtime: what runs next in this process starts clean.
            ProcessState.Reset();
        }
    }

    private static PairedResult CarGrowth(PairedPlan plan)
    {
        using var one = BenchmarkSide.Cars(1);
        using var many = BenchmarkSide.Cars(PairedPlan.ManyCars);
        void Many() => Repeat(many.Step, PairedPlan.ManyCarSteps);
        void One() => Repeat(one.Step, PairedPlan.OneCarSteps);
        const long manyCarSteps = PairedPlan.ManyCarSteps * PairedPlan.ManyCars;
        const long oneCarSteps = PairedPlan.OneCarSteps;
        string workload = string.Format(CultureInfo.InvariantCulture, "{0:N0} cars driving, per car-step", PairedPlan.ManyCars);
        string blocks = string.Format(CultureInfo.InvariantCulture, "{0} steps of {1:N0} cars then {2:N0} steps of 1", PairedPlan.ManyCarSteps, PairedPlan.ManyCars, PairedPlan.OneCarSteps);
        var result = AlternateWarmedUp(PairedPlan.CarWarmUpRounds, plan.Rounds, workload, "1 car driving", blocks, Many, manyCarSteps, One, oneCarSteps);
        Console.WriteLine(result.MeasuredBytes == 0 && result.PeerBytes == 0
            ? "The car step allocated nothing in the measured blocks."
            : string.Format(CultureInfo.InvariantCulture, "The car step allocated {0:N0} B in the measured blocks of {1:N0} cars and {2:N0} B in those of 1.",
                result.MeasuredBytes, PairedPlan.ManyCars, result.PeerBytes));
        return result;
    }

    private static PairedResult CityGrowth(PairedPlan plan)
    {
        using var small = BenchmarkSide.City(nameof(CityBenchmarks.Setup40), nameof(CityBenchmarks.Crowd40Traffic25));
        using var full = BenchmarkSide.City(nameof(CityBenchmarks.Setup400), nameof(CityBenchmarks.Crowd400Traffic250));
        void Full() => Repeat(full.Step, PairedPlan.FullCityFrames);
        void Small() => Repeat(small.Step, PairedPlan.SmallCityFrames);
        const long fullEntityFrames = PairedPlan.FullCityFrames * PairedPlan.FullCityEntities;
        const long smallEntityFrames = PairedPlan.SmallCityFrames * PairedPlan.SmallCityEntities;
        string workload = string.Format(CultureInfo.InvariantCulture, "city frame per entity, 400 pedestrians and the ~{0} cars that fit", CityBenchmarks.FullLanes);
        const string peer = "40 pedestrians and 25 cars";
        string blocks = string.Format(CultureInfo.InvariantCulture, "{0} frames of the full city then {1} of the smallest", PairedPlan.FullCityFrames, PairedPlan.SmallCityFrames);
        return AlternateWarmedUp(PairedPlan.CityWarmUpRounds, plan.Rounds, workload, peer, blocks, Full, fullEntityFrames, Small, smallEntityFrames);
    }

    /// <summary>
    /// <see cref="Alternate"/> after rounds that are not kept, so each side's code has reached its
    /// optimised tier, and a collection of what they left.
    /// </summary>
    private static PairedResult AlternateWarmedUp(int warmUpRounds, int rounds, string workload, string peer, string blocks,
        Action measured, long measuredOperations, Action peerBlock, long peerOperations)
    {
        Alternate(warmUpRounds, workload, peer, blocks, measured, measuredOperations, peerBlock, peerOperations);
        Settle();
        return Alternate(rounds, workload, peer, blocks, measured, measuredOperations, peerBlock, peerOperations);
    }

    /// <summary>Times each block of the two sides in turn, for <paramref name="rounds"/> rounds, and the bytes each allocated.</summary>
    private static PairedResult Alternate(int rounds, string workload, string peer, string blocks,
        Action measured, long measuredOperations, Action peerBlock, long peerOperations)
    {
        var times = new (double Measured, double Peer)[rounds];
        long measuredBytes = 0;
        long peerBytes = 0;
        for (int round = 0; round < rounds; round++)
        {
            double peerNanos = round % 2 == 1 ? Time(peerBlock, ref peerBytes) : 0;
            double measuredNanos = Time(measured, ref measuredBytes);
            if (round % 2 == 0)
            {
                peerNanos = Time(peerBlock, ref peerBytes);
            }
            times[round] = (measuredNanos / measuredOperations, peerNanos / peerOperations);
        }
        return new PairedResult(workload, peer, blocks, times, measuredBytes, measuredOperations * rounds, peerBytes, peerOperations * rounds);
    }

    private static double Time(Action block, ref long bytes)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        block();
        double nanos = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        return nanos;
    }

    private static void Repeat(Action action, int times)
    {
        for (int i = 0; i < times; i++)
        {
            action();
        }
    }

    /// <summary>What the setups left is collected now, not in a measured block.</summary>
    private static void Settle()
    {
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
    }

    /// <summary>Each pairing's figures side by side.</summary>
    internal static void Print(IReadOnlyList<PairedResult> results)
    {
        foreach (var r in results)
        {
            Console.WriteLine();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} beside {1}: {2} rounds of {3}", r.Workload, r.Peer, r.Rounds.Count, r.Blocks));
            Console.WriteLine("| figure | " + r.Workload + " | " + r.Peer + " | ratio, round by round |");
            Console.WriteLine("|---|---|---|---|");
            Console.WriteLine("| median | " + PerformanceTable.Duration(r.Measured.Median) + " | " + PerformanceTable.Duration(r.PeerSpread.Median) + " | " + PerformanceTable.Factor(r.Ratio.Median) + " |");
            Console.WriteLine("| interquartile range | " + Range(r.Measured, PerformanceTable.Duration) + " | " + Range(r.PeerSpread, PerformanceTable.Duration) + " | " + Range(r.Ratio, PerformanceTable.Factor) + " |");
            Console.WriteLine("| allocated per operation (in all the measured blocks) | " + Allocated(r.MeasuredBytesPerOperation, r.MeasuredBytes) + " | " + Allocated(r.PeerBytesPerOperation, r.PeerBytes) + " | |");
        }
        Console.WriteLine();
    }

    /// <summary>The middle half of a spread, from its lower quartile to its upper.</summary>
    internal static string Range(Spread spread, Func<double, string> text) => text(spread.Lower) + " to " + text(spread.Upper);

    private static string Allocated(double perOperation, long total) =>
        PerformanceTable.Bytes(double.IsFinite(perOperation) ? (long)Math.Round(perOperation) : null) + " (" + PerformanceTable.Bytes(total) + ")";
}
