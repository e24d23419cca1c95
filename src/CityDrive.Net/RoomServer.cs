using System.Net;
using LiteNetLib;

namespace CityDrive.Net;

/// <summary>
/// The room server: lobby, matchmaking on lobby-visible room properties, rooms with properties and
/// a master member, member properties, remote calls, streamed state and network-created objects
/// kept for late joiners. It speaks <see cref="NetProtocol"/> over UDP (<see cref="Start"/>) or an
/// <see cref="InMemoryNetwork"/> (<see cref="Listen"/>). <see cref="Poll"/> handles everything that
/// arrived; the transport's timers run on the server's <see cref="INetClock"/>, so a server polled
/// on a game's thread keeps that game's time. <see cref="StartLoopback"/> runs one on its own
/// thread in real time.
/// </summary>
public sealed class RoomServer : IDisposable, INetTransportListener
{
    private INetTransport? transport;
    private readonly Dictionary<int, Member> members = new();
    private readonly List<Room> rooms = new();
    private readonly PacketWriter writer = new();
    private readonly INetClock clock;
    private readonly long started;
    private readonly List<Member> leaving = new();
    private readonly ManualResetEventSlim stopping = new();
    private Thread? thread;
    private bool disposed;
    private int nextActor;
    private int nextRoom;

    /// <summary>A server on <paramref name="clock"/>, real time when none is given.</summary>
    public RoomServer(INetClock? clock = null)
    {
        this.clock = clock ?? new RealTimeNetClock();
        started = this.clock.Milliseconds;
    }

    /// <summary>The UDP port the server listens on; 0 on an in-memory network.</summary>
    public int Port => (transport as UdpTransport)?.Port ?? 0;

    public int RoomCount => rooms.Count;

    public int MemberCount => members.Count;

    /// <summary>Messages dropped as malformed or not allowed, since the start.</summary>
    public long Violations { get; private set; }

    /// <summary>The UDP transport, for its statistics; not there on an in-memory network.</summary>
    public NetManager Transport => Udp().Manager;

    /// <summary>Milliseconds since the server started: the room clock.</summary>
    public int ServerTime => unchecked((int)(clock.Milliseconds - started));

    /// <summary>Starts listening: on 127.0.0.1 only unless <paramref name="allInterfaces"/>; port 0 picks a free one.</summary>
    public void Start(int port, bool allInterfaces = false)
    {
        var address = allInterfaces ? IPAddress.Any : IPAddress.Loopback;
        // Manual mode: the transport has no threads of its own; each poll receives, handles and sends.
        if (!Udp().Listen(address, port))
        {
            throw new InvalidOperationException("The room server could not listen on port " + port + ".");
        }
    }

    /// <summary>Serves <paramref name="network"/>'s clients, through memory on its clock.</summary>
    public void Listen(InMemoryNetwork network)
    {
        if (transport is not null)
        {
            throw new InvalidOperationException("The room server is already started.");
        }
        var memory = new InMemoryTransport(network, this);
        memory.Listen();
        transport = memory;
    }

    private UdpTransport Udp()
    {
        transport ??= new UdpTransport(clock, this);
        return transport as UdpTransport ?? throw new InvalidOperationException("The room server is on an in-memory network.");
    }

    /// <summary>A real-time server on a free loopback port, polled on its own thread until disposed.</summary>
    public static RoomServer StartLoopback()
    {
        var server = new RoomServer();
        server.Start(0);
        server.RunOnThread();
        return server;
    }

    /// <summary>Polls the server on a background thread every few milliseconds, until disposed.</summary>
    public void RunOnThread(int periodMs = 2)
    {
        thread = new Thread(() =>
        {
            while (!stopping.Wait(periodMs))
            {
                Poll();
            }
        })
        { IsBackground = true, Name = "Room server" };
        thread.Start();
    }

    /// <summary>One tick: receives and handles every datagram that arrived, then sends what that queued.</summary>
    public void Poll()
    {
        if (transport is null)
        {
            return;
        }
        transport.Receive();
        foreach (var member in leaving)
        {
            transport.Disconnect(member.Peer);
        }
        leaving.Clear();
        transport.Tick();
        Ticks++;
    }

