using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// Free ride in a shared room: asks for the connection settings, joins or creates the room,
/// creates the player's own tuned car over the network at a free spawn point, and gives the
/// offline game back when the run ends for any reason. It pays nothing.
/// </summary>
public class OnlineFreeRide : OnlineMission
{
    public const float JOIN_DELAY = 2.0f;
    public const string PRIVATE_ROOM_POPUP = "private_room_description";
    public const string PRIVATE_ROOM_TITLE = "label_private_room";
    public const string PRIVATE_ROOM_MESSAGE = "notification_private_room_description";

    private static readonly WaitForSeconds JoinWait = new(JOIN_DELAY);
    private static readonly WaitForSeconds SettleWait = new(1f);
    private static readonly WaitForSeconds RepairWait = new(REPAIR_INTERVAL);

    /// <summary>Seconds between two repair passes over the races.</summary>
    public const float REPAIR_INTERVAL = 10f;

    /// <summary>Layers whose colliders make a spawn point occupied.</summary>
    public int spawnCollision;

    /// <summary>The box around a spawn point that must be clear of <see cref="spawnCollision"/>: a car's room.</summary>
    public Vector3 spawnCheckSize = new(3f, 2f, 5.5f);

    public SceneObject[] hideObjectsWhenRegistered = Array.Empty<SceneObject>();

    /// <summary>The settings accepted in the connection dialog for this run.</summary>
    public VantorConnectionConfig? selectedConnectionConfig;

    private SpawnPoints? spawnPoints;
    private bool listeningToPanel;

    public OnlineFreeRideUI? display => ui as OnlineFreeRideUI;

    /// <summary>The room's member limit: one member per spawn point.</summary>
    public int MaxPlayers => spawnPoints.Exists() && spawnPoints.Count > 0 ? spawnPoints.Count : 8;

    public SpawnPoints? SpawnPointsObject => spawnPoints;

    protected override void Awake()
    {
        base.Awake();
        spawnPoints = GetComponentInChildren<SpawnPoints>(includeInactive: true);
        if (spawnPoints.Exists())
        {
            foreach (var point in spawnPoints.Get())
            {
                var zone = point.SceneObject;
                var box = zone.GetComponent<BoxCollider>() ?? zone.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = spawnCheckSize;
                box.center = new Vector3(0f, spawnCheckSize.Y / 2f, 0f);
                var trigger = zone.GetComponent<NetworkTrigger>() ?? zone.AddComponent<NetworkTrigger>();
                trigger.mask = spawnCollision;
            }
        }
        // This mission shows its own preloader, from the start to the arrival of the car.
        startWithPreloader = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GlobalEvents.onConnectMultiplayePressed += OnConnectMultiplayerPressed;
        OnlineFreeRideRace.onRegisteredStateChanged += OnRaceRegisteredStateChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalEvents.onConnectMultiplayePressed -= OnConnectMultiplayerPressed;
        OnlineFreeRideRace.onRegisteredStateChanged -= OnRaceRegisteredStateChanged;
        ListenToPanel(false);
    }

    /// <summary>The races under the mission, inactive ones included.</summary>
    public OnlineFreeRideRace[] Races => GetComponentsInChildren<OnlineFreeRideRace>(includeInactive: true);

    private void OnRaceRegisteredStateChanged(OnlineFreeRideRace race, bool registered) => SetRegisteredObjectsVisible(!registered);

    public virtual void OnConnectMultiplayerPressed() => StartFreeRide(true);

    public void StartFreeRide(bool go)
    {
        if (!go || IsRunning)
        {
            return;
        }
        var shown = display;
        if (!shown.Exists())
        {
            Engine.Log.Error("The online free ride has no display to ask for the connection settings");
            return;
        }
        shown.AttachMission(this);
        shown.ShowConnectionUI(OnConnectionSettingsSelected);
    }

    public void OnConnectionSettingsSelected(bool success, VantorConnectionConfig settings)
    {
        if (!success)
        {
            return;
        }
        selectedConnectionConfig = settings;
        StartMission();
    }

    public override int GetReward() => 0;

