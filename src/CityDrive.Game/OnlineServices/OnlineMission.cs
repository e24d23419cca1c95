/*
 * Drives a mission's room connection as a chain of requests and callbacks, with tempRoom carrying
 * the wanted room from one step to the next. JoinOrCreateRoom does one step, connect, leave or
 * search, and the matching callback calls it again until the search can run; a search that finds
 * nothing leads to CreateRoom. OnJoinedRoom ends the chain by clearing tempRoom. Failures meet in
 * OnRunFailed, which drops the pending room, cancels the run and shows one popup per run.
 * Subclasses override the callbacks and need the base versions of those that move the chain along.
 */
using System.Collections;
using System.Text.Json;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// Base of missions played inside a room: connects when needed, leaves a room it is already in,
/// joins a random room with matching properties or creates one, publishes the local member's
/// properties once connected, and turns a failed or lost connection into a cancelled run with a
/// popup, once.
/// </summary>
public abstract class OnlineMission : Mission, IVantorNetwork
{
    public const string CONNECTION_FAILED_TITLE = "label_connection_failed";
    public const string CONNECTION_FAILED_MESSAGE = "notification_connection_failed";
    public const string ROOM_FAILED_MESSAGE = "notification_room_failed";

    public const float POPUP_TIME = 8f;
    public const float POPUP_FADE_TIME = 0.2f;

    /// <summary>
    /// RoomState keeps its data in public fields, which System.Text.Json skips by default; without
    /// this option the log would show an empty object.
    /// </summary>
    private static readonly JsonSerializerOptions LogJson = new() { IncludeFields = true };

    /// <summary>The room being joined; null when no join is under way.</summary>
    public RoomState? tempRoom;

    /// <summary>The run's failure has been handled (popup shown, cancel asked); a second report of it is ignored.</summary>
    private bool failureHandled;

    /// <summary>The finish sequence of the run has begun.</summary>
    protected bool Leaving { get; private set; }

    /// <summary>
    /// Holds the arguments of one request, so that a callback arriving later can repeat the call
    /// with the same values.
    /// </summary>
    public sealed class RoomState
    {
        public string map = string.Empty;
        public string key = string.Empty;
        public string language = string.Empty;
        public int maxPlayers;

        /// <summary>
        /// Called implicitly where a room is joined to a log message.
        /// </summary>
        public override string ToString() => JsonSerializer.Serialize(this, LogJson);
    }

    public static VantorNetwork.NetworkPlayer? CurrentPlayer => VantorNetwork.Player;

    public static VantorNetwork.NetworkRoom? CurrentRoom => VantorNetwork.Room;

    /// <summary>
    /// Looks the component up on each access and gives null when the object has none.
    /// </summary>
    public NetworkView? networkView => GetComponent<NetworkView>();

    /// <summary>
    /// Joins a random room with these properties, or creates one. The key is what the lobby sees:
    /// callers pass the room mode or a private room's keyed hash, never the key itself.
    /// </summary>
    public void JoinOrCreateRoom(string map, string key, string language, int maxPlayers)
    {
        // Stored before the connection is checked, because the early returns below rely on a
        // callback finding it. From inside another room the path is LeaveRoom, OnLeftRoom, this
        // method again, then JoinRandomRoom.
        tempRoom = new RoomState { map = map, key = key, language = language, maxPlayers = maxPlayers };
        LogNetworkEvent("JoinOrCreateRoom " + tempRoom);
        var client = VantorNetwork.Client;
        if (!client.IsConnected)
        {
            // The join resumes in OnConnectedToMaster.
            VantorNetwork.Connect(this);
            return;
        }
        if (client.InRoom)
        {
            // The old room has to be left first; OnLeftRoom then finds tempRoom set and repeats
            // the call.
            client.LeaveRoom();
            return;
        }
        // Matches on map, key and language. The player limit is not part of the search and matters
        // when OnRandomRoomJoinFailed goes on to create a room.
        client.JoinRandomRoom(VantorNetwork.NetworkRoom.GenerateRoomProperties(map, key, language));
    }

    public void CreateRoom(string map, string key, string language, int maxPlayers)
    {
        // Set here as well, so a direct call leaves the same pending state as one that came
        // through a failed search. Unlike JoinOrCreateRoom, this method does not connect first, so
        // the client must be ready to create a room.
        tempRoom = new RoomState { map = map, key = key, language = language, maxPlayers = maxPlayers };
        LogNetworkEvent("CreateRoom " + tempRoom);
        VantorNetwork.Client.CreateRoom(VantorNetwork.NetworkRoom.GenerateRoomOptions(map, maxPlayers, key, language));
    }

    public static void Disconnect() => VantorNetwork.Disconnect();

