using System.Globalization;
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
/// thread in real time, through a <see cref="ServerLoop"/>. Its limits against crowding, key guessing and memory use are its
/// <see cref="RoomServerSettings"/>.
/// </summary>
public sealed partial class RoomServer : IDisposable, INetTransportListener
{
    private const int AddressSweepPeriodMs = 10_000;

    /// <summary>How long a cut-off connection may take to receive its last answers before it is closed.</summary>
    private const int CutGraceMs = 1000;

    private INetTransport? transport;
    private readonly Dictionary<int, Member> members = new();
    private readonly HashSet<int> actorsInUse = new();
    private readonly Dictionary<string, AddressState> addresses = new(StringComparer.Ordinal);
    private readonly List<Room> rooms = new();
    private readonly PacketWriter writer = new();
    private readonly INetClock clock;
    private readonly RoomServerSettings settings;
    private readonly long started;
    private readonly List<Member> leaving = new();
    private readonly List<Member> pendingKeyJoins = new();
    private readonly CancellationTokenSource stopping = new();
    private Thread? thread;
    private bool disposed;
    private int nextActor;
    private int nextRoom;
    private long lastSummary;
    private long lastSweep;
    private long malformedRequestsSinceSummary;
    private long refusedConnectionsSinceSummary;
    private long violationsSinceSummary;

    /// <summary>
    /// A server on <paramref name="clock"/>, real time when none is given, with <paramref name="settings"/>
    /// or the default limits, its rooms listed in <paramref name="directory"/> or in a list of its own.
    /// </summary>
    public RoomServer(INetClock? clock = null, RoomServerSettings? settings = null, IRoomDirectory? directory = null)
    {
        this.clock = clock ?? new RealTimeNetClock();
        this.settings = settings ?? new RoomServerSettings();
        this.settings.Check();
        Directory = directory ?? new InProcessRoomDirectory(this.clock);
        started = this.clock.Milliseconds;
        lastSummary = lastSweep = started;
    }

    /// <summary>Where the server lists its rooms and finds rooms for joins.</summary>
    public IRoomDirectory Directory { get; }

    /// <summary>The address clients are sent to for this server's rooms.</summary>
    public string PublicHost { get; set; } = "127.0.0.1";

    /// <summary>The port clients are sent to for this server's rooms; 0 for the one it listens on.</summary>
    public int PublicPort { get; set; }

    /// <summary>The port the server listens on: UDP, or its place on an in-memory network.</summary>
    public int Port => transport switch
    {
        UdpTransport udp => udp.Port,
        InMemoryTransport memory => memory.Port,
        _ => 0,
    };

    public int RoomCount => rooms.Count;

    public int MemberCount => members.Count;

    /// <summary>Messages dropped as malformed or not allowed, since the start.</summary>
    public long Violations { get; private set; }

    /// <summary>Connection requests refused, for any reason, since the start.</summary>
    public long RefusedConnections { get; private set; }

    /// <summary>Joins by private key that found no room, since the start.</summary>
    public long FailedKeyJoins { get; private set; }

    /// <summary>The UDP transport, for its statistics; not there on an in-memory network.</summary>
    public NetManager Transport => Udp().Manager;

    /// <summary>Milliseconds since the server started: the room clock.</summary>
    public int ServerTime => unchecked((int)(clock.Milliseconds - started));

    /// <summary>The highest actor number handed out before numbering starts again from 1 (views of higher ones would not fit an int).</summary>
    internal int LastActorNumber { get; set; } = int.MaxValue / NetProtocol.ViewIdsPerActor - 1;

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

    /// <summary>Serves <paramref name="network"/>'s clients, through memory on its clock, at <paramref name="port"/> (clients connect to 0 unless sent elsewhere).</summary>
    public void Listen(InMemoryNetwork network, int port = 0)
    {
        if (transport is not null)
        {
            throw new InvalidOperationException("The room server is already started.");
        }
        var memory = new InMemoryTransport(network, this);
        memory.Listen(port);
        transport = memory;
    }

    private UdpTransport Udp()
    {
        transport ??= new UdpTransport(clock, this);
        return transport as UdpTransport ?? throw new InvalidOperationException("The room server is on an in-memory network.");
    }

    /// <summary>A real-time server on a free loopback port, polled on its own thread until disposed.</summary>
    public static RoomServer StartLoopback(RoomServerSettings? settings = null)
    {
        var server = new RoomServer(null, settings);
        server.Start(0);
        server.RunOnThread();
        return server;
    }

    /// <summary>Runs the server on a background thread until disposed: polls while datagrams arrive, and rests <paramref name="restMs"/> on its clock when none do.</summary>
    public void RunOnThread(int restMs = ServerLoop.DefaultRestMs)
    {
        var loop = new ServerLoop(Poll, clock, restMs);
        var token = stopping.Token;
        thread = new Thread(() => loop.Run(token)) { IsBackground = true, Name = "Room server" };
        thread.Start();
    }

