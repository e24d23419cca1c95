/*
 * Answers queries with fixed values and ignores commands, so that the connection state never
 * changes and no callback is raised; only scene views come from an inner offline client, which
 * this one owns and disposes.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices;

/// <summary>A client that says it is connected and does nothing else: for rules that only ask whether the player is online.</summary>
public sealed class ConnectedMultiplayerClient : IMultiplayerClient
{
    private readonly OfflineMultiplayerClient offline = new();

    public IMultiplayerCallbacks? Callbacks { get; set; }

    public bool IsConnected => true;

    /// <summary>
    /// Connected but in no room, which agrees with LocalPlayer and Room being null and with no
    /// player or view being found.
    /// </summary>
    public bool InRoom => false;

    public bool IsMasterClient => false;

    public NetPlayer? LocalPlayer => null;

    public NetRoom? Room => null;

    public int ServerTime => 0;

    public int SendRate { get; set; } = 20;

    public void Connect(string gameVersion, string nickname) { }

    /// <summary>
    /// IsConnected stays true even after this call.
    /// </summary>
    public void Disconnect() { }

    public void JoinRandomRoom(IReadOnlyDictionary<string, string> expected) { }

    public void CreateRoom(RoomOptions options) { }

    public void LeaveRoom() { }

    public void SetRoomProperties(IReadOnlyDictionary<string, string> changes) { }

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, string> changes) { }

    public void SetNickname(string nickname) { }

    public bool SetMasterClient(NetPlayer player) => false;

    public NetPlayer? FindPlayer(int actor) => null;

    public NetView? FindView(int viewId) => null;

    /// <summary>
    /// The interface promises a view here, not null, so the call is passed to the offline client.
    /// </summary>
    public NetView SceneView(int viewId) => offline.SceneView(viewId);

    public NetView? Instantiate(string prefab, Vector3 position, Quaternion rotation, object?[]? data = null) => null;

    public void Destroy(NetView view) { }

    public void Rpc(NetView view, string method, RpcTarget target, params object?[] args) { }

    public void Stream(NetView view, ReadOnlySpan<byte> state) { }

    public void Update() { }

    public void Dispose() => offline.Dispose();
}