    public virtual void LogNetworkEvent(string message) => Engine.Log.Info(message);

    protected override IEnumerator StartMissionCoroutine()
    {
        // Both flags are reset before the base sequence, so a failure during the new run is
        // handled afresh. As this is an iterator, the reset happens when the coroutine first
        // advances, not when the method is called.
        failureHandled = false;
        Leaving = false;
        yield return base.StartMissionCoroutine();
    }

    protected override IEnumerator FinishMissionCoroutine(MissionResult result)
    {
        // Set before the base sequence starts, so that a connection lost while the run is
        // finishing does not make CancelRun finish it a second time.
        Leaving = true;
        yield return base.FinishMissionCoroutine(result);
    }

    /// <summary>Ends a running run with CANCEL unless its finish has begun already.</summary>
    protected void CancelRun()
    {
        // A run that has not started, has finished or is on its way out is left alone.
        if (Started && !Finished && !Leaving)
        {
            FinishMission(MissionResult.CANCEL);
        }
    }

    /// <summary>A connection, create or join failure: the popup once and the run cancelled, so nothing waits behind the preloader.</summary>
    protected void OnRunFailed(string title, string message, bool disconnected)
    {
        // One loss can be reported through several callbacks, for example OnConnectionFail and
        // then OnDisconnected; the first shows the popup and the second stops here.
        if (failureHandled)
        {
            return;
        }
        // Set before the cancel, so a report raised while the run is being ended is already
        // ignored.
        failureHandled = true;
        // Cleared before the cancel, so that a later OnLeftRoom or OnConnectedToMaster does not
        // take up the failed join again.
        tempRoom = null;
        CancelRun();
        if (disconnected)
        {
            // This popup type brings its own content; title and message are not used here.
            UIPopup.ShowPopup(UIPopup.PopupConfig.Type.DISCONNECTED, POPUP_TIME, POPUP_FADE_TIME);
        }
        else
        {
            UIPopup.ShowPopup(title, message, true, POPUP_TIME, POPUP_FADE_TIME);
        }
    }

    // ---- the member's published properties --------------------------------------------------

    public virtual void InitializeNetworkPlayer()
    {
        var player = VantorNetwork.Player;
        // With no network player there is nothing to publish to, so the method does nothing.
        if (player is null)
        {
            return;
        }
        // No current car is published as an empty id, and the tuning state below likewise becomes
        // empty when there is none.
        string carId = GameState.CurrentCar ?? string.Empty;
        player.Car = carId;
        // Validate removes size tags and leaves other markup in place; the full cleaning is done
        // by ForDisplay on the side that shows the name.
        player.Nickname = PlayerNicknameValidator.Validate(GameState.ConnectionConfig.nickname);
        // The user id is published for a signed-in player; otherwise the property is emptied,
        // which also overwrites an earlier value.
        player.SocialID = SocialInstance.Authentificated ? GameServices.Client.LocalUserId : string.Empty;
        player.TuningState = TuningController.GetTuningState(carId)?.Serialize() ?? string.Empty;
        // Comes last so that it covers all the properties set above.
        player.Save();
    }

    // ---- callbacks ------------------------------------------------------------------------------

    public virtual void OnConnectedToMaster()
    {
        LogNetworkEvent("OnConnectedToMaster");
        // A pending room means the connection was opened for a join, which goes on from here.
        // Without one, just the member's properties are published.
        if (tempRoom is { } room)
        {
            JoinOrCreateRoom(room.map, room.key, room.language, room.maxPlayers);
        }
        InitializeNetworkPlayer();
    }

    public virtual void OnConnectionFail(string cause)
    {
        LogNetworkEvent("OnConnectionFail " + cause);
        // Goes through the virtual OnDisconnected, so a subclass that overrides it handles both
        // kinds of loss.
        OnDisconnected();
    }

    public virtual void OnDisconnected()
    {
        LogNetworkEvent("OnDisconnected");
        // Title and message stay empty because the disconnected popup does not use them.
        OnRunFailed(string.Empty, string.Empty, disconnected: true);
    }

    public virtual void OnRandomRoomJoinFailed(short code, string message)
    {
        // A null tempRoom means the join was given up in the meantime, so no room is created for
        // it.
        if (tempRoom is not { } room)
        {
            return;
        }
        LogNetworkEvent("OnRandomRoomJoinFailed " + room);
        // No matching room was found, so one is created with the same properties, which lets later
        // searches for them match it.
        CreateRoom(room.map, room.key, room.language, room.maxPlayers);
    }

    public virtual void OnFailedToJoinRoom()
    {
        // Cleared here too, because OnRunFailed returns early when the run's failure has been
        // handled already.
        tempRoom = null;
        OnRunFailed(CONNECTION_FAILED_TITLE, ROOM_FAILED_MESSAGE, disconnected: false);
    }

