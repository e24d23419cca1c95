using System.Net;

namespace CityDrive.Net;

/// <summary>
/// The datagram path under a client or a server: UDP between processes, or an in-memory link on a
/// clock. Reliable messages arrive once and in order; the others are sequenced and may be lost.
/// </summary>
internal interface INetTransport
{
    bool IsRunning { get; }

    /// <summary>The address a client's end sends from, set before connecting; any (or 127.0.0.1 in memory) when unset.</summary>
    IPAddress? LocalAddress { get; set; }

    /// <summary>Asks the server for a connection, carrying <paramref name="request"/>; the peer is the server's id on this end.</summary>
    bool Connect(ReadOnlySpan<byte> request, out int peer, out string failure);

    /// <summary>Raises the listener's events for everything that arrived; returns how many datagrams that was.</summary>
    int Receive();

    /// <summary>Runs the transport's timers on its clock and sends what is queued.</summary>
    void Tick();

    void Send(int peer, ReadOnlySpan<byte> message, bool reliable);

    /// <summary>True while reliable messages sent to <paramref name="peer"/> are not yet known to have arrived.</summary>
    bool HasUnacknowledged(int peer);

    /// <summary>Closes one connection; the listener hears of it on a later <see cref="Receive"/>.</summary>
    void Disconnect(int peer);

    /// <summary>Closes every connection and stops.</summary>
    void Stop();
}
