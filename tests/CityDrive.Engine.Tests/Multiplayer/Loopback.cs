using System.Diagnostics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>A room server on a free 127.0.0.1 port and its clients, all polled from the test's thread.</summary>
internal sealed class Loopback : IDisposable
{
    private readonly List<TestPeer> peers = new();

    public Loopback()
    {
        Server = new RoomServer();
        Server.Start(0);
    }

    public RoomServer Server { get; }

    public TestPeer Connect(string nickname, string gameVersion = "2.7", int? port = null)
    {
        var peer = new TestPeer(new NetworkMultiplayerClient("127.0.0.1", port ?? Server.Port));
        peers.Add(peer);
        peer.Client.Connect(gameVersion, nickname);
        Until(() => peer.Client.IsConnected || peer.Failures.Count > 0);
        return peer;
    }

    /// <summary>Polls everything until the condition holds; fails after a few seconds.</summary>
    public void Until(Func<bool> condition, int timeoutMs = 3000)
    {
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
    }

    /// <summary>Polls everything for a short while, for what should not arrive.</summary>
    public void For(int ms)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            Pump();
            Thread.Yield();
        }
    }

    public void Pump()
    {
        Server.Poll();
        foreach (var p in peers)
        {
            p.Client.Update();
        }
    }

    public TestPeer InRoom(string nickname, Dictionary<string, string> properties, int? port = null)
    {
        var peer = Connect(nickname, port: port);
        peer.Client.JoinRandomRoom(properties);
        Until(() => peer.Client.InRoom || peer.RandomFailures > 0);
        if (!peer.Client.InRoom)
        {
            var options = new RoomOptions { MaxPlayers = 4 };
            foreach (var (k, v) in properties)
            {
                options.Properties[k] = v;
                options.LobbyProperties.Add(k);
            }
            peer.Client.CreateRoom(options);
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

    public List<(string Key, string Value)> RoomChanges { get; } = new();

    public void OnFailedToConnect(string cause) => Failures.Add(cause);

    public void OnDisconnected(string cause) => Events.Add("disconnected");

    public void OnRandomJoinFailed(short code, string message) => RandomFailures++;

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

    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, string> changed)
    {
        foreach (var (k, v) in changed)
        {
            RoomChanges.Add((k, v));
        }
    }
}
