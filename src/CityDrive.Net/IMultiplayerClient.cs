using System.Numerics;

namespace CityDrive.Net;

/// <summary>
/// The realtime multiplayer client: connection under a game version, random matchmaking on room
/// properties, rooms and member properties, a master member, remote calls, streamed state of
/// network views and objects created over the network. Nothing happens between calls to
/// <see cref="Update"/>, which delivers the callbacks.
/// </summary>
public interface IMultiplayerClient : IDisposable
{
    IMultiplayerCallbacks? Callbacks { get; set; }

    bool IsConnected { get; }

    bool InRoom { get; }

    bool IsMasterClient { get; }

    /// <summary>This client as a member; null while not connected.</summary>
    NetPlayer? LocalPlayer { get; }

    NetRoom? Room { get; }

    /// <summary>The server's clock in milliseconds, as well as this client knows it.</summary>
    int ServerTime { get; }

    /// <summary>Streamed state sends per second the game aims for.</summary>
    int SendRate { get; set; }

    /// <summary>Starts connecting; the answer is <see cref="IMultiplayerCallbacks.OnConnected"/> or a failure.</summary>
    void Connect(string gameVersion, string nickname);

    void Disconnect();

    void JoinRandomRoom(IReadOnlyDictionary<string, string> expected);

    void CreateRoom(RoomOptions options);

    void LeaveRoom();

    void SetRoomProperties(IReadOnlyDictionary<string, string> changes);

    void SetLocalPlayerProperties(IReadOnlyDictionary<string, string> changes);

    void SetNickname(string nickname);

    /// <summary>Hands the master role on; only the master may.</summary>
    bool SetMasterClient(NetPlayer player);

    NetPlayer? FindPlayer(int actor);

    NetView? FindView(int viewId);

    /// <summary>The view of a scene object, shared by every member under a fixed id below the members' ranges.</summary>
    NetView SceneView(int viewId);

    /// <summary>Creates an object of this client's on every member, late joiners included; null when not in a room.</summary>
    NetView? Instantiate(string prefab, Vector3 position, Quaternion rotation, object?[]? data = null);

    void Destroy(NetView view);

    void Rpc(NetView view, string method, RpcTarget target, params object?[] args);

    /// <summary>Sends the state of an own view to the others (unreliable, newest wins).</summary>
    void Stream(NetView view, ReadOnlySpan<byte> state);

    /// <summary>Handles what arrived and delivers the callbacks.</summary>
    void Update();
}