    /// <summary>Polls since the start.</summary>
    public long Ticks { get; private set; }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        stopping.Set();
        thread?.Join(1000);
        transport?.Stop();
        stopping.Dispose();
    }

    NetRefusal? INetTransportListener.Admit(string address, ReadOnlySpan<byte> request)
    {
        var reader = new PacketReader(request);
        ushort version = reader.U16();
        reader.Str(NetProtocol.MaxNameBytes);
        reader.Str(NetProtocol.MaxNicknameBytes);
        if (!reader.Complete)
        {
            return NetRefusal.Malformed;
        }
        if (version != NetProtocol.Version)
        {
            return NetRefusal.ProtocolVersion;
        }
        if (members.Count >= NetProtocol.MaxRooms * 4)
        {
            return NetRefusal.ServerFull;
        }
        return null;
    }

    void INetTransportListener.Admitted(int peer, ReadOnlySpan<byte> request)
    {
        var reader = new PacketReader(request);
        reader.U16();
        string gameVersion = reader.Str(NetProtocol.MaxNameBytes);
        string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
        int actor = ++nextActor;
        if (nextActor >= int.MaxValue / NetProtocol.ViewIdsPerActor - 1)
        {
            nextActor = 0;
        }
        var member = new Member(peer, actor, gameVersion, nickname);
        members[peer] = member;
        Send(member, writer.Reset().Kind(NetMessageKind.Welcome).I32(member.Actor).I32(ServerTime));
    }

    void INetTransportListener.Disconnected(int peer, string reason, NetRefusal? refusal)
    {
        if (members.Remove(peer, out var member))
        {
            Leave(member);
        }
    }

    void INetTransportListener.Received(int peer, ReadOnlySpan<byte> span)
    {
        if (!members.TryGetValue(peer, out var member))
        {
            return;
        }
        if (span.Length == 0 || span.Length > NetProtocol.MaxMessageBytes || !Handle(member, span))
        {
            Violation(member);
        }
    }

    private void Violation(Member member)
    {
        Violations++;
        member.Violations++;
        if (member.Violations == NetProtocol.MaxViolations)
        {
            leaving.Add(member);
        }
    }

    /// <summary>False when the message is malformed or not allowed for this member.</summary>
    private bool Handle(Member member, ReadOnlySpan<byte> span)
    {
        var reader = new PacketReader(span);
        var kind = (NetMessageKind)reader.U8();
        switch (kind)
        {
            case NetMessageKind.Ping:
            {
                int clientTime = reader.I32();
                if (!reader.Complete)
                {
                    return false;
                }
                Send(member, writer.Reset().Kind(NetMessageKind.Pong).I32(clientTime).I32(ServerTime));
                return true;
            }
            case NetMessageKind.JoinRandom:
            {
                var expected = reader.Props();
                if (!reader.Complete || member.Room is not null)
                {
                    return false;
                }
                var room = FindOpenRoom(member.GameVersion, expected!);
                if (room is null)
                {
                    Send(member, writer.Reset().Kind(NetMessageKind.OperationFailed).U8((byte)NetOperation.JoinRandom).I16(32760).Str("No match found"));
                    return true;
                }
                Join(member, room);
                return true;
            }
            case NetMessageKind.CreateRoom:
            {
                int maxPlayers = reader.U8();
                var properties = reader.Props();
                int keyCount = reader.U8();
                var lobbyKeys = new HashSet<string>(StringComparer.Ordinal);
                if (keyCount > NetProtocol.MaxProperties)
                {
                    return false;
                }
                for (int i = 0; i < keyCount; i++)
                {
                    lobbyKeys.Add(reader.Str(NetProtocol.MaxNameBytes));
                }
                if (!reader.Complete || member.Room is not null || maxPlayers > NetProtocol.MaxRoomPlayers)
                {
                    return false;
                }
                if (rooms.Count >= NetProtocol.MaxRooms)
                {
                    Send(member, writer.Reset().Kind(NetMessageKind.OperationFailed).U8((byte)NetOperation.CreateRoom).I16(32765).Str("Server full"));
                    return true;
                }
                var room = new Room("room-" + ++nextRoom, member.GameVersion, maxPlayers == 0 ? NetProtocol.MaxRoomPlayers : maxPlayers, lobbyKeys);
                foreach (var (key, value) in properties!)
                {
                    room.Properties[key] = value;
                }
                rooms.Add(room);
                Join(member, room);
                return true;
            }
            case NetMessageKind.LeaveRoom:
                if (!reader.Complete || member.Room is null)
                {
                    return false;
                }
                Leave(member);
                Send(member, writer.Reset().Kind(NetMessageKind.LeftRoom));
                return true;
            case NetMessageKind.SetRoomProperties:
            {
                var changes = reader.Props();
                var room = member.Room;
                if (!reader.Complete || room is null || !Apply(room.Properties, changes!))
                {
                    return false;
                }
                Broadcast(room, writer.Reset().Kind(NetMessageKind.RoomPropertiesChanged).I32(member.Actor).Props(changes!), null);
                return true;
            }
            case NetMessageKind.SetPlayerProperties:
            {
                int actor = reader.I32();
                var changes = reader.Props();
                // A member writes its own properties only.
                if (!reader.Complete || actor != member.Actor || !Apply(member.Properties, changes!))
                {
                    return false;
                }
                if (member.Room is not null)
                {
                    Broadcast(member.Room, writer.Reset().Kind(NetMessageKind.PlayerPropertiesChanged).I32(member.Actor).Props(changes!), null);
                }
                return true;
            }
            case NetMessageKind.SetNickname:
            {
                string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
                if (!reader.Complete)
                {
                    return false;
                }
                member.Nickname = nickname;
                if (member.Room is not null)
                {
                    Broadcast(member.Room, writer.Reset().Kind(NetMessageKind.NicknameChanged).I32(member.Actor).Str(nickname), null);
                }
                return true;
            }
            case NetMessageKind.SetMaster:
            {
                int actor = reader.I32();
                var room = member.Room;
                if (!reader.Complete || room is null || room.Master != member.Actor || room.Find(actor) is null)
                {
                    return false;
                }
                room.Master = actor;
                Broadcast(room, writer.Reset().Kind(NetMessageKind.MasterChanged).I32(actor), null);
                return true;
            }
            case NetMessageKind.Rpc:
            {
                int view = reader.I32();
                var target = (RpcTarget)reader.U8();
                string methodName = reader.Str(NetProtocol.MaxNameBytes);
                int argsStart = span.Length - reader.Remaining;
                _ = reader.Args();
                var room = member.Room;
                if (!reader.Complete || room is null || methodName.Length == 0 || target > RpcTarget.MasterClient || !room.MayCall(member, view))
                {
                    return false;
                }
                writer.Reset().Kind(NetMessageKind.RpcCall).I32(member.Actor).I32(view).Str(methodName).Bytes(span[argsStart..]);
                switch (target)
                {
                    case RpcTarget.All: Broadcast(room, writer, null); break;
                    case RpcTarget.Others: Broadcast(room, writer, member); break;
                    default:
                        var master = room.Find(room.Master);
                        if (master is not null)
                        {
                            Send(master, writer);
                        }
                        break;
                }
                return true;
            }
            case NetMessageKind.Instantiate:
            {
                int view = reader.I32();
                int bodyStart = span.Length - reader.Remaining;
                reader.Str(NetProtocol.MaxPrefabBytes);
                for (int i = 0; i < 7; i++)
                {
                    reader.F32();
                }
                reader.Args();
                var room = member.Room;
                if (!reader.Complete || room is null || view / NetProtocol.ViewIdsPerActor != member.Actor || view % NetProtocol.ViewIdsPerActor == 0
                    || room.Objects.ContainsKey(view) || member.ObjectCount >= NetProtocol.MaxObjectsPerPlayer)
                {
                    return false;
                }
                // The cached body is what late joiners receive, stamped with its owner.
                var body = span[bodyStart..].ToArray();
                room.Objects.Add(view, new CachedObject(member.Actor, view, body));
                room.ObjectOrder.Add(view);
                member.ObjectCount++;
                Broadcast(room, writer.Reset().Kind(NetMessageKind.Instantiated).I32(member.Actor).I32(view).Bytes(body), null);
                return true;
            }
            case NetMessageKind.Destroy:
            {
                int view = reader.I32();
                var room = member.Room;
                if (!reader.Complete || room is null || !room.Objects.TryGetValue(view, out var cached) || cached.Owner != member.Actor)
                {
                    return false;
                }
                room.Remove(view);
                member.ObjectCount--;
                Broadcast(room, writer.Reset().Kind(NetMessageKind.Destroyed).I32(view), null);
                return true;
            }
            case NetMessageKind.Stream:
            {
                int view = reader.VarInt();
                var state = reader.Rest(NetProtocol.MaxStreamBytes);
                var room = member.Room;
                if (!reader.Complete || room is null)
                {
                    return false;
                }
                if (!room.MayStream(member, view))
                {
                    // A scene object's state sent just before the master role moved on is late, not hostile.
                    return view > 0 && view < NetProtocol.ViewIdsPerActor;
                }
                writer.Reset().Kind(NetMessageKind.StreamState).VarInt(view).U16(unchecked((ushort)ServerTime)).Bytes(state);
                foreach (var other in room.Members)
                {
                    if (other != member)
                    {
                        transport!.Send(other.Peer, writer.Written, reliable: false);
                    }
                }
                return true;
            }
            default:
                return false;
        }
    }

    // A loop, not a lambda: a lambda capturing the member would cost every message an allocation.
    private Room? FindOpenRoom(string gameVersion, Dictionary<string, string> expected)
    {
        foreach (var room in rooms)
        {
            if (room.Matches(gameVersion, expected))
            {
                return room;
            }
        }
        return null;
    }

    private static bool Apply(Dictionary<string, string> target, Dictionary<string, string> changes)
    {
        int added = changes.Keys.Count(k => !target.ContainsKey(k) && changes[k].Length > 0);
        if (target.Count + added > NetProtocol.MaxProperties)
        {
            return false;
        }
        NetProperties.Apply(target, changes);
        return true;
    }

    private void Join(Member member, Room room)
    {
        // The others hear of the newcomer first, so its own room view is complete when it arrives.
        Broadcast(room, writer.Reset().Kind(NetMessageKind.PlayerJoined).I32(member.Actor).Str(member.Nickname).Props(member.Properties), null);
        room.Members.Add(member);
        member.Room = room;
        if (room.Members.Count == 1)
        {
            room.Master = member.Actor;
        }
        writer.Reset().Kind(NetMessageKind.JoinedRoom).Str(room.Name).U8((byte)room.MaxPlayers).I32(room.Master).Props(room.Properties);
        writer.U8((byte)room.Members.Count);
        foreach (var m in room.Members)
        {
            writer.I32(m.Actor).Str(m.Nickname).Props(m.Properties);
        }
        writer.U16((ushort)room.ObjectOrder.Count);
        foreach (int view in room.ObjectOrder)
        {
            var cached = room.Objects[view];
            writer.I32(cached.Owner).I32(cached.View).Bytes(cached.Body);
        }
        Send(member, writer);
    }

    private void Leave(Member member)
    {
        var room = member.Room;
        if (room is null)
        {
            return;
        }
        member.Room = null;
        room.Members.Remove(member);
        // A member's network objects leave with it.
        foreach (int view in room.ObjectOrder.ToArray())
        {
            if (room.Objects[view].Owner == member.Actor)
            {
                room.Remove(view);
                Broadcast(room, writer.Reset().Kind(NetMessageKind.Destroyed).I32(view), null);
            }
        }
        member.ObjectCount = 0;
        Broadcast(room, writer.Reset().Kind(NetMessageKind.PlayerLeft).I32(member.Actor), null);
        if (room.Members.Count == 0)
        {
            rooms.Remove(room);
        }
        else if (room.Master == member.Actor)
        {
            room.Master = room.Members[0].Actor;
            Broadcast(room, writer.Reset().Kind(NetMessageKind.MasterChanged).I32(room.Master), null);
        }
    }

    private void Send(Member member, PacketWriter message) =>
        transport!.Send(member.Peer, message.Written, reliable: true);

    private void Broadcast(Room room, PacketWriter message, Member? except)
    {
        foreach (var member in room.Members)
        {
            if (member != except)
            {
                Send(member, message);
            }
        }
    }

    private sealed class Member(int peer, int actor, string gameVersion, string nickname)
    {
        public int Peer { get; } = peer;
        public int Actor { get; } = actor;
        public string GameVersion { get; } = gameVersion;
        public string Nickname { get; set; } = nickname;
        public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);
        public Room? Room { get; set; }
        public int Violations { get; set; }
        public int ObjectCount { get; set; }
    }

    private sealed record CachedObject(int Owner, int View, byte[] Body);

    private sealed class Room(string name, string gameVersion, int maxPlayers, HashSet<string> lobbyKeys)
    {
        public string Name { get; } = name;
        public string GameVersion { get; } = gameVersion;
        public int MaxPlayers { get; } = maxPlayers;
        public HashSet<string> LobbyKeys { get; } = lobbyKeys;
        public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);
        public List<Member> Members { get; } = new();
        public Dictionary<int, CachedObject> Objects { get; } = new();
        public List<int> ObjectOrder { get; } = new();
        public int Master { get; set; }

        public Member? Find(int actor) => Members.Find(m => m.Actor == actor);

        public bool Matches(string gameVersion, Dictionary<string, string> expected)
        {
            if (Members.Count >= MaxPlayers || gameVersion != GameVersion)
            {
                return false;
            }
            foreach (var (key, value) in expected)
            {
                if (!LobbyKeys.Contains(key) || !Properties.TryGetValue(key, out var actual) || actual != value)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Calls go to the caller's own objects, or to scene objects.</summary>
        public bool MayCall(Member member, int view) =>
            view > 0 && (view < NetProtocol.ViewIdsPerActor || (Objects.TryGetValue(view, out var o) && o.Owner == member.Actor));

        /// <summary>State of the caller's own objects; scene objects' state comes from the master.</summary>
        public bool MayStream(Member member, int view) =>
            view > 0 && (view < NetProtocol.ViewIdsPerActor ? Master == member.Actor : Objects.TryGetValue(view, out var o) && o.Owner == member.Actor);

        public void Remove(int view)
        {
            Objects.Remove(view);
            ObjectOrder.Remove(view);
        }
    }
}
