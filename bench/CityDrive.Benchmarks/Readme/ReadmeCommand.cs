using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using CityDrive.Benchmarks.Paired;
using CityDrive.Benchmarks.RoomDirectory;
using CityDrive.Benchmarks.RoomLoad;

namespace CityDrive.Benchmarks.Readme;

/// <summary>
/// Regenerates the README's Performance table from this checkout: runs every benchmark class with a
/// short job, the room server's load with its relay, matchmaking through the room directory with the
/// in-process list and the paired runs of the ratios that need their two sides in one process, then prints
/// the table's Markdown, each figure beside its peer from the same run (a class's <c>Baseline</c>
/// benchmark) and the ratio.
/// Run: dotnet run -c Release --project bench/CityDrive.Benchmarks -- readme [--only City,paired,room-load,room-directory] [--write] [--paired-rounds 100] [--rooms 150] [--seconds 10] [--players 1000]
/// </summary>
public static class ReadmeCommand
{
    public const string Command = "readme";

    /// <summary>The suite name of the runs that measure a workload beside its peer in one process.</summary>
    public const string Paired = PairedRun.Command;

    /// <summary>The suite name of the room server's load run.</summary>
    public const string RoomLoad = "room-load";

    /// <summary>The suite name of the room directory's matchmaking run.</summary>
    public const string RoomDirectory = RoomDirectoryLoad.Command;

    private const int DefaultLoadRooms = 150;

