using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using CityDrive.Benchmarks.RoomDirectory;
using CityDrive.Benchmarks.RoomLoad;
using CityDrive.Cluster;
using CityDrive.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CityDrive.Benchmarks;

/// <summary>
/// Matchmaking through the room directory: players arriving evenly over a span, in turn on one of
/// two room servers on loopback, each doing join-random and creating a room when none has a place,
/// as the game does. Measured once on the room directory of a local two-silo cluster (each server
/// a silo of its own, in this process) and, in the same run, on its peer, the in-process room list
/// the two servers share. Prints, side by side: how long a join took (p50 to max), and the
/// directory's processor time and bytes allocated per join: the whole process's, less the players'
/// thread, the runtime's compiler and the servers' own work outside their directory calls.
/// Run: dotnet run -c Release --project bench/CityDrive.Benchmarks -- room-directory [--players 1000] [--seconds 10] [--per-room 8]
/// </summary>
public static class RoomDirectoryLoad
{
    public const string Command = "room-directory";

    public const string GameVersion = "2.7";

    /// <summary>A player's join has this long past the last arrival before the run counts it failed.</summary>
    private const int DrainSeconds = 30;

    /// <summary>Players in a room only need their keep-alive: they are updated this often, the others on every pass.</summary>
    private const int SettledUpdateMs = 100;

    /// <summary>The rest between the warm-up and the measured players.</summary>
    private const int WarmUpRestMs = 3000;

    public static int Run(string[] args)
    {
        Print(Measure(Plan(args)));
        return 0;
    }

    internal static DirectoryPlan Plan(string[] args) =>
        new(Option(args, "--players", 1000), Option(args, "--seconds", 10), Math.Min(Option(args, "--per-room", 8), NetProtocol.MaxRoomPlayers));

