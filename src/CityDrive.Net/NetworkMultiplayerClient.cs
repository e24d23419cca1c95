using System.Net;
using System.Numerics;

namespace CityDrive.Net;

/// <summary>
/// The multiplayer client of a <see cref="RoomServer"/>, over UDP or an <see cref="InMemoryNetwork"/>,
/// speaking <see cref="NetProtocol"/>. Its pings, server-time estimate and, with a manual transport,
/// the transport's timers run on its <see cref="INetClock"/>.
/// </summary>
public sealed partial class NetworkMultiplayerClient : IMultiplayerClient, INetTransportListener
{
    internal const int PingPeriodMs = 2000;

    /// <summary>Codes of the refusals the client makes itself, beside the server's.</summary>
    public const short TooManyRedirectsCode = 32757;

    public const short BadRedirectCode = 32756;

    private INetTransport transport;
    private readonly Func<string, int, INetTransport> transportTo;
    private readonly Dictionary<string, string> localProperties = new(StringComparer.Ordinal);
    private string gameVersion = "";
    private NetOperation? request;
    private Dictionary<string, string>? requestExpected;
    private byte[]? requestCreate;
    private string? askedRoom;
    private int redirects;
    private bool redirecting;
    private bool leaving;
    private readonly PacketWriter writer = new();
    private readonly Dictionary<int, NetView> views = new();
    private readonly INetClock clock;
    private int server = -1;
    private bool connecting;
    private bool createdRoom;
    private int serverOffset;
    private long lastPing;
    private int pingPhase;
    private int nextLocalView;
    private string nickname = "";
    private RoomServer? localServer;

    public NetworkMultiplayerClient(string host, int port, INetClock? clock = null)
        : this(() => (host, port), clock)
    {
    }

    /// <summary>A client that learns where the server is only when it connects (an embedded server starts then); real time when no clock is given.</summary>
    public NetworkMultiplayerClient(Func<(string Host, int Port)> endpoint, INetClock? clock = null)
    {
        this.clock = clock ?? new RealTimeNetClock();
        transport = new UdpTransport(this.clock, this, endpoint) { ManualMode = false };
        transportTo = (host, port) => new UdpTransport(this.clock, this, () => (host, port)) { ManualMode = ManualTransport };
    }

    /// <summary>A client on <paramref name="network"/> and its clock, of the server at <paramref name="port"/>, its link under <paramref name="conditions"/> or the network's.</summary>
    public NetworkMultiplayerClient(InMemoryNetwork network, LinkConditions? conditions = null, int port = 0)
    {
        clock = network.Clock;
        transport = new InMemoryTransport(network, this, conditions, port);
        transportTo = (_, port) => new InMemoryTransport(network, this, conditions, port);
    }

    public IMultiplayerCallbacks? Callbacks { get; set; }

    public bool IsConnected => LocalPlayer is not null;

    public bool InRoom => Room is not null;

    public bool IsMasterClient => Room is not null && LocalPlayer is not null && Room.MasterActor == LocalPlayer.ActorNumber;

    public NetPlayer? LocalPlayer { get; private set; }

    public NetRoom? Room { get; private set; }

    public int ServerTime => unchecked((int)clock.Milliseconds + serverOffset);

    /// <summary>The clock this client runs on.</summary>
    public INetClock Clock => clock;

    public int SendRate { get; set; } = 20;

    /// <summary>Messages from the server that did not parse and were dropped.</summary>
    public int DroppedMessages { get; private set; }

    /// <summary>
    /// When set before connecting, the transport runs no threads of its own: <see cref="Update"/>
    /// receives and sends. For tools that drive many clients from one thread. An in-memory link
    /// always works this way.
    /// </summary>
    public bool ManualTransport
    {
        get => transport is not UdpTransport udp || udp.ManualMode;
        set
        {
            if (transport is UdpTransport udp)
            {
                udp.ManualMode = value;
            }
        }
    }

    /// <summary>
    /// The local address the client sends from, set before connecting (any when unset): tools that
    /// stand in for many machines use several loopback addresses. On an in-memory network it is the
    /// address the server sees, 127.0.0.1 when unset.
    /// </summary>
    public IPAddress? LocalAddress
    {
        get => transport.LocalAddress;
        set => transport.LocalAddress = value;
    }

    /// <summary>
    /// A server in this process that this client's <see cref="Update"/> polls before it receives, so
    /// both run on one thread and one clock. Implies <see cref="ManualTransport"/>.
    /// </summary>
    public RoomServer? LocalServer
    {
        get => localServer;
        set
        {
            localServer = value;
            if (value is not null)
            {
                ManualTransport = true;
            }
        }
    }

