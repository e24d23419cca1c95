using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace CityDrive.Net;

/// <summary>
/// The transport over UDP, for play between processes and machines. In manual mode it has no
/// threads of its own and its timers run on the given clock; otherwise it runs in real time.
/// </summary>
internal sealed class UdpTransport : INetTransport
{
    private readonly INetClock clock;
    private readonly INetTransportListener listener;
    private readonly Func<(string Host, int Port)>? endpoint;
    private long lastTick = -1;

    /// <summary>A client's transport when <paramref name="endpoint"/> is given, a server's otherwise.</summary>
    public UdpTransport(INetClock clock, INetTransportListener listener, Func<(string Host, int Port)>? endpoint = null)
    {
        this.clock = clock;
        this.listener = listener;
        this.endpoint = endpoint;
        var events = new EventBasedNetListener();
        events.ConnectionRequestEvent += OnConnectionRequest;
        events.PeerDisconnectedEvent += OnPeerDisconnected;
        events.NetworkReceiveEvent += OnReceive;
        Manager = NetProperties.Transport(events);
        // Receive counts what each poll read.
        Manager.EnableStatistics = true;
    }

    public NetManager Manager { get; }

    /// <summary>Set before starting: no threads of the transport's own, <see cref="Tick"/> sends.</summary>
    public bool ManualMode { get; set; } = true;

    public bool IsRunning => Manager.IsRunning;

    public IPAddress? LocalAddress { get; set; }

    public int Port => Manager.LocalPort;

    /// <summary>Starts listening on <paramref name="address"/>; port 0 picks a free one.</summary>
    public bool Listen(IPAddress address, int port) => Manager.Start(address, IPAddress.IPv6None, port, ManualMode);

    public bool Connect(ReadOnlySpan<byte> request, out int peer, out string failure)
    {
        peer = -1;
        if (!Manager.IsRunning && !Manager.Start(LocalAddress ?? IPAddress.Any, IPAddress.IPv6None, 0, ManualMode))
        {
            failure = "No network";
            return false;
        }
        string host = "";
        IPAddress address;
        int port;
        try
        {
            (host, port) = endpoint!();
            address = IPAddress.TryParse(host, out var parsed) ? parsed : Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (Exception ex) when (ex is SocketException or InvalidOperationException or ArgumentException)
        {
            failure = "Unknown host " + host;
            return false;
        }
        peer = Manager.Connect(new IPEndPoint(address, port), request)?.Id ?? -1;
        failure = peer < 0 ? "No network" : "";
        return peer >= 0;
    }

    /// <summary>Everything that arrived: in manual mode the socket is read until it is empty.</summary>
    public int Receive()
    {
        if (ManualMode)
        {
            return TransportReads.ReadAll(Manager);
        }
        long before = Manager.Statistics.PacketsReceived;
        Manager.PollEvents();
        return (int)Math.Min(int.MaxValue, Manager.Statistics.PacketsReceived - before);
    }

    public void Tick()
    {
        long now = clock.Milliseconds;
        if (ManualMode && Manager.IsRunning)
        {
            Manager.ManualUpdate(lastTick < 0 ? 0f : now - lastTick);
        }
        lastTick = now;
    }

    public void Send(int peer, ReadOnlySpan<byte> message, bool reliable)
    {
        if (Manager.TryGetPeerById(peer, out var target))
        {
            ((NetPeer)target).Send(message, reliable ? NetProtocol.ReliableChannel : NetProtocol.StreamChannel, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
            // Out now rather than on the transport's next tick, up to 15 ms later (and lost if the game leaves first).
            if (!ManualMode)
            {
                Manager.TriggerUpdate();
            }
        }
    }

    public bool HasUnacknowledged(int peer) =>
        Manager.TryGetPeerById(peer, out var target) && ((NetPeer)target).GetPacketsCountInReliableQueue(NetProtocol.ReliableChannel, true) > 0;

    public void Disconnect(int peer)
    {
        if (Manager.TryGetPeerById(peer, out var target))
        {
            Manager.DisconnectPeer(target);
        }
    }

    public void Stop()
    {
        Manager.DisconnectAll();
        Manager.Stop();
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        // A copy: the request's packet goes back to the transport's pool on accepting.
        var copy = data.RawData.AsSpan(data.UserDataOffset, data.UserDataSize).ToArray();
        string address = request.RemoteEndPoint.Address.ToString();
        var refusal = listener.Admit(address, copy);
        if (refusal is { } r)
        {
            request.Reject(new[] { (byte)r });
            return;
        }
        // An accepted peer is connected at once and may be sent to.
        var peer = request.Accept();
        listener.Admitted(peer.Id, address, copy);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        NetRefusal? refusal = info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData.AvailableBytes == 1
            ? (NetRefusal)info.AdditionalData.GetByte()
            : null;
        listener.Disconnected(peer.Id, info.Reason.ToString(), refusal);
    }

    private void OnReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method) =>
        listener.Received(peer.Id, packet.RawData.AsSpan(packet.Position, packet.AvailableBytes));
}