    public virtual void OnJoinedRoom()
    {
        LogNetworkEvent("OnJoinedRoom");
        // The join is complete. Were this left set, the next OnLeftRoom would take an ordinary
        // leave for a change of rooms and join again.
        tempRoom = null;
    }

    public virtual void OnLeftRoom()
    {
        LogNetworkEvent("OnLeftRoom");
        // Still set when JoinOrCreateRoom left the old room to reach a new one; the repeated call
        // now gets past its room check. After an ordinary leave it is null and nothing follows.
        if (tempRoom is { } room)
        {
            JoinOrCreateRoom(room.map, room.key, room.language, room.maxPlayers);
        }
    }

    public virtual void OnCreateRoomFailed(short code, string message)
    {
        LogNetworkEvent("OnCreateRoomFailed " + code + " " + message);
        // Creating and joining by name end the same way: the pending room is dropped and the room
        // failure popup is shown.
        OnFailedToJoinRoom();
    }

    public virtual void OnJoinRoomFailed(short code, string message)
    {
        LogNetworkEvent("OnJoinRoomFailed " + code + " " + message);
        OnFailedToJoinRoom();
    }

    public virtual void OnFailedToConnect(string cause)
    {
        LogNetworkEvent("OnFailedToConnect " + cause);
        // Reported as a failure of the run when a join was waiting for the connection; otherwise
        // the event is just logged.
        if (tempRoom is not null)
        {
            tempRoom = null;
            OnRunFailed(CONNECTION_FAILED_TITLE, CONNECTION_FAILED_MESSAGE, disconnected: false);
        }
    }

    /// <summary>
    /// Leaves tempRoom alone, since the join ends with OnJoinedRoom. This and the callbacks below
    /// do no more than log, so a subclass can override them without breaking the join sequence.
    /// </summary>
    public virtual void OnCreatedRoom() => LogNetworkEvent("OnCreatedRoom");

    public virtual void OnJoinedLobby() => LogNetworkEvent("OnJoinedLobby");

    public virtual void OnConnected() => LogNetworkEvent("OnConnected");

    public virtual void OnCustomAuthenticationFailed(string debugMessage) => LogNetworkEvent("OnCustomAuthenticationFailed " + debugMessage);

    /// <summary>
    /// Logs that a response came, without its data.
    /// </summary>
    public virtual void OnCustomAuthenticationResponse(IReadOnlyDictionary<string, object> data) => LogNetworkEvent("OnCustomAuthenticationResponse");

    public virtual void OnLeftLobby() => LogNetworkEvent("OnLeftLobby");

    public virtual void OnLobbyStatisticsUpdate() => LogNetworkEvent("OnLobbyStatisticsUpdate");

    public virtual void OnMasterClientSwitched(NetPlayer newMaster) => LogNetworkEvent("OnMasterClientSwitched " + newMaster.ActorNumber);

    public virtual void OnOwnershipRequest(NetView view, NetPlayer player) => LogNetworkEvent("OnOwnershipRequest");

    public virtual void OnOwnershipTransfered(NetView view, NetPlayer newOwner, NetPlayer oldOwner) => LogNetworkEvent("OnOwnershipTransfered");

    public virtual void OnCustomRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed) => LogNetworkEvent("OnCustomRoomPropertiesChanged " + writer);

    public virtual void OnInstantiateNetworkObject(NetView view) => LogNetworkEvent("OnInstantiateNetworkObject " + view.ViewId);

    public virtual void OnMaxCccuReached() => LogNetworkEvent("OnMaxCccuReached");

    public virtual void OnPlayerActivityChanged(NetPlayer player) => LogNetworkEvent("OnPlayerActivityChanged " + player.ActorNumber);

    /// <summary>
    /// Members are logged by actor number, which keeps nicknames out of the log.
    /// </summary>
    public virtual void OnPlayerConnected(NetPlayer player) => LogNetworkEvent("OnPlayerConnected " + player.ActorNumber);

    public virtual void OnPlayerDisconnected(NetPlayer player) => LogNetworkEvent("OnPlayerDisconnected " + player.ActorNumber);

    public virtual void OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, string> changed) => LogNetworkEvent("OnPlayerPropertiesChanged " + player.ActorNumber);

    public virtual void OnRoomListUpdate() => LogNetworkEvent("OnRoomListUpdate");

    public virtual void OnUpdatedFriendList() => LogNetworkEvent("OnUpdatedFriendList");

    public virtual void OnWebRpcResponse(string response) => LogNetworkEvent("OnWebRpcResponse");
}