    public override int GetFinalReward() => 0;

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }

    protected override IEnumerator OnMissionStart()
    {
        ListenToPanel(true);
        if (ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        var config = selectedConnectionConfig ?? GameState.ConnectionConfig;
        if (config.IsPrivateKeyMissing())
        {
            OnRunFailed(PRIVATE_ROOM_TITLE, MultiplayerConnectionUIDialog.KEY_REQUIRED_MESSAGE, disconnected: false);
            yield break;
        }
        // The lobby sees the room mode, or a private room's keyed hash: never the key.
        JoinOrCreateRoom(missionID, config.GetRoomMatchKey(missionID), config.GetRoomLanguage(), MaxPlayers);
        GasStation.SetOnlineMode(true);
        yield return null;
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        ListenToPanel(false);
        Disconnect();
        // The client no longer tells the races: each goes back to a fresh record here.
        foreach (var race in Races)
        {
            race.OnDisconnected();
        }
        // Offline nobody tells about the others' cars any more: they go with the room.
        foreach (var view in GetComponentsInChildren<NetworkView>(includeInactive: true))
        {
            if (view.View is { IsMine: false })
            {
                World.Destroy(view.SceneObject);
            }
        }
        yield return null;
        DestroyPlayerCar(true);
        foreach (var service in World.FindObjectsOfType<CarService>(includeInactive: true))
        {
            service.SetPlayerInServiceTrigger(false);
        }
        GasStation.SetOnlineMode(false);
        SetRegisteredObjectsVisible(true);
    }

    // ---- callbacks --------------------------------------------------------------------------

    public override void OnJoinedRoom()
    {
        base.OnJoinedRoom();
        if (display.Exists())
        {
            display.OnJoinedRoom();
        }
        foreach (var race in Races)
        {
            race.ReadRoomRecord();
        }
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(Arrive());
            StartRoutine(RepairRaces());
        }
    }

    public override void OnCreatedRoom()
    {
        base.OnCreatedRoom();
        OnlineFreeRideRace.InitializeRacesProperties(Races);
    }

    public override void OnCustomRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed)
    {
        base.OnCustomRoomPropertiesChanged(writer, changed);
        foreach (var race in Races)
        {
            race.OnCustomRoomPropertiesChanged(writer, changed);
        }
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        base.OnMasterClientSwitched(newMaster);
        foreach (var race in Races)
        {
            race.OnMasterClientSwitched();
        }
    }

    public override void OnDisconnected()
    {
        base.OnDisconnected();
        foreach (var race in Races)
        {
            race.OnDisconnected();
        }
    }

    /// <summary>On the master, every 10 s for as long as the run's routines go: races are mended from who is still in the room.</summary>
    public void CheckAndFixOnlineRaces()
    {
        foreach (var race in Races)
        {
            race.CheckAndFix();
        }
    }

    private IEnumerator RepairRaces()
    {
        while (true)
        {
            CheckAndFixOnlineRaces();
            yield return RepairWait;
        }
    }

    public override void OnPlayerConnected(NetPlayer player)
    {
        base.OnPlayerConnected(player);
        if (display.Exists())
        {
            display.OnPlayerConnected(player);
        }
    }

    public override void OnPlayerDisconnected(NetPlayer player)
    {
        base.OnPlayerDisconnected(player);
        if (display.Exists())
        {
            display.OnPlayerDisconnected(player);
        }
        foreach (var race in Races)
        {
            race.OnPlayerDisconnected(player.ActorNumber);
        }
    }

    /// <summary>Another member's car arrives: built from the local catalogue under the mission.</summary>
    public override void OnInstantiateNetworkObject(NetView view)
    {
        base.OnInstantiateNetworkObject(view);
        if (!view.IsMine && view.Observer is null)
        {
            NetworkCarSpawner.SpawnRemote(view, Transform);
        }
    }

    // ---- the player's car -------------------------------------------------------------------

    private IEnumerator Arrive()
    {
        if (!Started || Finished || Leaving)
        {
            yield break;
        }
        yield return JoinWait;
        CreatePlayerCar();
        yield return null;
        var manager = gameController?.carManager;
        if (manager.Exists())
        {
            foreach (var garage in manager.garages)
            {
                if (garage.Exists() && garage.IsOpened)
                {
                    garage.Close();
                }
            }
        }
        yield return null;
        LeaveGaragePlace(manager);
        if (ui.Exists())
        {
            yield return ui.HidePreloaderAsync();
        }
        yield return SettleWait;
        var config = selectedConnectionConfig ?? GameState.ConnectionConfig;
        if (config.isPrivateRoom && !GameState.IsPopupViewed(PRIVATE_ROOM_POPUP))
        {
            UIPopup.ShowPopup(PRIVATE_ROOM_TITLE, PRIVATE_ROOM_MESSAGE, true, 60f, POPUP_FADE_TIME);
            GameState.OnPopupViewed(PRIVATE_ROOM_POPUP);
        }
    }

    private static void LeaveGaragePlace(CarManagerV2? manager)
    {
        string? current = GameState.CurrentCar;
        if (!manager.Exists() || current is null)
        {
            return;
        }
        foreach (var garage in manager.garages)
        {
            if (!garage.Exists())
            {
                continue;
            }
            foreach (var place in garage.Places)
            {
                if (place.Exists() && place.Car == current && place.CarInPlace.Exists())
                {
                    GaragePlace.OnExitPlace(current, place.CarInPlace, place);
                    return;
                }
            }
        }
    }

    /// <summary>The first spawn point, in child order, whose zone holds nothing of <see cref="spawnCollision"/>.</summary>
    public override Engine.Transform GetPlayerCarSpawn()
    {
        if (spawnPoints.Exists())
        {
            foreach (var point in spawnPoints.Get())
            {
                if (point.SceneObject.GetComponent<NetworkTrigger>() is { } zone && zone.ForceCheck())
                {
                    return point;
                }
            }
        }
        return base.GetPlayerCarSpawn();
    }

    /// <summary>The car is created on every member's client: here as the player's, elsewhere as a replica.</summary>
    protected override CarManagerV2.Car? CreatePlayerCar(CarState car, Engine.Transform spawn)
    {
        var model = car.InstantiateNetworkGameModel(spawn.Position, spawn.Rotation, Transform);
        return model is null ? null : new CarManagerV2.Car(model);
    }

    protected override void OnPlayerCarCreated(CarManagerV2.Car playerCar)
    {
        base.OnPlayerCarCreated(playerCar);
        if (playerCar.behaviour.Exists())
        {
            playerCar.behaviour.dynamicChasisType = false;
            playerCar.behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        }
    }

    // ---- panel and races ------------------------------------------------------------------

    private void OnNetworkUIClosed() => CancelRun();

    private void ListenToPanel(bool listen)
    {
        if (listen == listeningToPanel)
        {
            return;
        }
        listeningToPanel = listen;
        if (listen)
        {
            NetworkUI.onClosed += OnNetworkUIClosed;
        }
        else
        {
            NetworkUI.onClosed -= OnNetworkUIClosed;
        }
    }

    /// <summary>Shows or hides the objects that make way while the player is registered in a race.</summary>
    public void SetRegisteredObjectsVisible(bool visible)
    {
        foreach (var obj in hideObjectsWhenRegistered)
        {
            if (obj.Exists())
            {
                obj.SetActive(visible);
            }
        }
    }
}