    /// <summary>
    /// One tick: receives and handles every datagram that arrived, answers key joins that waited
    /// long enough, then sends what that queued. True when anything arrived: more may be waiting.
    /// </summary>
    public bool Poll()
    {
        if (transport is null)
        {
            return false;
        }
        int received = transport.Receive();
        long now = clock.Milliseconds;
        int answered = ApplyDirectoryAnswers();
        AnswerWaitingKeyJoins(now);
        CloseCut(now);
        transport.Tick();
        Ticks++;
        if (now - lastSummary >= settings.LogSummaryPeriodMs)
        {
            Summarise(now);
        }
        if (now - lastSweep >= AddressSweepPeriodMs)
        {
            SweepAddresses(now);
        }
        return received + answered > 0;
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
        stopping.Cancel();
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
            malformedRequestsSinceSummary++;
            return Refuse(NetRefusal.Malformed);
        }
        if (version != NetProtocol.Version)
        {
            return Refuse(NetRefusal.ProtocolVersion);
        }
        long now = clock.Milliseconds;
        var state = AddressOf(address, now);
        // Every request spends from the address's allowance, refused or not.
        if (!state.TakeConnection(now, settings) || state.Connections >= settings.MaxConnectionsPerAddress)
        {
            return Refuse(NetRefusal.TooManyConnections);
        }
        int room = settings.MaxConnections - (state.Connections > 0 ? settings.ReservedForNewAddresses : 0);
        if (members.Count >= room || actorsInUse.Count >= LastActorNumber)
        {
            return Refuse(NetRefusal.ServerFull);
        }
        return null;
    }

    void INetTransportListener.Admitted(int peer, string address, ReadOnlySpan<byte> request)
    {
        var reader = new PacketReader(request);
        reader.U16();
        string gameVersion = reader.Str(NetProtocol.MaxNameBytes);
        string nickname = reader.Str(NetProtocol.MaxNicknameBytes);
        var state = AddressOf(address, clock.Milliseconds);
        // Admit has just seen a free actor number.
        int actor = NextActor();
        var member = new Member(peer, actor, state, gameVersion, nickname);
        members[peer] = member;
        actorsInUse.Add(actor);
        state.Connections++;
        Send(member, writer.Reset().Kind(NetMessageKind.Welcome).I32(member.Actor).I32(ServerTime));
    }

    private AddressState AddressOf(string address, long now)
    {
        if (!addresses.TryGetValue(address, out var state))
        {
            state = new AddressState(settings.ConnectionBurst, now);
            addresses.Add(address, state);
        }
        return state;
    }

    private NetRefusal Refuse(NetRefusal refusal)
    {
        RefusedConnections++;
        refusedConnectionsSinceSummary++;
        return refusal;
    }

    // After a wrap, numbers still held by connected members are passed over.
    private int NextActor()
    {
        for (int tried = 0; tried < LastActorNumber; tried++)
        {
            nextActor = nextActor >= LastActorNumber ? 1 : nextActor + 1;
            if (!actorsInUse.Contains(nextActor))
            {
                return nextActor;
            }
        }
        return 0;
    }

    void INetTransportListener.Disconnected(int peer, string reason, NetRefusal? refusal)
    {
        if (members.Remove(peer, out var member))
        {
            member.Gone = true;
            actorsInUse.Remove(member.Actor);
            member.Address.Connections--;
            Leave(member);
        }
    }

    void INetTransportListener.Received(int peer, ReadOnlySpan<byte> span)
    {
        if (!members.TryGetValue(peer, out var member) || member.Cut)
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
        violationsSinceSummary++;
        member.Violations++;
        if (member.Violations == NetProtocol.MaxViolations)
        {
            Cut(member);
        }
    }

    // A cut-off connection is heard no more, and closed once its answers (the reason among them) are through.
    private void Cut(Member member)
    {
        if (!member.Cut)
        {
            member.Cut = true;
            member.CutAt = clock.Milliseconds;
            leaving.Add(member);
        }
    }

    private void CloseCut(long now)
    {
        for (int i = leaving.Count - 1; i >= 0; i--)
        {
            var member = leaving[i];
            if (member.Gone || !transport!.HasUnacknowledged(member.Peer) || now - member.CutAt >= CutGraceMs)
            {
                if (!member.Gone)
                {
                    transport!.Disconnect(member.Peer);
                }
                leaving.RemoveAt(i);
            }
        }
    }

    // One line a period at most, however many datagrams a flood brings.
    private void Summarise(long now)
    {
        lastSummary = now;
        var (dropped, last) = TransportLog.Take();
        SummariseDirectory();
        if (settings.Log is null || dropped + malformedRequestsSinceSummary + refusedConnectionsSinceSummary + violationsSinceSummary == 0)
        {
            malformedRequestsSinceSummary = refusedConnectionsSinceSummary = violationsSinceSummary = 0;
            return;
        }
        var line = string.Format(CultureInfo.InvariantCulture,
            "Room server dropped: {0} bad datagrams{1}, {2} malformed connection requests, {3} refused connections, {4} refused messages",
            dropped, dropped > 0 ? " (last: " + last + ")" : "", malformedRequestsSinceSummary, refusedConnectionsSinceSummary, violationsSinceSummary);
        malformedRequestsSinceSummary = refusedConnectionsSinceSummary = violationsSinceSummary = 0;
        settings.Log(line);
    }

    // An address's record is kept while it holds connections, has spent allowance or guessed keys lately.
    private void SweepAddresses(long now)
    {
        lastSweep = now;
        List<string>? idle = null;
        foreach (var (address, state) in addresses)
        {
            if (state.IsIdle(now, settings))
            {
                (idle ??= new()).Add(address);
            }
        }
        if (idle is not null)
        {
            foreach (var address in idle)
            {
                addresses.Remove(address);
            }
        }
    }
}
