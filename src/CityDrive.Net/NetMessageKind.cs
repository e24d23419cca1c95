namespace CityDrive.Net;

/// <summary>Message kinds of the room protocol, with their fields in order (see <see cref="NetProtocol"/>).</summary>
public enum NetMessageKind : byte
{
    // Client to server.
    /// <summary>props expected, str room: join a random open room whose lobby-visible properties hold these values (a private room only when they name its key; see <see cref="NetProtocol.PrivateKeyPrefix"/>), the named room first when a <see cref="Redirect"/> sent the client here (empty otherwise).</summary>
    JoinRandom = 1,
    /// <summary>u8 max players, props room properties, u8 n + n × str lobby-visible keys.</summary>
    CreateRoom = 2,
    LeaveRoom = 3,
    /// <summary>props: room properties to set (an empty value removes one); lobby-visible ones by the master only.</summary>
    SetRoomProperties = 4,
    /// <summary>i32 actor (must be the sender's own), props.</summary>
    SetPlayerProperties = 5,
    /// <summary>str nickname.</summary>
    SetNickname = 6,
    /// <summary>i32 actor: the new master; only the master may send it.</summary>
    SetMaster = 7,
    /// <summary>i32 view, u8 <see cref="RpcTarget"/>, str method, args.</summary>
    Rpc = 8,
    /// <summary>i32 view (in the sender's range), str prefab, 3×f32 position, 4×f32 rotation, args data.</summary>
    Instantiate = 9,
    /// <summary>i32 view.</summary>
    Destroy = 10,
    /// <summary>varint view, rest: the view's state, at most <see cref="NetProtocol.MaxStreamBytes"/> (channel 1).</summary>
    Stream = 11,
    /// <summary>i32 client time in ms: answered by <see cref="Pong"/>.</summary>
    Ping = 12,

    // Server to client.
    /// <summary>i32 own actor, i32 server time in ms.</summary>
    Welcome = 64,
    /// <summary>str room name, u8 max players, i32 master, props room, u8 n + n × (i32 actor, str nickname, props), u16 n + n × instantiate body.</summary>
    JoinedRoom = 65,
    /// <summary>u8 <see cref="NetOperation"/>, i16 code, str message.</summary>
    OperationFailed = 66,
    /// <summary>i32 actor, str nickname, props.</summary>
    PlayerJoined = 67,
    /// <summary>i32 actor.</summary>
    PlayerLeft = 68,
    /// <summary>i32 new master.</summary>
    MasterChanged = 69,
    /// <summary>i32 sender, props changed.</summary>
    RoomPropertiesChanged = 70,
    /// <summary>i32 actor, props changed.</summary>
    PlayerPropertiesChanged = 71,
    /// <summary>i32 actor, str nickname.</summary>
    NicknameChanged = 72,
    /// <summary>i32 sender, i32 view, str method, args.</summary>
    RpcCall = 73,
    /// <summary>i32 owner, i32 view, str prefab, 3×f32, 4×f32, args.</summary>
    Instantiated = 74,
    /// <summary>i32 view.</summary>
    Destroyed = 75,
    /// <summary>varint view, u16 server time of receipt in ms modulo 65,536, rest: the state (channel 1; the sender is the view's owner, or the master for a scene view).</summary>
    StreamState = 76,
    LeftRoom = 77,
    /// <summary>i32 the client's time echoed, i32 server time in ms.</summary>
    Pong = 78,
    /// <summary>u8 <see cref="NetOperation"/>, str host, u16 port, str room: the room found lives on that server; the client connects there and asks again, naming the room.</summary>
    Redirect = 79,
}
