namespace CityDrive.Net;

/// <summary>What a transport reports to the client or server on top of it.</summary>
internal interface INetTransportListener
{
    /// <summary>A server's answer to a connection request: null admits it.</summary>
    NetRefusal? Admit(string address, ReadOnlySpan<byte> request) => NetRefusal.Malformed;

    /// <summary>A connection <see cref="Admit"/> let in is open and may be sent to.</summary>
    void Admitted(int peer, string address, ReadOnlySpan<byte> request)
    {
    }

    /// <summary>A connection is gone, or was never made; <paramref name="refusal"/> when the server turned it down.</summary>
    void Disconnected(int peer, string reason, NetRefusal? refusal);

    void Received(int peer, ReadOnlySpan<byte> message);
}