    /// <summary>Where the client reports what it drops; nothing is reported without one.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>Streamed states received from the server, since the start.</summary>
    public long StatesReceived { get; private set; }

    public void Connect(string gameVersion, string nickname)
    {
        if (connecting || IsConnected)
        {
            return;
        }
        connecting = true;
        this.nickname = Clip(nickname, NetProtocol.MaxNicknameBytes);
        this.gameVersion = Clip(gameVersion, NetProtocol.MaxNameBytes);
        writer.Reset().U16(NetProtocol.Version).Str(this.gameVersion).Str(this.nickname);
        localProperties.Clear();
        if (!transport.Connect(writer.Written, out server, out string failure))
        {
            connecting = false;
            server = -1;
            Callbacks?.OnFailedToConnect(failure);
        }
    }

    public void Disconnect()
    {
        var wasConnected = IsConnected;
        connecting = redirecting = false;
        request = null;
        server = -1;
        transport.Stop();
        if (wasConnected)
        {
            Drop("Disconnected by client");
        }
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, string> expected)
    {
        Ask(NetOperation.JoinRandom);
        requestExpected = new Dictionary<string, string>(expected, StringComparer.Ordinal);
        SendReliable(writer.Reset().Kind(NetMessageKind.JoinRandom).Props(expected).Str(""));
    }

    public void CreateRoom(RoomOptions options)
    {
        Ask(NetOperation.CreateRoom);
        writer.Reset().Kind(NetMessageKind.CreateRoom).U8((byte)Math.Clamp(options.MaxPlayers, 0, NetProtocol.MaxRoomPlayers)).Props(options.Properties);
        writer.U8((byte)options.LobbyProperties.Count);
        foreach (var key in options.LobbyProperties)
        {
            writer.Str(key);
        }
        createdRoom = true;
        requestCreate = writer.Written.ToArray();
        SendReliable(writer);
    }

    /// <summary>A new join or create: redirects are counted again, and followed for this one only.</summary>
    private void Ask(NetOperation operation)
    {
        if (redirecting)
        {
            return;
        }
        request = operation;
        requestExpected = null;
        requestCreate = null;
        redirects = 0;
    }

    public void LeaveRoom() => SendReliable(writer.Reset().Kind(NetMessageKind.LeaveRoom));

