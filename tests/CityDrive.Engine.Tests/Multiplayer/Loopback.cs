using System.Diagnostics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>
/// A room server and its clients, all polled from the test's thread: on an in-memory network in
/// simulated time, or (<see cref="Udp"/>) on a free 127.0.0.1 port in real time.
/// </summary>
internal sealed class Loopback : IDisposable
{
    /// <summary>Simulated time between polls: a little under a frame.</summary>
    public const int StepMs = 5;

    private readonly List<TestPeer> peers = new();
    private readonly InMemoryNetwork? network;
    private readonly bool manualClients;

    public Loopback(int seed = 1)
    {
        Clock = new TestNetClock();
        network = new InMemoryNetwork(Clock, seed);
        Server = new RoomServer(Clock);
        Server.Listen(network);
    }

    private Loopback(RoomServer udpServer, bool manualClients)
    {
        Clock = new TestNetClock();
        Server = udpServer;
        this.manualClients = manualClients;
    }

    /// <summary>A real-time server on UDP; its clients run their transports' own threads, or send only when updated with <paramref name="manualClients"/>.</summary>
    public static Loopback Udp(bool manualClients = false)
    {
        var server = new RoomServer();
        server.Start(0);
        return new Loopback(server, manualClients);
    }

    public RoomServer Server { get; }

    /// <summary>The network's time; stands still on UDP.</summary>
    public TestNetClock Clock { get; }

    public bool IsUdp => network is null;

    public TestPeer Connect(string nickname, string gameVersion = "2.7", LinkConditions? conditions = null)
    {
        var peer = StartConnecting(nickname, gameVersion, conditions);
        Until(() => peer.Client.IsConnected || peer.Failures.Count > 0);
        return peer;
    }

    /// <summary>Clients that all ask to connect in the same poll, as after a server's restart.</summary>
    public TestPeer[] ConnectTogether(int count)
    {
        var together = Enumerable.Range(0, count).Select(i => StartConnecting("member " + i, "2.7", null)).ToArray();
        Until(() => together.All(p => p.Client.IsConnected));
        return together;
    }

    private TestPeer StartConnecting(string nickname, string gameVersion, LinkConditions? conditions)
    {
        var client = network is null ? new NetworkMultiplayerClient("127.0.0.1", Server.Port) { ManualTransport = manualClients } : new NetworkMultiplayerClient(network, conditions);
        var peer = new TestPeer(client);
        peers.Add(peer);
        peer.Client.Connect(gameVersion, nickname);
        return peer;
    }

    /// <summary>Polls everything until the condition holds; fails after ten seconds, simulated (or real on UDP).</summary>
    public void Until(Func<bool> condition, int timeoutMs = 10000)
    {
        if (IsUdp)
        {
            // Real sockets: wait on the event itself, with a generous bound.
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                Pump();
                if (watch.ElapsedMilliseconds > timeoutMs)
                {
                    throw new TimeoutException("The network did not get there in time.");
                }
                Thread.Yield();
            }
            return;
        }
        long end = Clock.Milliseconds + timeoutMs;
        while (!condition())
        {
            if (Clock.Milliseconds > end)
            {
                throw new TimeoutException("The network did not get there in " + timeoutMs + " ms.");
            }
            Step();
        }
    }

    /// <summary>Polls everything for a while of simulated time, for what should not arrive.</summary>
    public void For(int ms)
    {
        for (long end = Clock.Milliseconds + ms; Clock.Milliseconds < end;)
        {
            Step();
        }
    }

    /// <summary>One poll of everything, then the clock moves on.</summary>
    public void Step()
    {
        Pump();
        Clock.Advance(StepMs);
    }

    public void Pump()
    {
        Server.Poll();
        foreach (var p in peers)
        {
            p.Client.Update();
        }
    }

    public TestPeer InRoom(string nickname, Dictionary<string, string> properties, LinkConditions? conditions = null)
    {
        var peer = Connect(nickname, conditions: conditions);
        peer.Client.JoinRandomRoom(properties);
        Until(() => peer.Client.InRoom || peer.RandomFailures > 0);
        if (!peer.Client.InRoom)
        {
            peer.Client.CreateRoom(ServerPair.Options(properties));
            Until(() => peer.Client.InRoom);
        }
        return peer;
    }

    public void Dispose()
    {
        foreach (var p in peers)
        {
            p.Client.Dispose();
        }
        Server.Dispose();
    }
}

internal sealed class TestPeer : IMultiplayerCallbacks
{
    public TestPeer(NetworkMultiplayerClient client)
    {
        Client = client;
        client.Callbacks = this;
    }

    public NetworkMultiplayerClient Client { get; }

    public List<string> Failures { get; } = new();

    public List<string> Events { get; } = new();

    public int RandomFailures { get; private set; }

    public List<(string Method, int Sender, object?[] Args)> Calls { get; } = new();

    public List<NetView> Instantiated { get; } = new();

    public List<(int View, int Sender, int Time, byte[] State)> Streams { get; } = new();

    public List<(int Actor, string Key, string Value)> PlayerChanges { get; } = new();

    /// <summary>Room properties changed, each with the member the server says wrote it.</summary>
    public List<(int Writer, string Key, string Value)> RoomChanges { get; } = new();

    public void OnFailedToConnect(string cause) => Failures.Add(cause);

    /// <summary>Times the game heard it was connected: once, however many servers a redirect took it through.</summary>
    public int Connections { get; private set; }

    public void OnConnected() => Connections++;

    public void OnCreateRoomFailed(short code, string message) => OperationFailures.Add((code, message));

    public void OnDisconnected(string cause) => Events.Add("disconnected");

    public void OnRandomJoinFailed(short code, string message)
    {
        RandomFailures++;
        OperationFailures.Add((code, message));
    }

    /// <summary>Failed joins and creates, with the server's (or the client's own) code and message.</summary>
    public List<(short Code, string Message)> OperationFailures { get; } = new();

    public void OnMasterClientSwitched(NetPlayer master) => Events.Add("master " + master.ActorNumber);

    public void OnPlayerConnected(NetPlayer player) => Events.Add("joined " + player.Nickname);

    public void OnPlayerDisconnected(NetPlayer player) => Events.Add("left " + player.Nickname);

    /// <summary>What the member does on hearing it left its room, as a game's join-or-create does.</summary>
    public Action? OnLeft { get; set; }

    public void OnLeftRoom()
    {
        Events.Add(Client.InRoom ? "left room, still in it" : "left room");
        OnLeft?.Invoke();
    }

    public void OnRpc(NetView view, string method, int sender, object?[] args) => Calls.Add((method, sender, args));

    public void OnInstantiate(NetView view) => Instantiated.Add(view);

    public void OnDestroyed(NetView view) => Events.Add("destroyed " + view.ViewId);

    public void OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) => Streams.Add((view.ViewId, sender, serverTime, state.ToArray()));

    public void OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, string> changed)
    {
        foreach (var (k, v) in changed)
        {
            PlayerChanges.Add((player.ActorNumber, k, v));
        }
    }

    public void OnRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed)
    {
        foreach (var (k, v) in changed)
        {
            RoomChanges.Add((writer, k, v));
        }
    }
}
