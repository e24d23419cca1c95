using System.Net;

namespace CityDrive.Net;

// Following a redirect to the server that hosts the room found.
public sealed partial class NetworkMultiplayerClient
{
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
}