    public void SetRoomProperties(IReadOnlyDictionary<string, string> changes) =>
        SendReliable(writer.Reset().Kind(NetMessageKind.SetRoomProperties).Props(changes));

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, string> changes)
    {
        if (LocalPlayer is not null)
        {
            // Kept for a server a redirect takes the player to.
            NetProperties.Apply(localProperties, changes);
            SendReliable(writer.Reset().Kind(NetMessageKind.SetPlayerProperties).I32(LocalPlayer.ActorNumber).Props(changes));
        }
    }

    public void SetNickname(string nickname)
    {
        if (LocalPlayer is not null)
        {
            LocalPlayer.Nickname = this.nickname = Clip(nickname, NetProtocol.MaxNicknameBytes);
            SendReliable(writer.Reset().Kind(NetMessageKind.SetNickname).Str(this.nickname));
        }
    }

    public bool SetMasterClient(NetPlayer player)
    {
        if (!IsMasterClient)
        {
            return false;
        }
        SendReliable(writer.Reset().Kind(NetMessageKind.SetMaster).I32(player.ActorNumber));
        return true;
    }

    public NetPlayer? FindPlayer(int actor) => Room?.Find(actor);

    public NetView? FindView(int viewId) => views.TryGetValue(viewId, out var v) ? v : null;

    public NetView SceneView(int viewId)
    {
        if (viewId <= 0 || viewId >= NetProtocol.ViewIdsPerActor)
        {
            throw new ArgumentOutOfRangeException(nameof(viewId), "Scene views are numbered 1 to " + (NetProtocol.ViewIdsPerActor - 1) + ".");
        }
        if (!views.TryGetValue(viewId, out var view))
        {
            view = new NetView(viewId, 0, IsMasterClient, "", Vector3.Zero, Quaternion.Identity, Array.Empty<object?>());
            views[viewId] = view;
        }
        return view;
    }

    public NetView? Instantiate(string prefab, Vector3 position, Quaternion rotation, object?[]? data = null)
    {
        if (LocalPlayer is null || Room is null)
        {
            return null;
        }
        int viewId = 0;
        for (int i = 0; i < NetProtocol.ViewIdsPerActor - 1 && viewId == 0; i++)
        {
            nextLocalView = nextLocalView % (NetProtocol.ViewIdsPerActor - 1) + 1;
            int candidate = LocalPlayer.ActorNumber * NetProtocol.ViewIdsPerActor + nextLocalView;
            if (!views.ContainsKey(candidate))
            {
                viewId = candidate;
            }
        }
        data ??= Array.Empty<object?>();
        var view = new NetView(viewId, LocalPlayer.ActorNumber, true, prefab, position, rotation, data);
        views[viewId] = view;
        writer.Reset().Kind(NetMessageKind.Instantiate).I32(viewId).Str(prefab)
            .F32(position.X).F32(position.Y).F32(position.Z)
            .F32(rotation.X).F32(rotation.Y).F32(rotation.Z).F32(rotation.W).Args(data);
        SendReliable(writer);
        return view;
    }

    public void Destroy(NetView view)
    {
        if (view.IsMine && !view.IsSceneView && views.Remove(view.ViewId))
        {
            SendReliable(writer.Reset().Kind(NetMessageKind.Destroy).I32(view.ViewId));
        }
    }

    public void Rpc(NetView view, string method, RpcTarget target, params object?[] args) =>
        SendReliable(writer.Reset().Kind(NetMessageKind.Rpc).I32(view.ViewId).U8((byte)target).Str(method).Args(args));

    public void Stream(NetView view, ReadOnlySpan<byte> state)
    {
        if (server < 0 || !IsConnected || state.Length > NetProtocol.MaxStreamBytes)
        {
            return;
        }
        writer.Reset().Kind(NetMessageKind.Stream).VarInt(view.ViewId).Bytes(state);
        transport.Send(server, writer.Written, reliable: false);
    }

    public void Update()
    {
        localServer?.Poll();
        if (!transport.IsRunning)
        {
            return;
        }
        transport.Receive();
        long now = clock.Milliseconds;
        if (IsConnected && now - lastPing >= PingPeriodMs)
        {
            SendReliable(writer.Reset().Kind(NetMessageKind.Ping).I32(unchecked((int)now)));
            PingsSent++;
            // The pings after the first keep a phase of this client's own, so clients that connected
            // together (everyone back after a server restarts) do not ping in step, to be answered
            // all in one tick while the states behind them wait.
            lastPing = now - pingPhase;
            pingPhase = 0;
        }
        if (transport.IsRunning)
        {
            transport.Tick();
        }
    }

    public void Dispose() => transport.Stop();

    /// <summary>Pings sent since the start.</summary>
    internal int PingsSent { get; private set; }

    /// <summary>
    /// Where in the ping period the client with actor number <paramref name="actor"/> pings: the
    /// fractional parts of multiples of the golden ratio, so the actors a server numbers one after
    /// another spread evenly over the period.
    /// </summary>
    internal static int PingPhase(int actor) => (int)((unchecked((uint)actor * 2654435769u) * (ulong)PingPeriodMs) >> 32);

    /// <summary>Sends a message as it stands, checked by no one on this side: for tests of the server's guard.</summary>
    internal void SendRaw(PacketWriter message) => transport.Send(server, message.Written, reliable: true);

    private void SendReliable(PacketWriter message)
    {
        if (server >= 0 && IsConnected)
        {
            transport.Send(server, message.Written, reliable: true);
        }
    }

    void INetTransportListener.Disconnected(int peer, string reason, NetRefusal? refusal)
    {
        // The server left for a redirect says goodbye as it stops (a manual transport at once): not this client's disconnection.
        if (leaving || (peer != server && server >= 0))
        {
            return;
        }
        server = -1;
        if (redirecting)
        {
            // The room's server could not be reached: the player is connected to none now.
            connecting = redirecting = false;
            request = null;
            Drop(refusal is { } why ? "Refused: " + why : reason);
            return;
        }
        if (connecting)
        {
            connecting = false;
            Callbacks?.OnFailedToConnect(refusal is { } r ? "Refused: " + r : reason);
            return;
        }
        if (IsConnected)
        {
            Drop(reason);
        }
    }

    /// <summary>The connection is gone: the room is left first, then the service, once.</summary>
    private void Drop(string cause)
    {
        bool wasInRoom = Room is not null;
        Room = null;
        views.Clear();
        if (wasInRoom)
        {
            Callbacks?.OnLeftRoom();
        }
        LocalPlayer = null;
        Callbacks?.OnDisconnected(cause);
    }

    void INetTransportListener.Received(int peer, ReadOnlySpan<byte> span)
    {
        // Only the server this client is connected to is heard, the server a redirect left among the others.
        if (peer != server)
        {
            return;
        }
        if (!Handle(span))
        {
            DroppedMessages++;
            Warn?.Invoke("Dropped a malformed message from the room server.");
        }
    }

    private static string Clip(string text, int maxBytes)
    {
        while (System.Text.Encoding.UTF8.GetByteCount(text) > maxBytes)
        {
            text = text[..^1];
        }
        return text;
    }
}
