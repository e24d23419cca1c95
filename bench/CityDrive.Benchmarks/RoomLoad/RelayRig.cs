using System.Diagnostics;
using System.Globalization;
using System.Net;
using CityDrive.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>
/// The peer of the room server's load run: a bare transport server that forwards each member's
/// datagram to its room mates and does nothing else (no protocol, no rooms to find, no limits),
/// on the same transport settings, read the same way, under the same loop and the same load. A
/// member names its room in its connection request. Its members send messages of the room
/// server's forwarded size, so the bytes compare too.
/// </summary>
internal sealed class RelayRig : LoadRig
{
    private readonly NetManager server;
    private readonly List<NetPeer>[] rooms;
    private readonly int messageBytes;
    private long lastTick = -1;
    private int accepted;

    public RelayRig(LoadPlan plan)
        : base(plan)
    {
        rooms = Enumerable.Range(0, plan.Rooms).Select(_ => new List<NetPeer>(plan.PerRoom)).ToArray();
        // The room server's message for the same state: its header with the largest actor's view id.
        messageBytes = NetProtocol.StreamStateHeaderBytes(plan.Total * NetProtocol.ViewIdsPerActor + 1) + plan.StateBytes;
        var events = new EventBasedNetListener();
        events.ConnectionRequestEvent += Admit;
        events.NetworkReceiveEvent += Forward;
        server = Transport(events);
        if (!server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0, true))
        {
            throw new InvalidOperationException("The relay could not listen.");
        }
    }

    public override string Name => "bare relay";

    public override long BytesSent => server.Statistics.BytesSent;

    public override long PacketsSent => server.Statistics.PacketsSent;

    public override string MessageBytes => messageBytes.ToString(CultureInfo.InvariantCulture);

    public override bool Poll()
    {
        int received = TransportReads.ReadAll(server);
        long now = Stopwatch.GetTimestamp();
        server.ManualUpdate(lastTick < 0 ? 0f : (float)Stopwatch.GetElapsedTime(lastTick, now).TotalMilliseconds);
        lastTick = now;
        return received > 0;
    }

    public override void Fill()
    {
        for (int i = 0; i < Plan.Total; i++)
        {
            Add(new Member(server.LocalPort, i / Plan.PerRoom, messageBytes, Plan.AddressOf(i)));
        }
        LoadPlan.Pump(Members, () => Members.All(m => m.Ready) && Volatile.Read(ref accepted) == Plan.Total, "connect");
    }

    public override void Dispose()
    {
        base.Dispose();
        server.Stop();
    }

    /// <summary>The room server's transport settings, with statistics on for the reads and the bytes.</summary>
    private static NetManager Transport(EventBasedNetListener events) => new(events)
    {
        ChannelsCount = NetProtocol.ChannelCount,
        IPv6Enabled = false,
        DisconnectTimeout = 10000,
        AutoRecycle = true,
        EnableStatistics = true,
    };

    private void Admit(ConnectionRequest request)
    {
        if (!request.Data.TryGetInt(out int room) || room < 0 || room >= rooms.Length || rooms[room].Count >= Plan.PerRoom)
        {
            request.Reject();
            return;
        }
        var peer = request.Accept();
        peer.Tag = rooms[room];
        rooms[room].Add(peer);
        Interlocked.Increment(ref accepted);
    }

    private void Forward(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not List<NetPeer> mates)
        {
            return;
        }
        var message = packet.RawData.AsSpan(packet.Position, packet.AvailableBytes);
        foreach (var mate in mates)
        {
            if (mate != peer)
            {
                mate.Send(message, channel, method);
            }
        }
    }

    /// <summary>A bare transport client naming its room, streaming on the stream channel.</summary>
    private sealed class Member : LoadMember
    {
        private readonly NetManager client;
        private readonly NetPeer? peer;
        private long lastTick = -1;

        public Member(int port, int room, int messageBytes, IPAddress from)
            : base(messageBytes)
        {
            var events = new EventBasedNetListener();
            events.NetworkReceiveEvent += (_, packet, _, _) => Arrived(packet.RawData.AsSpan(packet.Position, packet.AvailableBytes));
            client = Transport(events);
            if (!client.Start(from, IPAddress.IPv6None, 0, true))
            {
                throw new InvalidOperationException("A relay member could not start on " + from + ".");
            }
            var request = new NetDataWriter();
            request.Put(room);
            peer = client.Connect(new IPEndPoint(IPAddress.Loopback, port), request);
        }

        public override bool Ready => peer?.ConnectionState == ConnectionState.Connected;

        public override void Update()
        {
            TransportReads.ReadAll(client);
            long now = Stopwatch.GetTimestamp();
            client.ManualUpdate(lastTick < 0 ? 0f : (float)Stopwatch.GetElapsedTime(lastTick, now).TotalMilliseconds);
            lastTick = now;
        }

        public override void Dispose() => client.Stop();

        protected override void Send(ReadOnlySpan<byte> stamped) => peer?.Send(stamped, NetProtocol.StreamChannel, DeliveryMethod.Sequenced);
    }
}
