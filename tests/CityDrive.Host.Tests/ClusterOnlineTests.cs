using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using CityDrive.Net;

namespace CityDrive.Host.Tests;

/// <summary>Two room server programs in one local cluster and a game on each, every one a process of its own.</summary>
[WholeSessions]
public class ClusterOnlineTests
{
    /// <summary>The servers' membership probe: a silent server is declared dead after two missed ones.</summary>
    private const int ProbeMs = 300;

    /// <summary>How long the other server may take to hear that one has died, on a machine busy with other tests.</summary>
    private static readonly TimeSpan MembershipTimeout = TimeSpan.FromSeconds(15);

    /// <summary>How long a game may take to reach its online play, on a busy machine.</summary>
    private static readonly TimeSpan MeetingTimeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void A_game_on_the_second_server_joins_by_join_random_the_room_a_game_created_on_the_first_and_a_dead_servers_room_is_not_handed_out()
    {
        // The second server keeps the development cluster's membership table, so the first may die and the cluster go on.
        int[] ports = FreeTcpPorts(4);
        using var two = new RoomServerProcess(Cluster(ports[0], ports[1], primary: null));
        using var one = new RoomServerProcess(Cluster(ports[2], ports[3], primary: ports[0]));
        using var first = new HostRun();
        using var second = new HostRun();
        string[] Args(HostRun run, string seed, RoomServerProcess server) =>
            ["--data", run.Data, "--fast", "--seed", seed, "--session", "peer", "--server", server.Address];

        // Game A is alone when it looks for a room, so it creates one; game B starts once it has.
        using var a = new ProcessLines(HostRun.Start(null, Args(first, "7", one)));
        var created = a.WaitFor(@"the player is member (\d+) of (room-\d+) \((master|guest)\)", MeetingTimeout);
        Assert.Equal("master", created.Groups[3].Value);
        using var b = new ProcessLines(HostRun.Start(null, Args(second, "8", two)));
        var (codeA, outA) = a.Finish();
        var (codeB, outB) = b.Finish();
        Assert.True(codeA == 0, outA);
        Assert.True(codeB == 0, outB);
        var (meA, roomA, roleA) = TwoGamesOnlineTests.Membership(outA);
        var (meB, roomB, roleB) = TwoGamesOnlineTests.Membership(outB);
        Assert.Equal((roomA, "master", "guest"), (roomB, roleA, roleB));
        TwoGamesOnlineTests.SeesTheOther(outA, meB);
        TwoGamesOnlineTests.SeesTheOther(outB, meA);
        foreach (var output in new[] { outA, outB })
        {
            Assert.DoesNotMatch("(?m)^\\s*!", output);
        }
        // B met A in the first server's room: the second server never had one.
        Assert.DoesNotMatch(@"(?m)^Rooms: [1-9]", two.Lines.Text);

        // A room kept open on the first server is found from the second while the first lives...
        var lobby = new Dictionary<string, string> { ["map"] = "cluster-test" };
        using var keeper = new Member(one.Port);
        Until(() => keeper.Client.IsConnected, keeper);
        var options = new RoomOptions { MaxPlayers = 4 };
        options.Properties["map"] = "cluster-test";
        options.LobbyProperties.Add("map");
        keeper.Client.CreateRoom(options);
        Until(() => keeper.Client.InRoom, keeper);
        using (var seeker = new Member(two.Port))
        {
            Until(() => seeker.Client.IsConnected, seeker);
            seeker.Client.JoinRandomRoom(lobby);
            Until(() => seeker.Client.InRoom || seeker.RandomFailure is not null, seeker, keeper);
            Assert.Equal(keeper.Client.Room!.Name, seeker.Client.Room?.Name);
        }

        // ...and not once the first has died and the cluster has heard.
        one.Lines.Kill();
        var left = Stopwatch.StartNew();
        two.Lines.WaitFor(@"^Room server \S+:" + ports[2] + @"@\d+ left the cluster: its rooms are no longer handed out$", MembershipTimeout);
        Assert.True(left.Elapsed < MembershipTimeout, "heard of the death after " + left.Elapsed);
        using var late = new Member(two.Port);
        Until(() => late.Client.IsConnected, late);
        late.Client.JoinRandomRoom(lobby);
        Until(() => late.Client.InRoom || late.RandomFailure is not null, late);
        Assert.Equal(((short)32760, "No match found"), late.RandomFailure);
    }

    /// <summary>The options of a server in the cluster of <paramref name="primary"/>'s silo, or of its own silo when null; one cluster a test.</summary>
    private static string[] Cluster(int siloPort, int gatewayPort, int? primary)
    {
        string[] options = ["--cluster", "--cluster-id", "host-test-" + (primary ?? siloPort).ToString(CultureInfo.InvariantCulture),
            "--silo-port", siloPort.ToString(CultureInfo.InvariantCulture), "--gateway-port", gatewayPort.ToString(CultureInfo.InvariantCulture),
            "--probe-ms", ProbeMs.ToString(CultureInfo.InvariantCulture)];
        return primary is { } p ? [.. options, "--primary-silo", "127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture)] : options;
    }

    /// <summary>Polls the members until the condition holds; fails after ten seconds. Real sockets: the wait is on the event itself.</summary>
    private static void Until(Func<bool> condition, params Member[] members)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "not there in 10 s: " + string.Join("; ", members.Select(m => m.Failure)));
            foreach (var m in members)
            {
                m.Client.Update();
            }
            Thread.Yield();
        }
    }

    /// <summary>Loopback TCP ports that were free a moment ago, for the servers' silos and gateways.</summary>
    private static int[] FreeTcpPorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToArray();
        foreach (var l in listeners)
        {
            l.Start();
        }
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        foreach (var l in listeners)
        {
            l.Stop();
        }
        return ports;
    }

    /// <summary>A protocol client of this test's own, as another game would be.</summary>
    private sealed class Member : IMultiplayerCallbacks, IDisposable
    {
        public Member(int port)
        {
            Client = new NetworkMultiplayerClient("127.0.0.1", port) { Callbacks = this };
            Client.Connect("cluster-test", "watcher");
        }

        public NetworkMultiplayerClient Client { get; }

        public (short Code, string Message)? RandomFailure { get; private set; }

        public string? Failure { get; private set; }

        public void OnRandomJoinFailed(short code, string message) => RandomFailure = (code, message);

        public void OnFailedToConnect(string cause) => Failure = "could not connect: " + cause;

        public void OnDisconnected(string cause) => Failure = "disconnected: " + cause;

        public void Dispose() => Client.Dispose();
    }
}
