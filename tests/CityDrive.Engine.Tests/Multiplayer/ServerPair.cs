using System.Diagnostics;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>
/// Two room servers on one in-memory network (ports 1 and 2), each listing its rooms in its own
/// view of one directory, and their clients, all polled from the test's thread in simulated time.
/// A directory that answers later (one on a cluster) gets a bounded real wait as well.
/// </summary>
internal sealed class ServerPair : IDisposable
{
    public const string Version = "2.7";

    private readonly List<TestPeer> peers = new();

    public ServerPair(IRoomDirectory one, IRoomDirectory two, TestNetClock? clock = null, RoomServerSettings? settings = null)
    {
        Clock = clock ?? new TestNetClock();
        Network = new InMemoryNetwork(Clock);
        One = new RoomServer(Clock, settings, one);
        Two = new RoomServer(Clock, settings, two);
        One.Listen(Network, 1);
        Two.Listen(Network, 2);
    }

    public TestNetClock Clock { get; }

    public InMemoryNetwork Network { get; }

    public RoomServer One { get; }

    public RoomServer Two { get; }

    public TestPeer Connect(string nickname, int port, string version = Version)
    {
        var peer = new TestPeer(new NetworkMultiplayerClient(Network, port: port));
        peers.Add(peer);
        peer.Client.Connect(version, nickname);
        Until(() => peer.Client.IsConnected || peer.Failures.Count > 0);
        return peer;
    }

    /// <summary>A member of a new room on server <paramref name="port"/>, lobby-visible <paramref name="lobby"/>.</summary>
    public TestPeer Create(string nickname, int port, Dictionary<string, string> lobby, int maxPlayers = 4, string version = Version)
    {
        var peer = Connect(nickname, port, version);
        peer.Client.CreateRoom(Options(lobby, maxPlayers));
        Until(() => peer.Client.InRoom);
        return peer;
    }

    /// <summary>A new room's options: these properties, all lobby-visible.</summary>
    public static RoomOptions Options(IReadOnlyDictionary<string, string> lobby, int maxPlayers = 4)
    {
        var options = new RoomOptions { MaxPlayers = maxPlayers };
        foreach (var (k, v) in lobby)
        {
            options.Properties[k] = v;
            options.LobbyProperties.Add(k);
        }
        return options;
    }

    /// <summary>Polls until the condition holds; fails after ten seconds of simulated time, or of real time while the directory answers.</summary>
    public void Until(Func<bool> condition, int timeoutMs = 10000)
    {
        long end = Clock.Milliseconds + timeoutMs;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (Clock.Milliseconds > end && watch.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("The servers did not get there in " + timeoutMs + " ms.");
            }
            bool busy = One.Poll() | Two.Poll();
            foreach (var p in peers)
            {
                p.Client.Update();
            }
            if (Clock.Milliseconds <= end)
            {
                Clock.Advance(Loopback.StepMs);
            }
            else if (!busy)
            {
                // Simulated time is spent: what is left is a directory answering in real time.
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Polls everything for a while of simulated time, for what should not arrive.</summary>
    public void For(int ms)
    {
        long end = Clock.Milliseconds + ms;
        Until(() => Clock.Milliseconds >= end, ms + 1000);
    }

    public void Dispose()
    {
        foreach (var p in peers)
        {
            p.Client.Dispose();
        }
        One.Dispose();
        Two.Dispose();
    }
}
