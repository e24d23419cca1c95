/*
 * Starts a room server process from its command line and keeps it running until it is told to
 * stop. Main reads the options, joins the cluster if asked, builds the server around the resulting
 * directory, opens its port and then polls it on the main thread. That order matters: the server
 * takes the directory in its constructor, and its real port is known only after Start. The stop
 * signals only cancel a shared token; the loop sees it between passes, and Main then leaves the
 * cluster before the server and the host are disposed.
 */
using System.Globalization;
using CityDrive.Cluster;
using CityDrive.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace CityDrive.RoomServer;

/// <summary>
/// Runs a room server for play between machines: <c>--port N</c> (default 5056, 0 for a free one),
/// <c>--loopback</c> to serve this machine only, the server's limits (see <see cref="Limits"/>), and
/// with <c>--cluster</c> membership of a cluster of room servers sharing one room directory (see
/// <see cref="ClusterArguments"/>).
/// </summary>
public static class Program
{
    public const int DefaultPort = 5056;

    /// <summary>The options that set a limit, each with the setting it writes.</summary>
    private static readonly (string Option, Action<RoomServerSettings, int> Set, Func<RoomServerSettings, double> Get)[] Limits =
    [
        ("--max-connections", (s, v) => s.MaxConnections = v, s => s.MaxConnections),
        ("--per-address", (s, v) => s.MaxConnectionsPerAddress = v, s => s.MaxConnectionsPerAddress),
        ("--connect-burst", (s, v) => s.ConnectionBurst = v, s => s.ConnectionBurst),
        ("--connects-per-second", (s, v) => s.ConnectionsPerSecond = v, s => s.ConnectionsPerSecond),
        ("--reserved", (s, v) => s.ReservedForNewAddresses = v, s => s.ReservedForNewAddresses),
        ("--member-bytes", (s, v) => s.MaxMemberBytes = v, s => s.MaxMemberBytes),
        ("--room-bytes", (s, v) => s.MaxRoomBytes = v, s => s.MaxRoomBytes),
        ("--key-tries", (s, v) => s.MaxFailedKeyJoinsPerConnection = v, s => s.MaxFailedKeyJoinsPerConnection),
        ("--address-key-tries", (s, v) => s.MaxFailedKeyJoinsPerAddress = v, s => s.MaxFailedKeyJoinsPerAddress),
        ("--key-delay-ms", (s, v) => s.KeyJoinDelayMs = v, s => s.KeyJoinDelayMs),
    ];

    /// <summary>
    /// Returns 0 after --help or an ordinary stop, 2 when an option cannot be read or the server's
    /// constructor refuses its arguments, and 1 when joining the cluster or opening the port fails.
    /// </summary>
    public static int Main(string[] args)
    {
        int port = DefaultPort;
        bool allInterfaces = true;
        var settings = new RoomServerSettings { Log = Console.WriteLine };
        var cluster = new ClusterArguments();
        for (int i = 0; i < args.Length; i++)
        {
            try
            {
                // The cluster options get the first look at each argument. TryRead has already
                // stepped over the value when it returns true, so no extra i++ belongs here.
                if (cluster.TryRead(args, ref i))
                {
                    continue;
                }
            }
            catch (FormatException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
            int limit = Array.FindIndex(Limits, l => l.Option == args[i]);
            // A limit whose value is missing or not plain digits does not stop here: it falls
            // through to the switch, matches no case and is reported there as an option that
            // cannot be read.
            if (limit >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            {
                Limits[limit].Set(settings, value);
                i++;
                continue;
            }
            switch (args[i])
            {
                // TryParse writes to port even when the guard then fails, as with 70000. That
                // value is never used, because the argument falls to the default case, which ends
                // the program.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and < 65536:
                    i++;
                    break;
                case "--loopback":
                    allInterfaces = false;
                    break;
                case "--help":
                    // Fresh settings, so that limits given earlier on the same command line do not
                    // show up as defaults in the help.
                    var defaults = new RoomServerSettings();
                    Console.WriteLine("CityDrive room server. Options: --port N (default " + DefaultPort + "; 0 takes a free one), --loopback (this machine only), "
                        + string.Join(", ", Limits.Select(l => l.Option + " N (default " + l.Get(defaults).ToString(CultureInfo.InvariantCulture) + ")")) + ", "
                        + ClusterArguments.Help + ".");
                    return 0;
                default:
                    Console.Error.WriteLine("Cannot read option: " + args[i]);
                    return 2;
            }
        }
        IHost? silo = null;
        IRoomDirectory? directory = null;
        if (cluster.Enabled)
        {
            // Main is synchronous, so it blocks until the join has succeeded or failed; the server
            // below is not built before the directory exists.
            try
            {
                (silo, directory) = RoomCluster.StartAsync(cluster.Settings).GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Console.Error.WriteLine("The room server could not join the cluster: " + ex.Message);
                return 1;
            }
        }
        // Declared before the server's own using, so it is disposed after it: the server goes
        // first and the host that carries its directory last. Without a cluster it is null, which
        // using allows.
        using var joined = silo;
        // Without a cluster the directory is null, the pattern does not match and nothing is
        // subscribed.
        if (directory is OrleansRoomDirectory members)
        {
            members.ServerLeft += left => Console.WriteLine("Room server " + left + " left the cluster: its rooms are no longer handed out");
        }
        CityDrive.Net.RoomServer server;
        try
        {
            // The public address is settled here, once: the one given, else loopback or the first
            // interface's, depending on --loopback.
            server = new CityDrive.Net.RoomServer(null, settings, directory)
            {
                PublicHost = cluster.PublicAddress ?? ClusterArguments.DefaultPublicAddress(allInterfaces),
                PublicPort = cluster.PublicPort,
            };
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        using var running = server;
        try
        {
            server.Start(port, allInterfaces);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        // Prints the server's port and not the requested one, since a request for 0 ends up on a
        // port the system picked.
        Console.WriteLine("Room server (protocol " + NetProtocol.Version + ") listening on " + (allInterfaces ? "all interfaces" : "127.0.0.1") + ", port " + server.Port);
        if (cluster.Enabled)
        {
            // The directory cannot be null here: with clustering enabled, a failed join has
            // already returned.
            Console.WriteLine("Member of cluster " + cluster.Settings.ClusterId + " (" + (cluster.Settings.Redis is null ? "localhost clustering" : "Redis clustering")
                + ", silo port " + cluster.Settings.SiloPort + ") as " + directory!.ServerId + "; clients are sent to " + server.PublicHost + ":" + (server.PublicPort != 0 ? server.PublicPort : server.Port));
        }
        // Not disposed: the exit handler may still cancel it after Main has returned.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process on Ctrl+C, so that the loop can finish its
            // pass and the shutdown below it can run.
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        // The cluster's host takes the stop signals of the process when there is one: it stops the server with it.
        silo?.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(stop.Cancel);
        var loop = new ServerLoop(server.Poll, new RealTimeNetClock());
        // No room count equals -1, so the first pass prints a line even with no rooms.
        int rooms = -1;
        while (!stop.IsCancellationRequested)
        {
            loop.Pass();
            // Only a change in the number of rooms prints a line; members coming and going in the
            // same rooms do not.
            if (server.RoomCount != rooms)
            {
                rooms = server.RoomCount;
                Console.WriteLine("Rooms: " + rooms + ", members: " + server.MemberCount);
            }
        }
        // Leaving the cluster in good order tells the other servers at once that this one's rooms are gone.
        silo?.StopAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        return 0;
    }
}
