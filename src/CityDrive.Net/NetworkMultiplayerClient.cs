using System.Net;
using System.Numerics;

namespace CityDrive.Net;

/// <summary>
/// The multiplayer client of a <see cref="RoomServer"/>, over UDP or an <see cref="InMemoryNetwork"/>,
/// speaking <see cref="NetProtocol"/>. Its pings, server-time estimate and, with a manual transport,
/// the transport's timers run on its <see cref="INetClock"/>.
/// </summary>
public sealed class NetworkMultiplayerClient : IMultiplayerClient, INetTransportListener
{
    private const int PingPeriodMs = 2000;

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
            lastPing = now;
            SendReliable(writer.Reset().Kind(NetMessageKind.Ping).I32(unchecked((int)now)));
        }
        if (transport.IsRunning)
        {
            transport.Tick();
        }
    }

    public void Dispose() => transport.Stop();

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

    private bool Handle(ReadOnlySpan<byte> span)
    {
        var reader = new PacketReader(span);
        var kind = (NetMessageKind)reader.U8();
        switch (kind)
        {
            case NetMessageKind.Welcome:
            {
                int actor = reader.I32();
                int time = reader.I32();
                if (!reader.Complete || !connecting)
                {
                    return false;
                }
                connecting = false;
                // A first guess; the ping that goes out at once measures the way there and back.
                long now = clock.Milliseconds;
                serverOffset = unchecked(time - (int)now);
                lastPing = now - PingPeriodMs;
                if (redirecting)
                {
                    Arrived(actor);
                    return true;
                }
                LocalPlayer = new NetPlayer(actor, nickname, true);
                Callbacks?.OnConnected();
                return true;
            }
            case NetMessageKind.Pong:
            {
                int sent = reader.I32();
                int time = reader.I32();
                if (!reader.Complete)
                {
                    return false;
                }
                int now = unchecked((int)clock.Milliseconds);
                serverOffset = unchecked(time + (now - sent) / 2 - now);
                return true;
            }
            case NetMessageKind.JoinedRoom:
                return JoinedRoom(ref reader);
            case NetMessageKind.OperationFailed:
            {
                var operation = (NetOperation)reader.U8();
                short code = reader.I16();
                string message = reader.Str(NetProtocol.MaxValueBytes);
                if (!reader.Complete)
                {
                    return false;
                }
                Refuse(operation, code, message);
                return true;
            }
            case NetMessageKind.PlayerJoined:
            {
                int actor = reader.I32();
                string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
                var props = reader.Props();
                if (!reader.Complete || Room is null || Room.Find(actor) is not null)
                {
                    return false;
                }
                var player = new NetPlayer(actor, nickname, false);
                player.Apply(props!);
                Room.players.Add(player);
                Callbacks?.OnPlayerConnected(player);
                return true;
            }
            case NetMessageKind.PlayerLeft:
            {
                int actor = reader.I32();
                var player = Room?.Find(actor);
                if (!reader.Complete || player is null)
                {
                    return false;
                }
                Room!.players.Remove(player);
                Callbacks?.OnPlayerDisconnected(player);
                return true;
            }
            case NetMessageKind.MasterChanged:
            {
                int actor = reader.I32();
                var player = Room?.Find(actor);
                if (!reader.Complete || player is null)
                {
                    return false;
                }
                Room!.MasterActor = actor;
                foreach (var view in views.Values)
                {
                    if (view.IsSceneView)
                    {
                        view.IsMine = player.IsLocal;
                    }
                }
                Callbacks?.OnMasterClientSwitched(player);
                return true;
            }
            case NetMessageKind.RoomPropertiesChanged:
            {
                int writer = reader.I32();
                var props = reader.Props();
                if (!reader.Complete || Room is null)
                {
                    return false;
                }
                Room.Apply(props!);
                Callbacks?.OnRoomPropertiesChanged(writer, props!);
                return true;
            }
            case NetMessageKind.PlayerPropertiesChanged:
            {
                int actor = reader.I32();
                var props = reader.Props();
                var player = Room?.Find(actor);
                if (!reader.Complete || player is null)
                {
                    return false;
                }
                player.Apply(props!);
                Callbacks?.OnPlayerPropertiesChanged(player, props!);
                return true;
            }
            case NetMessageKind.NicknameChanged:
            {
                int actor = reader.I32();
                string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
                var player = Room?.Find(actor);
                if (!reader.Complete || player is null)
                {
                    return false;
                }
                player.Nickname = nickname;
                Callbacks?.OnNicknameChanged(player);
                return true;
            }
            case NetMessageKind.RpcCall:
            {
                int sender = reader.I32();
                int viewId = reader.I32();
                string name = reader.Str(NetProtocol.MaxNameBytes);
                var args = reader.Args();
                if (!reader.Complete || Room is null)
                {
                    return false;
                }
                if (views.TryGetValue(viewId, out var view))
                {
                    Callbacks?.OnRpc(view, name, sender, args);
                }
                return true;
            }
            case NetMessageKind.Instantiated:
            {
                var view = ReadInstantiation(ref reader);
                if (!reader.Complete || view is null)
                {
                    return false;
                }
                if (!views.ContainsKey(view.ViewId))
                {
                    views[view.ViewId] = view;
                    Callbacks?.OnInstantiate(view);
                }
                return true;
            }
            case NetMessageKind.Destroyed:
            {
                int viewId = reader.I32();
                if (!reader.Complete)
                {
                    return false;
                }
                if (views.Remove(viewId, out var view))
                {
                    Callbacks?.OnDestroyed(view);
                }
                return true;
            }
            case NetMessageKind.StreamState:
            {
                int viewId = reader.VarInt();
                ushort stamp = reader.U16();
                var state = reader.Rest(NetProtocol.MaxStreamBytes);
                if (!reader.Complete)
                {
                    return false;
                }
                StatesReceived++;
                if (views.TryGetValue(viewId, out var view) && !view.IsMine)
                {
                    // The server forwards only the owner's state, or the master's for a scene view.
                    int sender = view.IsSceneView ? Room?.MasterActor ?? 0 : view.OwnerActor;
                    Callbacks?.OnStream(view, sender, NetProtocol.ExpandTime(stamp, ServerTime), state);
                }
                return true;
            }
            case NetMessageKind.Redirect:
            {
                var operation = (NetOperation)reader.U8();
                string host = reader.Str(NetProtocol.MaxNameBytes);
                int port = reader.U16();
                string room = reader.Str(NetProtocol.MaxNameBytes);
                // Followed only as the answer to this client's own request, and only to a real endpoint.
                if (!reader.Complete || operation != request || Room is not null)
                {
                    return false;
                }
                if (!IsEndpoint(host, port))
                {
                    DroppedMessages++;
                    Warn?.Invoke("Refused a redirect to " + host + ":" + port + ", not an address to connect to.");
                    Refuse(operation, BadRedirectCode, "No room could be reached: the server named no valid address");
                    return true;
                }
                if (++redirects > NetProtocol.MaxRedirects)
                {
                    Refuse(operation, TooManyRedirectsCode, "No room could be reached: too many redirects");
                    return true;
                }
                Follow(host, port, room);
                return true;
            }
            case NetMessageKind.LeftRoom:
                if (!reader.Complete || Room is null)
                {
                    return false;
                }
                // Out of the room before anyone hears of it: a listener may go on to join another at once.
                Room = null;
                views.Clear();
                Callbacks?.OnLeftRoom();
                return true;
            default:
                return false;
        }
    }

    private bool JoinedRoom(ref PacketReader reader)
    {
        string name = reader.Str(NetProtocol.MaxNameBytes);
        int maxPlayers = reader.U8();
        int master = reader.I32();
        var props = reader.Props();
        int count = reader.U8();
        if (reader.Failed || LocalPlayer is null || count > NetProtocol.MaxRoomPlayers)
        {
            return false;
        }
        var room = new NetRoom(name, maxPlayers) { MasterActor = master };
        room.Apply(props!);
        for (int i = 0; i < count; i++)
        {
            int actor = reader.I32();
            string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
            var memberProps = reader.Props();
            if (reader.Failed)
            {
                return false;
            }
            var player = actor == LocalPlayer.ActorNumber ? LocalPlayer : new NetPlayer(actor, nickname, false);
            player.properties.Clear();
            player.Apply(memberProps!);
            room.players.Add(player);
        }
        int objects = reader.U16();
        var replayed = new List<NetView>(objects);
        for (int i = 0; i < objects && !reader.Failed; i++)
        {
            var view = ReadInstantiation(ref reader);
            if (view is not null)
            {
                replayed.Add(view);
            }
        }
        if (!reader.Complete)
        {
            return false;
        }
        Room = room;
        request = null;
        views.Clear();
        if (createdRoom)
        {
            createdRoom = false;
            Callbacks?.OnCreatedRoom();
        }
        Callbacks?.OnJoinedRoom();
        foreach (var view in replayed)
        {
            views[view.ViewId] = view;
            Callbacks?.OnInstantiate(view);
        }
        return true;
    }

    /// <summary>Leaves this server for the one hosting the room found, to ask there again; the player sees only the connecting state go on.</summary>
    private void Follow(string host, int port, string room)
    {
        var old = transport;
        transport = transportTo(host, port);
        transport.LocalAddress = old.LocalAddress;
        leaving = true;
        try
        {
            old.Stop();
        }
        finally
        {
            leaving = false;
        }
        askedRoom = room;
        redirecting = connecting = true;
        // The nickname as it is now: it may have changed since the first connect.
        writer.Reset().U16(NetProtocol.Version).Str(gameVersion).Str(nickname);
        if (!transport.Connect(writer.Written, out server, out string failure))
        {
            server = -1;
            connecting = redirecting = false;
            request = null;
            Drop(failure);
        }
    }

    /// <summary>Welcomed by the server a redirect named: the player's properties and its request again, as before.</summary>
    private void Arrived(int actor)
    {
        redirecting = false;
        LocalPlayer!.ActorNumber = actor;
        if (localProperties.Count > 0)
        {
            SendReliable(writer.Reset().Kind(NetMessageKind.SetPlayerProperties).I32(actor).Props(localProperties));
        }
        if (request == NetOperation.JoinRandom && requestExpected is not null)
        {
            SendReliable(writer.Reset().Kind(NetMessageKind.JoinRandom).Props(requestExpected).Str(askedRoom ?? ""));
        }
        else if (request == NetOperation.CreateRoom && requestCreate is not null)
        {
            SendReliable(writer.Reset().Bytes(requestCreate));
        }
        askedRoom = null;
    }

    private void Refuse(NetOperation operation, short code, string message)
    {
        request = null;
        if (operation == NetOperation.CreateRoom)
        {
            createdRoom = false;
            Callbacks?.OnCreateRoomFailed(code, message);
        }
        else
        {
            Callbacks?.OnRandomJoinFailed(code, message);
        }
    }

    /// <summary>An address a client may be sent to: a host name or a unicast address, and a port.</summary>
    private static bool IsEndpoint(string host, int port)
    {
        if (port is < 1 or > 65535)
        {
            return false;
        }
        if (IPAddress.TryParse(host, out var address))
        {
            return !address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any) && !address.Equals(IPAddress.Broadcast)
                && !address.Equals(IPAddress.None) && !(address.IsIPv6Multicast || (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && address.GetAddressBytes()[0] is >= 224 and <= 239));
        }
        return Uri.CheckHostName(host) == UriHostNameType.Dns;
    }

    private NetView? ReadInstantiation(ref PacketReader reader)
    {
        int owner = reader.I32();
        int viewId = reader.I32();
        string prefab = reader.Str(NetProtocol.MaxPrefabBytes);
        var position = new Vector3(reader.F32(), reader.F32(), reader.F32());
        var rotation = new Quaternion(reader.F32(), reader.F32(), reader.F32(), reader.F32());
        var data = reader.Args();
        if (reader.Failed || viewId / NetProtocol.ViewIdsPerActor != owner)
        {
            reader.Fail();
            return null;
        }
        return new NetView(viewId, owner, owner == LocalPlayer?.ActorNumber, prefab, position, rotation, data);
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
