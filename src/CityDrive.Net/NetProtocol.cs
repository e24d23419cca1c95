namespace CityDrive.Net;

/// <summary>
/// The room protocol between the multiplayer client and the room server, over UDP.
///
/// Connecting: the connect request carries [u16 <see cref="Version"/>][str game version][str nickname].
/// A server of another protocol version, or a request that does not parse, rejects the connection
/// with one byte of <see cref="NetRefusal"/>. Clients of different game versions never share a room
/// (the game version is part of every room's identity).
///
/// Every message starts with one byte of <see cref="NetMessageKind"/>; the fields follow in the
/// order listed there. Encodings (little endian): u8, u16, i32, f32; varint = 0..int.MaxValue in
/// 7 bits a byte, low bits first, the top bit set on every byte but the last (1 to
/// <see cref="MaxVarIntBytes"/> bytes, no padded forms); str = u16 byte count + UTF-8;
/// props = u8 count + count × (str key, str value); value = u8 tag (0 null, 1 bool u8, 2 i32, 3 f32,
/// 4 str) + payload; args = u8 count + values; rest = every byte to the end of the message.
/// Reliable messages travel ordered on channel 0, streamed state unreliable-sequenced on channel 1.
///
/// Rooms are listed in a room directory (<see cref="IRoomDirectory"/>) that several servers may
/// share. A join whose room lives on another server is answered with a
/// <see cref="NetMessageKind.Redirect"/>: the client connects to that server and asks again, naming
/// the room, whose place the directory holds for it a while. A client follows at most
/// <see cref="MaxRedirects"/> of them for one request.
///
/// Streamed state is the bulk of the traffic (every member's car, 20 times a second, to every other
/// member), so its messages carry no more than the state: the view as a varint (2 bytes for a
/// member's views while actor numbers stay below 16), no length (the state is the rest) and, from
/// the server, its time of receipt as u16 milliseconds modulo 65.536 s, which the client rebuilds
/// as the server time nearest its own estimate of the server clock (<see cref="ExpandTime"/>).
/// No sender rides along: the server forwards a view's state only from its owner (a scene view's
/// only from the master), and a receiver knows both from the view and the room.
///
/// The server trusts nothing a client names about itself: it stamps every forwarded call, property
/// change and stream with the sender's actor number, lets a member write only its own player
/// properties, stream, call on and destroy only its own network objects (or scene objects), and
/// lets only the master hand the master role on. A scene object's state from a member that is no
/// longer the master is dropped uncounted (it may have left before the role moved on). A message
/// over a limit below, of an unknown kind, with trailing bytes or a field out of range is dropped
/// and counted; after
/// <see cref="MaxViolations"/> of them the connection is closed. Limits of the server's own
/// (connections per address, bytes per member and room, joins by private key) are its
/// <see cref="RoomServerSettings"/>.
/// </summary>
public static class NetProtocol
{
    /// <summary>Raised whenever a message changes shape or meaning.</summary>
    public const ushort Version = 3;

    /// <summary>Largest message a client may send (reliable messages are fragmented by the transport).</summary>
    public const int MaxMessageBytes = 8192;

    /// <summary>Longest text field in bytes (property values: a tuning record, a race state).</summary>
    public const int MaxValueBytes = 4096;

    /// <summary>Longest name field in bytes: property keys, method names, game versions, room names.</summary>
    public const int MaxNameBytes = 64;

    /// <summary>Longest nickname in bytes.</summary>
    public const int MaxNicknameBytes = 64;

    /// <summary>Longest resource path of a network-created object.</summary>
    public const int MaxPrefabBytes = 128;

    /// <summary>Most properties in one message, and kept on one room or one member.</summary>
    public const int MaxProperties = 32;

    /// <summary>Most arguments of a remote call or of a network-created object's data.</summary>
    public const int MaxArguments = 8;

    /// <summary>Largest streamed state of one view, in bytes.</summary>
    public const int MaxStreamBytes = 128;

    /// <summary>Longest varint: 5 bytes hold any int up to int.MaxValue.</summary>
    public const int MaxVarIntBytes = 5;

    /// <summary>Bytes of a varint holding <paramref name="value"/> (0 or more).</summary>
    public static int VarIntBytes(int value)
    {
        int bytes = 1;
        for (uint v = (uint)value; v >= 0x80u; v >>= 7)
        {
            bytes++;
        }
        return bytes;
    }

    /// <summary>A <see cref="NetMessageKind.StreamState"/> message before its state: kind, view, time.</summary>
    public static int StreamStateHeaderBytes(int viewId) => 1 + VarIntBytes(viewId) + 2;

    /// <summary>The server time a u16 stamp stands for: the one nearest <paramref name="reference"/> (the receiver's server clock).</summary>
    public static int ExpandTime(ushort stamp, int reference) => unchecked(reference + (short)(ushort)(stamp - (ushort)reference));

    /// <summary>Most members of one room.</summary>
    public const int MaxRoomPlayers = 16;

    /// <summary>Most rooms on one server.</summary>
    public const int MaxRooms = 2000;

    /// <summary>Most live network-created objects of one member.</summary>
    public const int MaxObjectsPerPlayer = 32;

    /// <summary>Network view ids of a member's objects: actor × this + 1..this-1; below this are scene views.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>The lobby-visible room property that holds a room's key: its mode, or a private room's keyed hash.</summary>
    public const string RoomKeyProperty = "key";

    /// <summary>
    /// Starts the key of a private room. Such a room is matched only by a join naming that exact
    /// key, and joins by private key are counted and slowed down against guessing.
    /// </summary>
    public const string PrivateKeyPrefix = "private:";

    /// <summary>Redirects a client follows for one join or create; one more is refused.</summary>
    public const int MaxRedirects = 2;

    /// <summary>Malformed or refused messages after which the server closes the connection.</summary>
    public const int MaxViolations = 20;

    public const byte ReliableChannel = 0;

    public const byte StreamChannel = 1;

    public const int ChannelCount = 2;
}
