/*
 * Answers for a device with no service: requests do nothing, and state queries give null, false or
 * zero. The only progress it tracks is a pending connect, which Connect sets, Disconnect cancels
 * and Update turns into one failure callback. A caller must therefore keep calling Update to learn
 * that connecting failed.
 */
using System.Numerics;

namespace CityDrive.Net;

/// <summary>The client of a device without a multiplayer service: every connection fails, nothing is sent.</summary>
public sealed class OfflineMultiplayerClient : IMultiplayerClient
{
    private bool connectAsked;

    public IMultiplayerCallbacks? Callbacks { get; set; }

    public bool IsConnected => false;

    public bool InRoom => false;

    public bool IsMasterClient => false;

    public NetPlayer? LocalPlayer => null;

    public NetRoom? Room => null;

    public int ServerTime => 0;

    public int SendRate { get; set; } = 20;

    public void Connect(string gameVersion, string nickname) => connectAsked = true;

    public void Disconnect() => connectAsked = false;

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
    /// Gives a view rather than null, but a new one on each call: two calls with one id return
    /// separate objects, and FindView finds neither.
    /// </summary>
    public NetView SceneView(int viewId) => new(viewId, 0, false, "", Vector3.Zero, Quaternion.Identity, Array.Empty<object?>());

    public NetView? Instantiate(string prefab, Vector3 position, Quaternion rotation, object?[]? data = null) => null;

    public void Destroy(NetView view) { }

    public void Rpc(NetView view, string method, RpcTarget target, params object?[] args) { }

    public void Stream(NetView view, ReadOnlySpan<byte> state) { }

    public void Update()
    {
        if (connectAsked)
        {
            // Cleared before the callback, so a handler that calls Connect again leaves a request
            // for the next Update.
            connectAsked = false;
            Callbacks?.OnFailedToConnect("No multiplayer service");
        }
    }

    public void Dispose() { }
}
