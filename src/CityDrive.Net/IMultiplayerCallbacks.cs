namespace CityDrive.Net;

/// <summary>What the multiplayer client reports, always on the main thread from <see cref="IMultiplayerClient.Update"/>.</summary>
public interface IMultiplayerCallbacks
{
    void OnConnected() { }

    void OnFailedToConnect(string cause) { }

    void OnDisconnected(string cause) { }

    void OnCreatedRoom() { }

    void OnJoinedRoom() { }

    void OnCreateRoomFailed(short code, string message) { }

    void OnRandomJoinFailed(short code, string message) { }

    void OnLeftRoom() { }

    void OnPlayerConnected(NetPlayer player) { }

    void OnPlayerDisconnected(NetPlayer player) { }

    void OnMasterClientSwitched(NetPlayer master) { }

    /// <summary>Room properties changed by <paramref name="writer"/>, the member the server saw writing them.</summary>
    void OnRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed) { }

    void OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, string> changed) { }

    void OnNicknameChanged(NetPlayer player) { }

    /// <summary>An object created over the network (also this client's own, and those replayed on joining).</summary>
    void OnInstantiate(NetView view) { }

    void OnDestroyed(NetView view) { }

    /// <summary>A remote call; <paramref name="sender"/> is stamped by the server.</summary>
    void OnRpc(NetView view, string method, int sender, object?[] args) { }

    /// <summary>
    /// Streamed state of a view with the server's time of receipt in ms. The server forwards a
    /// view's state only from its owner, or from the master for a scene view: that is the sender.
    /// </summary>
    void OnStream(NetView view, int sender, int serverTime, ReadOnlySpan<byte> state) { }
}