    public static int Run(string[] args)
    {
        var watch = Stopwatch.StartNew();
        var classes = BenchmarkClasses();
        var only = Value(args, "--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool paired = true;
        bool load = true;
        bool directory = true;
        if (only is not null)
        {
            var unknown = only.Where(o => !IsPaired(o) && !IsRoomLoad(o) && !IsRoomDirectory(o) && !classes.Any(c => Matches(c, o))).ToArray();
            if (unknown.Length > 0)
            {
                Console.Error.WriteLine("No suite " + string.Join(", ", unknown) + ". Suites: " + string.Join(", ", classes.Select(c => SuiteName(c)).Append(Paired).Append(RoomLoad).Append(RoomDirectory)) + ".");
                return 2;
            }
            classes = classes.Where(c => only.Any(o => Matches(c, o))).ToArray();
            paired = only.Any(IsPaired);
            load = only.Any(IsRoomLoad);
            directory = only.Any(IsRoomDirectory);
        }
        string machine = Machine();
        var rows = new List<PerformanceRow>();
        if (classes.Length > 0)
        {
            var config = DefaultConfig.Instance.AddJob(Job.ShortRun).AddDiagnoser(MemoryDiagnoser.Default);
            foreach (var summary in BenchmarkRunner.Run(classes, config))
            {
                rows.AddRange(Rows(summary));
            }
        }
        if (load)
        {
            var rooms = Value(args, "--rooms") is { } r && int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : DefaultLoadRooms;
            var results = RoomServerLoad.Measure(RoomServerLoad.Plan(args, rooms));
            RoomServerLoad.Print(results);
            rows.AddRange(LoadRows(results));
        }
        if (directory)
        {
            var results = RoomDirectoryLoad.Measure(RoomDirectoryLoad.Plan(args));
            RoomDirectoryLoad.Print(results);
            rows.AddRange(DirectoryRows(results));
        }
        if (paired)
        {
            // Last: its load contexts leave second copies of the game's assemblies in the process,
            // whose grain interfaces a cluster started after it would find twice.
            var results = PairedRun.Measure(PairedRun.Plan(args, "--paired-rounds"));
            PairedRun.Print(results);
            rows.AddRange(PairedRows(results));
        }
        string table = PerformanceTable.Markdown(machine, rows);
        Console.WriteLine();
        Console.WriteLine(table);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "The run took {0:0.0} minutes.", watch.Elapsed.TotalMinutes));
        return args.Contains("--write") ? Write(table) : 0;
    }

    /// <summary>Every class of this assembly with a benchmark, by name.</summary>
    private static Type[] BenchmarkClasses() => typeof(ReadmeCommand).Assembly.GetTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true } && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>A class's suite name: its name without the "Benchmarks" ending.</summary>
    private static string SuiteName(Type type) => type.Name.EndsWith("Benchmarks", StringComparison.Ordinal) ? type.Name[..^"Benchmarks".Length] : type.Name;

    private static bool Matches(Type type, string name) =>
        string.Equals(SuiteName(type), name, StringComparison.OrdinalIgnoreCase) || string.Equals(type.Name, name, StringComparison.OrdinalIgnoreCase);

    private static bool IsPaired(string name) =>
        string.Equals(name, Paired, StringComparison.OrdinalIgnoreCase) || string.Equals(name, nameof(PairedRun), StringComparison.OrdinalIgnoreCase);

    private static bool IsRoomLoad(string name) =>
        string.Equals(name, RoomLoad, StringComparison.OrdinalIgnoreCase) || string.Equals(name, nameof(RoomServerLoad), StringComparison.OrdinalIgnoreCase);

    private static bool IsRoomDirectory(string name) =>
        string.Equals(name, RoomDirectory, StringComparison.OrdinalIgnoreCase) || string.Equals(name, nameof(RoomDirectoryLoad), StringComparison.OrdinalIgnoreCase);

    /// <summary>One row for each benchmark of a class's run, each with its group's baseline when the class has one.</summary>
    private static IEnumerable<PerformanceRow> Rows(Summary summary)
    {
        var baselines = summary.BenchmarksCases.Where(c => c.Descriptor.Baseline).ToArray();
        foreach (var report in summary.Reports)
        {
            var benchmark = report.BenchmarkCase;
            // The group's own baseline (the same parameters), else the class's one baseline.
            var peer = summary.GetBaseline(summary.GetLogicalGroupKey(benchmark)) ?? (baselines.Length == 1 ? baselines[0] : null);
            double mean = report.ResultStatistics?.Mean ?? double.NaN;
            string allocated = PerformanceTable.Bytes(report.GcStats.GetBytesAllocatedPerOperation(benchmark));
            if (peer is null)
            {
                yield return new PerformanceRow(Text(benchmark), PerformanceTable.Duration(mean), allocated, "—", "—", "—");
                continue;
            }
            if (peer == benchmark)
            {
                yield return new PerformanceRow(Text(benchmark), PerformanceTable.Duration(mean), allocated, "(the peer)", "—", "—");
                continue;
            }
            double peerMean = summary[peer]?.ResultStatistics?.Mean ?? double.NaN;
            yield return new PerformanceRow(Text(benchmark), PerformanceTable.Duration(mean), allocated, Label(peer), PerformanceTable.Duration(peerMean), PerformanceTable.Ratio(mean, peerMean));
        }
    }

    /// <summary>A benchmark's row text: its description (or method), its class and method, and its parameters.</summary>
    private static string Text(BenchmarkCase benchmark)
    {
        var descriptor = benchmark.Descriptor;
        string where = "`" + descriptor.Type.Name + "." + descriptor.WorkloadMethod.Name + "`";
        string parameters = string.Join(", ", benchmark.Parameters.Items.Select(p => p.Name + "=" + p.ToDisplayText()));
        string label = Label(benchmark);
        string name = label == descriptor.WorkloadMethod.Name ? where : label + " (" + where + ")";
        return parameters.Length == 0 ? name : name + ", " + parameters;
    }

    private static string Label(BenchmarkCase benchmark) => benchmark.Descriptor.WorkloadMethodDisplayInfo.Trim('\'');

    /// <summary>
    /// The paired runs' rows: the scene load beside its parse, the cost per car of 1,000 sedans beside
    /// that of one, and the full city's frame per entity beside the smallest's. The ratio is the median
    /// of the rounds' own ratios, its interquartile range in the row's text.
    /// </summary>
    private static IEnumerable<PerformanceRow> PairedRows(IReadOnlyList<PairedResult> results)
    {
        var (scene, cars, city) = (results[0], results[1], results[2]);
        yield return new PerformanceRow(
            string.Format(CultureInfo.InvariantCulture, "scene load, {0}, side by side with its parse (`paired`, {1} rounds of {2} each; ratio: the rounds' median, interquartile range {3})",
                PairedPlan.Scene, scene.Rounds.Count, PairedPlan.SceneBlock, PairedRun.Range(scene.Ratio, PerformanceTable.Factor)),
            PerformanceTable.Duration(scene.Measured.Median), PerformanceTable.Bytes((long)Math.Round(scene.MeasuredBytesPerOperation)),
            "parsing the scene's files alone", PerformanceTable.Duration(scene.PeerSpread.Median), PerformanceTable.Factor(scene.Ratio.Median));
        yield return new PerformanceRow(
            string.Format(CultureInfo.InvariantCulture,
                "the sedan's driving core, cost per car at Cars={0}, side by side with Cars=1 (`paired`, {1} rounds of {2} steps of {0:N0} cars and {3:N0} of 1; ratio: the rounds' median, interquartile range {4})",
                PairedPlan.ManyCars, cars.Rounds.Count, PairedPlan.ManyCarSteps, PairedPlan.OneCarSteps, PairedRun.Range(cars.Ratio, PerformanceTable.Factor)),
            PerformanceTable.Duration(cars.Measured.Median), PerformanceTable.Bytes((long)Math.Round(cars.MeasuredBytesPerOperation)),
            "cost per car at Cars=1", PerformanceTable.Duration(cars.PeerSpread.Median), PerformanceTable.Factor(cars.Ratio.Median));
        yield return new PerformanceRow(
            string.Format(CultureInfo.InvariantCulture,
                "{0}, side by side with {1} (`paired`, {2} rounds of {3} frames and {4}; ratio: the rounds' median, interquartile range {5})",
                city.Workload, city.Peer, city.Rounds.Count, PairedPlan.FullCityFrames, PairedPlan.SmallCityFrames, PairedRun.Range(city.Ratio, PerformanceTable.Factor)),
            PerformanceTable.Duration(city.Measured.Median), PerformanceTable.Bytes((long)Math.Round(city.MeasuredBytesPerOperation)),
            "per entity at " + city.Peer, PerformanceTable.Duration(city.PeerSpread.Median), PerformanceTable.Factor(city.Ratio.Median));
    }

    /// <summary>The load run's figures, the room server's beside the bare relay's.</summary>
    private static IEnumerable<PerformanceRow> LoadRows(IReadOnlyList<LoadResult> results)
    {
        var server = results[0];
        var relay = results.Count > 1 ? results[1] : null;
        var plan = server.Plan;
        string run = string.Format(CultureInfo.InvariantCulture, "room server, {0} rooms of {1} members streaming car state at 20 Hz on loopback (`room-load`, {2} s)", plan.Rooms, plan.PerRoom, plan.Seconds);
        string peer = "bare relay: forwarding only, same loop and members";
        var figures = new (string Figure, Func<LoadResult, string> Text, Func<LoadResult, double>? Value)[]
        {
            ("states lost", r => string.Format(CultureInfo.InvariantCulture, "{0:N0} of {1:N0}", r.Lost, r.Forwarded), null),
            ("latency p50", r => RoomServerLoad.Ms(r.P50Ms), r => r.P50Ms),
            ("latency p99", r => RoomServerLoad.Ms(r.P99Ms), r => r.P99Ms),
            ("processor time per state received and sent on", r => string.Format(CultureInfo.InvariantCulture, "{0:0.0} µs", r.MicrosPerState), r => r.MicrosPerState),
            ("share of one core", r => string.Format(CultureInfo.InvariantCulture, "{0:0} %", 100 * r.CoreShare), r => r.CoreShare),
            ("UDP payload per forwarded state", r => string.Format(CultureInfo.InvariantCulture, "{0:0.0} B", r.BytesPerForwardedState), r => r.BytesPerForwardedState),
        };
        for (int i = 0; i < figures.Length; i++)
        {
            var (figure, text, value) = figures[i];
            yield return new PerformanceRow((i == 0 ? run : "the same") + ": " + figure, text(server), "—", relay is null ? "—" : i == 0 ? peer : "bare relay", relay is null ? "—" : text(relay),
                relay is null || value is null ? "—" : PerformanceTable.Ratio(value(server), value(relay)));
        }
    }

    /// <summary>The directory run's figures, the cluster's beside the in-process list's.</summary>
    private static IEnumerable<PerformanceRow> DirectoryRows(IReadOnlyList<DirectoryResult> results)
    {
        var (cluster, list) = (results[0], results[1]);
        var plan = cluster.Plan;
        string run = string.Format(CultureInfo.InvariantCulture,
            "room directory on a local cluster of two silos, {0:N0} players arriving over {1} s across two room servers, each join-random or else create (`room-directory`)", plan.Players, plan.Seconds);
        var figures = new (string Figure, Func<DirectoryResult, string> Text, Func<DirectoryResult, double> Value)[]
        {
            ("join latency p50", r => RoomServerLoad.Ms(r.P50Ms), r => r.P50Ms),
            ("join latency p99", r => RoomServerLoad.Ms(r.P99Ms), r => r.P99Ms),
            ("the directory's processor time per join", r => RoomDirectoryLoad.Micros(r.DirectoryMicrosPerJoin), r => r.DirectoryMicrosPerJoin),
            ("the directory's bytes allocated per join", r => RoomDirectoryLoad.Kilobytes(r.DirectoryBytesPerJoin), r => r.DirectoryBytesPerJoin),
        };
        for (int i = 0; i < figures.Length; i++)
        {
            var (figure, text, value) = figures[i];
            yield return new PerformanceRow((i == 0 ? run : "the same") + ": " + figure, text(cluster), "—",
                i == 0 ? "in-process room list: same servers and players" : "in-process room list", text(list), PerformanceTable.Ratio(value(cluster), value(list)));
        }
    }

    /// <summary>What the figures were measured on, and how busy it was at the start.</summary>
    private static string Machine()
    {
        string cpu = File.Exists("/proc/cpuinfo")
            ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown processor"
            : "unknown processor";
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
        return string.Format(CultureInfo.InvariantCulture, "Measured on {0}, {1} logical processors, {2}, {3}, Release, BenchmarkDotNet short job; load average {4} at the start.",
            cpu, Environment.ProcessorCount, RuntimeInformation.OSDescription, RuntimeInformation.FrameworkDescription, load);
    }

    private static int Write(string table)
    {
        string? path = FindReadme();
        if (path is null)
        {
            Console.Error.WriteLine("README.md not found above " + Environment.CurrentDirectory + ".");
            return 1;
        }
        var replaced = PerformanceTable.Replace(File.ReadAllText(path), table);
        if (replaced is null)
        {
            Console.Error.WriteLine(path + " has no single pair of the table's markers; left as it is.");
            return 1;
        }
        File.WriteAllText(path, replaced);
        Console.WriteLine("Wrote the table into " + path + ".");
        return 0;
    }

    /// <summary>The checkout's README: the nearest folder up from here that holds it beside the solution.</summary>
    private static string? FindReadme()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CityDrive.slnx")) && File.Exists(Path.Combine(dir.FullName, "README.md")))
            {
                return Path.Combine(dir.FullName, "README.md");
            }
        }
        return null;
    }

    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