    /// <summary>The cluster's directory, then the in-process list, one after the other in this process.</summary>
    internal static IReadOnlyList<DirectoryResult> Measure(DirectoryPlan plan)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Room directory: {0} players arriving over {1} s across two room servers, join-random or create (rooms of {2}); from {3} loopback addresses",
            plan.Players, plan.Seconds, plan.PerRoom, Math.Min(plan.Players, 253)));
        // The peer runs first: a later run in one process came out slower in trials of the room load.
        DirectoryResult peer;
        using (var rig = InProcess())
        {
            peer = Measure(rig, plan);
        }
        DirectoryResult measured;
        using (var rig = OnCluster())
        {
            measured = Measure(rig, plan);
        }
        return [measured, peer];
    }

    private static DirectoryRig InProcess()
    {
        var one = new InProcessRoomDirectory(new RealTimeNetClock(), "server 1");
        return new DirectoryRig("in-process room list", one, one.Share("server 2"));
    }

    /// <summary>Two silos of one localhost cluster in this process, the second joining through the first.</summary>
    private static DirectoryRig OnCluster()
    {
        int[] ports = FreeTcpPorts(4);
        var first = new ClusterSettings { SiloPort = ports[0], GatewayPort = ports[1], ClusterId = "bench", ServiceId = "bench-rooms" };
        var second = new ClusterSettings
        {
            SiloPort = ports[2],
            GatewayPort = ports[3],
            PrimarySilo = new IPEndPoint(IPAddress.Loopback, ports[0]),
            ClusterId = first.ClusterId,
            ServiceId = first.ServiceId,
        };
        var one = StartSilo(first);
        var two = StartSilo(second);
        return new DirectoryRig("cluster directory (2 silos)", one.Services.GetRequiredService<OrleansRoomDirectory>(), two.Services.GetRequiredService<OrleansRoomDirectory>(), async () =>
        {
            // The primary silo keeps the membership table: it goes last.
            await two.StopAsync();
            await one.StopAsync();
            two.Dispose();
            one.Dispose();
        });
    }

    private static IHost StartSilo(ClusterSettings settings)
    {
        var builder = Microsoft.Extensions.Hosting.Host.CreateApplicationBuilder();
        // Its start-up notes (no server GC, a slow first check) are not the run's figures; errors still show.
        builder.Logging.SetMinimumLevel(LogLevel.Error);
        builder.UseOrleans(silo => silo.UseRoomCluster(settings));
        var host = builder.Build();
        host.StartAsync().GetAwaiter().GetResult();
        return host;
    }

    private static DirectoryResult Measure(DirectoryRig rig, DirectoryPlan plan)
    {
        // The same players first, of another game version, so that the measured ones pay neither
        // for compiling (the tiered compiler's second pass included) nor for first activations.
        foreach (var p in Drive(rig, plan, "warm-up"))
        {
            p.Dispose();
        }
        // Their rooms close as they leave; what they left is collected, not in the window.
        Thread.Sleep(WarmUpRestMs);
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);

        var wall = Stopwatch.StartNew();
        var process = Process.GetCurrentProcess().TotalProcessorTime;
        long allocated = GC.GetTotalAllocatedBytes(true);
        long compiler = CompilerThreads.Nanos();
        var meters = rig.Meters();
        long driver = LoadTicker.ThreadCpuNanos();
        long driverAllocated = GC.GetAllocatedBytesForCurrentThread();
        var players = Drive(rig, plan, GameVersion);
        driverAllocated = GC.GetAllocatedBytesForCurrentThread() - driverAllocated;
        driver = LoadTicker.ThreadCpuNanos() - driver;
        meters = rig.Meters() - meters;
        compiler = CompilerThreads.Nanos() - compiler;
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;
        long processNanos = (long)((Process.GetCurrentProcess().TotalProcessorTime - process).TotalMilliseconds * 1e6);
        double seconds = wall.Elapsed.TotalSeconds;
        // The directory's share: everything but the players, the compiler and the servers' own work
        // (their threads less the directory calls made on them).
        long serverNanos = meters.ServerNanos - meters.CallNanos;
        long directoryNanos = processNanos - driver - compiler - serverNanos;
        long directoryBytes = allocated - driverAllocated - (meters.ServerBytes - meters.CallBytes);
        rig.Stop();
        try
        {
            var latencies = players.Where(p => !double.IsNaN(p.LatencyMs)).Select(p => p.LatencyMs).Order().ToArray();
            var failed = players.Where(p => double.IsNaN(p.LatencyMs)).ToArray();
            return new DirectoryResult(rig.Name, plan, latencies, players.Count(p => p.Created), rig.Rooms, failed.Length,
                failed.Select(p => p.Failure ?? "no room within " + DrainSeconds + " s of the last arrival").FirstOrDefault(), rig.DirectoryFailures,
                directoryNanos, directoryBytes, meters.CallNanos, meters.CallBytes, serverNanos, seconds);
        }
        finally
        {
            foreach (var p in players)
            {
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// Brings the plan's players in on time and steps them from this thread until each is in a
    /// room or has failed, or the drain time past the last arrival is out.
    /// </summary>
    private static List<DirectoryPlayer> Drive(DirectoryRig rig, DirectoryPlan plan, string gameVersion)
    {
        var players = new List<DirectoryPlayer>(plan.Players);
        var settled = new List<DirectoryPlayer>(plan.Players);
        var busy = new List<DirectoryPlayer>(plan.Players);
        var watch = Stopwatch.StartNew();
        double end = plan.ArrivalMs(plan.Players - 1) + DrainSeconds * 1000.0;
        double nextSettled = 0;
        while (players.Count < plan.Players || busy.Count > 0)
        {
            double now = watch.Elapsed.TotalMilliseconds;
            if (now > end)
            {
                break;
            }
            while (players.Count < plan.Players && plan.ArrivalMs(players.Count) <= now)
            {
                int index = players.Count;
                var player = new DirectoryPlayer(gameVersion, index, rig.PortOf(DirectoryPlan.ServerOf(index)), plan.PerRoom);
                players.Add(player);
                busy.Add(player);
            }
            for (int i = busy.Count - 1; i >= 0; i--)
            {
                var player = busy[i];
                player.Step();
                if (player.Done)
                {
                    busy.RemoveAt(i);
                    settled.Add(player);
                }
            }
            if (now >= nextSettled)
            {
                nextSettled = now + SettledUpdateMs;
                foreach (var player in settled)
                {
                    player.Client.Update();
                }
            }
            Thread.Yield();
        }
        return players;
    }

    /// <summary>The results side by side, with each figure's ratio to the peer's.</summary>
    internal static void Print(IReadOnlyList<DirectoryResult> results)
    {
        var rows = new (string Figure, Func<DirectoryResult, string> Value, Func<DirectoryResult, double>? Ratio)[]
        {
            ("players in a room", r => string.Format(CultureInfo.InvariantCulture, "{0} of {1}", r.Joined, r.Plan.Players), null),
            ("rooms created (left at the end)", r => string.Format(CultureInfo.InvariantCulture, "{0} ({1})", r.Created, r.Rooms), null),
            ("join latency p50", r => RoomServerLoad.Ms(r.P50Ms), r => r.P50Ms),
            ("join latency p95", r => RoomServerLoad.Ms(r.P95Ms), r => r.P95Ms),
            ("join latency p99", r => RoomServerLoad.Ms(r.P99Ms), r => r.P99Ms),
            ("join latency max", r => RoomServerLoad.Ms(r.MaxMs), r => r.MaxMs),
            ("directory's processor time per join", r => Micros(r.DirectoryMicrosPerJoin), r => r.DirectoryMicrosPerJoin),
            ("directory's bytes allocated per join", r => Kilobytes(r.DirectoryBytesPerJoin), r => r.DirectoryBytesPerJoin),
            ("of which in the calls on the servers' threads", r => Micros(r.CallMicrosPerJoin) + ", " + Kilobytes(r.CallBytesPerJoin), null),
            ("room servers' own processor time per join", r => Micros(r.ServerMicrosPerJoin), r => r.ServerMicrosPerJoin),
            ("wall time of the run", r => string.Format(CultureInfo.InvariantCulture, "{0:0.0} s", r.WallSeconds), null),
        };
        Console.WriteLine("| figure | " + string.Join(" | ", results.Select(r => r.Rig)) + (results.Count == 2 ? " | ratio |" : " |"));
        Console.WriteLine("|---|" + string.Concat(results.Select(_ => "---|")) + (results.Count == 2 ? "---|" : ""));
        foreach (var (figure, value, ratio) in rows)
        {
            string line = "| " + figure + " | " + string.Join(" | ", results.Select(value)) + " |";
            if (results.Count == 2)
            {
                line += " " + (ratio is null ? "" : RoomServerLoad.Ratio(ratio(results[0]), ratio(results[1]))) + " |";
            }
            Console.WriteLine(line);
        }
        foreach (var r in results.Where(r => r.Failed > 0 || r.DirectoryFailures > 0))
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} players found no room (first: {2}); {3} directory calls failed", r.Rig, r.Failed, r.FirstFailure ?? "none", r.DirectoryFailures));
        }
        Console.WriteLine();
    }

    internal static string Micros(double micros) => micros.ToString(micros >= 100 ? "0" : "0.0", CultureInfo.InvariantCulture) + " µs";

    internal static string Kilobytes(double bytes) => (bytes / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " KB";

    /// <summary>Loopback TCP ports that were free a moment ago, for the silos.</summary>
    private static int[] FreeTcpPorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToArray();
        try
        {
            foreach (var l in listeners)
            {
                l.Start();
            }
            return listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            foreach (var l in listeners)
            {
                l.Stop();
            }
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : fallback;
    }
}
