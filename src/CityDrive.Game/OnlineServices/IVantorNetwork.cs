/*
 * Gives a listener an empty default body for each network callback, so an implementing class
 * writes only those it needs. The defaults belong to the interface: they are reached through a
 * reference of this type, not through the class. An implementation must match name and parameters
 * exactly, because a method that differs still compiles while the empty default keeps being
 * called.
 */
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>The one listener of the multiplayer wrapper: every callback of the client, on the main thread; each does nothing unless overridden.</summary>
public interface IVantorNetwork
{
    void OnConnectedToMaster() { }
    void OnConnected() { }
    void OnConnectionFail(string cause) { }
    void OnCreatedRoom() { }
    void OnCustomAuthenticationFailed(string debugMessage) { }
    void OnCustomAuthenticationResponse(IReadOnlyDictionary<string, object> data) { }
    void OnDisconnected() { }
    void OnFailedToConnect(string cause) { }
    void OnJoinedLobby() { }
    void OnJoinedRoom() { }
    void OnLeftLobby() { }
    void OnLeftRoom() { }
    void OnLobbyStatisticsUpdate() { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnOwnershipRequest(NetView view, NetPlayer player) { }
    /// <summary>
    /// The new owner comes before the old one; both have the same type, so swapped arguments would
    /// still compile.
    /// </summary>
    void OnOwnershipTransfered(NetView view, NetPlayer newOwner, NetPlayer oldOwner) { }
    void OnCreateRoomFailed(short code, string message) { }
    /// <summary>
    /// The writer arrives as a number, unlike the player callbacks, which pass a NetPlayer.
    /// </summary>
    void OnCustomRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed) { }
    void OnInstantiateNetworkObject(NetView view) { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnMaxCccuReached() { }
    void OnPlayerActivityChanged(NetPlayer player) { }
    void OnPlayerConnected(NetPlayer player) { }
    void OnPlayerDisconnected(NetPlayer player) { }
    void OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, string> changed) { }
    void OnRandomRoomJoinFailed(short code, string message) { }
    void OnRoomListUpdate() { }
    void OnUpdatedFriendList() { }
    void OnWebRpcResponse(string response) { }
}
