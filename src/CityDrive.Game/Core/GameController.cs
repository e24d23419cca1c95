using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;
using CityDrive.Net;
using ZQ;

namespace CityDrive.Game.Core;

/// <summary>
/// The game scene's root controller. It knows whether the player walks or drives and which car is
/// current; it sets the scene up (the current car from its garage, the first-launch mission, the
/// player in the car or at the garage), carries out getting in and out with a camera transition,
/// executes the car commands of the in-car display, keeps the top-speed record, reacts to mission
/// ends with the rate offer or an ad, and performs scene-switch requests.
/// </summary>
public class GameController : Behaviour
{
    /// <summary>Real seconds in the game scene before a mission success may offer the rate dialog.</summary>
    public const float TIME_TO_SHOW_RATE_DIALOG = 900f;

    private const string PlayerInCarKey = "player_in_car";
    private const string MaxSpeedKey = "max_speed_reached";
    private const string GameRatedKey = "game_rated";
    private const float TutorialOfferDelay = 9f;
    private const float RateDialogDelay = 3f;
    private const float MissionAdDelay = 5f;
    private const float CarServiceAdDelay = 1.5f;

    public CarManagerV2? carManager;
    public VDX_Camera? carCamera;

    /// <summary>The player on foot.</summary>
    public CharacterController? player;

    /// <summary>The on-foot controls and display.</summary>
    public FPSCanvas? fpsCanvas;

    /// <summary>The in-car display.</summary>
    public CarCanvas? carCanvas;

    /// <summary>The fuel display.</summary>
    public GasolineUI? gasolineUI;

    public GameSettings? settings;

    /// <summary>The map views that follow the player; every map of the scene when none is set.</summary>
    public List<InteractiveMap> maps = new();

    /// <summary>In development builds, start the first-launch mission even when it was completed.</summary>
    public bool alwaysStartTutorial;

    public Mission? tutorialMission;
    public Mission? gameTutorialMission;
    public CarService? carService;

    /// <summary>
    /// Where the player stands when no garage holds the current car or any other car of the
    /// player; when unset the player stays where the scene put it.
    /// </summary>
    public Engine.Transform? defaultSpawnPoint;

    // Game-services identifiers of the top-speed record: deployment configuration.
    public string speed200Achievement = "achievement_speed_200";
    public string speed300Achievement = "achievement_speed_300";
    public string speed400Achievement = "achievement_speed_400";
    public string topSpeedLeaderboard = "leaderboard_top_speed";

    /// <summary>Real time since start-up when the controller woke; the largest float once the rate dialog was offered.</summary>
    public float launchTime;

    public bool maxSpeedChanged;

    /// <summary>The player's on-foot input, found when the controller wakes.</summary>
    public FPSInputController? fpsInput;

    /// <summary>The top speed in memory while the controller is enabled.</summary>
    public static float mMaxReachedSpeed;

    private bool subscribedToMissionComplete;

    static GameController()
    {
        ProcessState.Register(() =>
        {
            Instance = null;
            mMaxReachedSpeed = 0f;
        });
    }

    public static GameController? Instance { get; private set; }

    /// <summary>The player was in a car when the game was last saved.</summary>
    public static bool PlayerInCarSaved
    {
        get => GameData.GetInt(PlayerInCarKey) == 1;
        set => GameData.SetInt(PlayerInCarKey, value ? 1 : 0);
    }

    /// <summary>The saved top speed in km/h.</summary>
    public static float MaxReachedSpeed
    {
        get => GameData.GetFloat(MaxSpeedKey, 0f);
        set => GameData.SetFloat(MaxSpeedKey, value);
    }

    public bool IsPlayerInCar { get; private set; }

    /// <summary>True while a getting-in or getting-out camera transition runs.</summary>
    public bool IsPlayerGettingOut { get; private set; }

    /// <summary>The car the player is on the way into, while that transition runs.</summary>
    public VDX_EnterExitCar? CarBeingEntered { get; private set; }

    public CarManagerV2.Car? CurrentCar { get; private set; }

    public CarManagerV2.Car? PreviousCar { get; private set; }

    /// <summary>Missions that lent the player a car give the previous one back.</summary>
    public void SetPreviousCarAsCurrent()
    {
        CurrentCar = PreviousCar;
        PreviousCar = null;
    }

    /// <summary>
    /// Puts the player into or out of the car whose get-in component is <paramref name="car"/>,
    /// with a camera transition unless <paramref name="ignoreCameraTransaction"/> is set.
    /// </summary>
    public void ChangePlayerInCarState(bool inCar, VDX_EnterExitCar car, bool ignoreCameraTransaction = false)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (inCar && car.GetComponent<CarStateHolder>() is { state: { Available: true } state })
        {
            GameState.CurrentCar = state.id;
            Log.InfoFormat("Current car changed: {0}", state.id);
        }
        if (ignoreCameraTransaction)
        {
            GlobalEvents.OnPlayerInCarStateChanged(inCar, car);
            GameSaveManager.Save(false);
            return;
        }

        Engine.Camera? from;
        Engine.Camera? to;
        if (inCar)
        {
            if (carCamera.Exists())
            {
                carCamera.SetPlayerCar(car.SceneObject);
                carCamera.ChangeCameraMode(VDX_Camera.CameraMode.FPS);
            }
            from = PlayerCamera();
            to = DrivingCamera();
        }
        else
        {
            if (player.Exists())
            {
                player.Transform.SetParent(null, worldPositionStays: true);
            }
            from = DrivingCamera();
            to = PlayerCamera();
        }

        if (WeaponManager.Instance.Exists())
        {
            WeaponManager.Instance.OnWeaponSelected(null);
        }
        SetDisplaysActive(onFoot: false, inCar: false);
        SetActive(player, false);
        SetActive(carCamera, false);
        if (!inCar)
        {
            car.MovePlayerToExitPosition();
        }

        IsPlayerGettingOut = true;
        CarBeingEntered = inCar ? car : null;
        void Complete()
        {
            IsPlayerGettingOut = false;
            CarBeingEntered = null;
            GlobalEvents.OnPlayerInCarStateChanged(inCar, car);
            GameSaveManager.Save(false);
        }
        if (from is null || to is null)
        {
            // Nothing to move between: the change happens at once.
            Log.Warning("Getting " + (inCar ? "in" : "out") + " without a camera transition: a camera is missing.");
            Complete();
            return;
        }
        CameraTransaction.Start(from, to, Complete);
    }

    // Car commands of the in-car display.

    public void OnRightBlinkerEnabled(bool enabled) =>
        SetIndicators(enabled ? VDX_CarControllerV3.IndicatorsOn.Right : VDX_CarControllerV3.IndicatorsOn.Off, "RightBlinker", enabled);

    public void OnLeftBlinkerEnabled(bool enabled) =>
        SetIndicators(enabled ? VDX_CarControllerV3.IndicatorsOn.Left : VDX_CarControllerV3.IndicatorsOn.Off, "LeftBlinker", enabled);

    public void OnEmergencyEnabled(bool enabled) =>
        SetIndicators(enabled ? VDX_CarControllerV3.IndicatorsOn.All : VDX_CarControllerV3.IndicatorsOn.Off, "EmergencyLights", enabled);

    public void OnLightsEnabled(bool enabled)
    {
        var controller = CurrentCar?.controller;
        if (controller.Exists())
        {
            controller.lowBeamHeadLightsOn = enabled;
            controller.highBeamHeadLightsOn = enabled;
        }
        SendToOthers("Lights", enabled);
    }

    public void OnSirenEnabled(bool enabled)
    {
        CarManagerV2.SetBlinckersEnabled(CurrentCar?.policeBlinkers, enabled);
        SendToOthers("PoliceBlinker", enabled);
    }

    public void OnHornEnabled(bool enabled)
    {
        var horn = CurrentCar?.horn;
        if (!horn.Exists())
        {
            return;
        }
        if (enabled)
        {
            GlobalEvents.OnCarHorn(CurrentCar!.controller);
            horn.Play();
        }
        else
        {
            horn.Stop();
        }
        SendToOthers("HornSounds", enabled);
    }

    protected override void Awake()
    {
        VDX_Settings.Instance.controllerType = ControllerType.Mobile;
        Instance = this;
        IsPlayerInCar = PlayerInCarSaved;
        if (!carCamera.Exists())
        {
            carCamera = World.FindObjectOfType<VDX_Camera>(includeInactive: true);
        }
        if (!player.Exists())
        {
            // The walking player is the character with the on-foot input; pedestrians have none.
            var input = World.FindObjectOfType<FPSInputController>(includeInactive: true);
            player = input?.GetComponent<CharacterController>() ?? World.FindObjectOfType<CharacterController>(includeInactive: true);
        }
        if (!carManager.Exists())
        {
            carManager = World.FindObjectOfType<CarManagerV2>(includeInactive: true);
        }
        if (!settings.Exists())
        {
            settings = World.FindObjectOfType<GameSettings>(includeInactive: true);
        }
        if (maps.Count == 0)
        {
            maps.AddRange(World.FindObjectsOfType<InteractiveMap>(includeInactive: true));
        }
        FindDisplays();
        SetDisplaysActive(onFoot: false, inCar: false);
        launchTime = Time.RealtimeSinceStartup;
        _ = MusicStorageProxy.Instance;
    }

    protected override void OnEnable()
    {
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarStateChanged;
        GlobalEvents.onIntentToSwitchScene += OnIntentToSwitchScene;
        GlobalEvents.onMissionEnd += OnMissionEnd;
        GlobalEvents.onDisconnectMultiplayerPressed += OnDisconnectMultiplayerPressed;
        CarService.onExitService += OnExitCarService;
        maxSpeedChanged = false;
        mMaxReachedSpeed = MaxReachedSpeed;
    }

    protected override void OnDisable()
    {
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarStateChanged;
        GlobalEvents.onIntentToSwitchScene -= OnIntentToSwitchScene;
        GlobalEvents.onMissionEnd -= OnMissionEnd;
        GlobalEvents.onDisconnectMultiplayerPressed -= OnDisconnectMultiplayerPressed;
        CarService.onExitService -= OnExitCarService;
        UnsubscribeMissionComplete();
        MaxReachedSpeed = mMaxReachedSpeed;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start()
    {
        ApplySettings();
        var place = FindCurrentCarPlace();
        if (place?.Garage is { } garage && garage.Exists())
        {
            garage.Open();
        }
        else
        {
            place?.ShowCar();
        }
        var carObject = place?.CarInPlace;
        if (carObject.Exists())
        {
            CurrentCar = new CarManagerV2.Car(carObject);
            if (carCamera.Exists())
            {
                carCamera.SetPlayerCar(carObject);
            }
        }
        else
        {
            // The scene cannot give the player a car: start on foot rather than not at all.
            Log.Error("No car of the player stands in an unlocked garage; the player starts on foot.");
            CurrentCar = null;
        }
        PreviousCar = null;

        if (tutorialMission.Exists() && (!tutorialMission.IsCompleted || (Platform.IsDevelopmentBuild && alwaysStartTutorial)))
        {
            tutorialMission.StartMission();
            IsPlayerInCar = false;
            SubscribeMissionComplete();
        }

        var enterExit = CurrentCar?.enterExit;
        if (IsPlayerInCar && enterExit.Exists())
        {
            GlobalEvents.OnPlayerInCarStateChanged(true, enterExit);
        }
        else
        {
            IsPlayerInCar = false;
            PlacePlayerOnFoot(place?.Garage?.playerSpawnPlace ?? defaultSpawnPoint);
        }
        PointMapsAt(IsPlayerInCar ? CurrentCar?.transform : player?.Transform);
        SetActive(carCamera, IsPlayerInCar);
        SetActive(player, !IsPlayerInCar);
        SetDisplaysActive(onFoot: !IsPlayerInCar, inCar: IsPlayerInCar);
    }

    protected override void FixedUpdate()
    {
        var controller = CurrentCar?.controller;
        if (IsPlayerInCar && controller.Exists() && controller.speed > mMaxReachedSpeed)
        {
            maxSpeedChanged = true;
            mMaxReachedSpeed = controller.speed;
            MaxReachedSpeed = mMaxReachedSpeed;
            return;
        }
        if (maxSpeedChanged)
        {
            ReportTopSpeed();
            maxSpeedChanged = false;
        }
    }

    /// <summary>The place of the current car, else of the first available car, which then becomes current.</summary>
    private GaragePlace? FindCurrentCarPlace()
    {
        if (!carManager.Exists())
        {
            Log.Error("The game scene has no car manager.");
            return null;
        }
        // A fresh game has no current car yet: there is nothing to look for before choosing one.
        string? current = GameState.CurrentCar;
        var place = string.IsNullOrEmpty(current) ? null : carManager.FindPlaceOf(current);
        if (place is not null)
        {
            return place;
        }
        var first = CarSettings.FindFirstAvailable();
        if (first is null)
        {
            return null;
        }
        GameState.CurrentCar = first.id;
        return carManager.FindPlaceOf(first.id);
    }

    private void PlacePlayerOnFoot(Engine.Transform? spawn)
    {
        if (!player.Exists() || spawn is null || !spawn.SceneObject.Exists())
        {
            return;
        }
        player.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
    }

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car)
    {
        if (!car.Exists())
        {
            Log.Warning("Player in-car change without a car is ignored.");
            return;
        }
        if (inCar)
        {
            PreviousCar = CurrentCar;
            car.Enter(player);
            CurrentCar = new CarManagerV2.Car(car.SceneObject);
            GiveFuelTankToDisplay(CurrentCar);
            if (carCamera.Exists())
            {
                carCamera.SetPlayerCar(car.SceneObject);
            }
        }
        else
        {
            if (carCamera.Exists())
            {
                carCamera.Transform.SetParent(null, worldPositionStays: true);
            }
            car.Exit();
        }
        IsPlayerInCar = inCar;
        PlayerInCarSaved = inCar;
        SetDisplaysActive(onFoot: !inCar, inCar: inCar);
        if (inCar)
        {
            BindInCarDisplay(CurrentCar);
        }
        SetActive(player, !inCar);
        SetActive(carCamera, inCar);
        PointMapsAt(car.isPlayerIn ? car.Transform : player?.Transform);
    }

    private void PointMapsAt(Engine.Transform? target)
    {
        foreach (var map in maps)
        {
            if (map.Exists())
            {
                map.target = target;
            }
        }
    }

    private void ReportTopSpeed()
    {
        var social = SocialInstance.Instance;
        if (!social.Exists() || !SocialInstance.Authentificated)
        {
            return;
        }
        float top = mMaxReachedSpeed;
        if (top >= 200f)
        {
            social.UnlockAchievement(speed200Achievement);
        }
        if (top >= 300f)
        {
            social.UnlockAchievement(speed300Achievement);
        }
        if (top >= 400f)
        {
            social.UnlockAchievement(speed400Achievement);
        }
        social.ReportScore(topSpeedLeaderboard, top, 2);
    }

    private void OnMissionCompleted(Mission mission)
    {
        if (!tutorialMission.Exists() || mission.missionID != tutorialMission.missionID)
        {
            return;
        }
        UnsubscribeMissionComplete();
        CoroutineUtility.Do(this, OfferGameTutorial, TutorialOfferDelay);
    }

    private void OfferGameTutorial()
    {
        if (gameTutorialMission is GameTutorialMission tutorial && tutorial.Exists()
            && !(tutorial.ui.Exists() && tutorial.ui.ActiveMission.Exists()))
        {
            tutorial.ShowEnterUI();
        }
    }

    private void OnMissionEnd(Mission? mission, Mission.MissionResult result)
    {
        bool portal = AdsSettingsV2.Instance.market == AdsMarket.Portal;
        if (result == Mission.MissionResult.SUCCESS)
        {
            if (!portal && GameData.GetInt(GameRatedKey) != 1 && Time.RealtimeSinceStartup - launchTime > TIME_TO_SHOW_RATE_DIALOG)
            {
                CoroutineUtility.Do(this, ShowRateDialog, RateDialogDelay);
                launchTime = float.MaxValue;
                return;
            }
            if (mission is not FirstLaunchMission)
            {
                var kind = portal ? AdsType.EngineAds : AdsType.LocationAds;
                CoroutineUtility.Do(this, () => AdsShower.ShowAd(kind, false), MissionAdDelay);
            }
            return;
        }
        if (IsOnlineFreeRide(mission))
        {
            CoroutineUtility.Do(this, () => AdsShower.ShowAd(AdsType.USE_ORDER, true), MissionAdDelay);
        }
    }

    private void OnExitCarService(CarService service)
    {
        var manager = MissionManager.Instance;
        if (manager.Exists() && manager.ActiveMission.Exists())
        {
            return;
        }
        CoroutineUtility.Do(this, () => AdsShower.ShowAd(AdsType.USE_ORDER, true), CarServiceAdDelay);
    }

    private void OnDisconnectMultiplayerPressed()
    {
        var manager = MissionManager.Instance;
        if (manager.Exists() && manager.ActiveMission is { isOnlineMission: true } online && online.Exists())
        {
            online.FinishMission(Mission.MissionResult.CANCEL);
        }
    }

    private void OnIntentToSwitchScene(int scene)
    {
        if (VantorNetwork.IsConnected)
        {
            VantorNetwork.Disconnect();
        }
        Resources.UnloadUnused();
        SceneLoader.LoadScene(scene, usePreloader: true, async: true, LoadSceneMode.Single);
        GameSaveManager.Save(false);
        AdsShower.ShowAd(AdsType.USE_ORDER, true);
    }

    private void SetIndicators(VDX_CarControllerV3.IndicatorsOn state, string remoteCall, bool enabled)
    {
        var controller = CurrentCar?.controller;
        if (controller.Exists())
        {
            controller.indicatorsOn = state;
        }
        SendToOthers(remoteCall, enabled);
    }

    private void SendToOthers(string remoteCall, bool enabled)
    {
        if (VantorNetwork.IsConnected)
        {
            VantorNetwork.RPC(CurrentCar?.networkView?.View, remoteCall, RpcTarget.Others, false, enabled);
        }
    }

    private void SubscribeMissionComplete()
    {
        if (!subscribedToMissionComplete)
        {
            subscribedToMissionComplete = true;
            Mission.onComplete += OnMissionCompleted;
        }
    }

    private void UnsubscribeMissionComplete()
    {
        if (subscribedToMissionComplete)
        {
            subscribedToMissionComplete = false;
            Mission.onComplete -= OnMissionCompleted;
        }
    }

    private Engine.Camera? PlayerCamera() =>
        player.Exists() ? player.SceneObject.GetComponentInChildren<Engine.Camera>(includeInactive: true) : null;

    private Engine.Camera? DrivingCamera() =>
        carCamera.Exists() ? carCamera.SceneObject.GetComponentInChildren<Engine.Camera>(includeInactive: true) : null;

    private static void SetActive(Component? component, bool active)
    {
        if (component.Exists())
        {
            component.SceneObject.SetActive(active);
        }
    }

    // Seams for the parts of the scene that come with other screens; the displays are filled in below.

    /// <summary>The settings screen applies the stored settings at scene start once it exists.</summary>
    private void ApplySettings()
    {
        if (settings.Exists())
        {
            settings.Apply();
        }
    }

    private static void ShowRateDialog()
    {
        if (AppRater.Instance.Exists())
        {
            AppRater.Instance.Show();
        }
    }

    /// <summary>The online free ride is the only mission whose failure shows an ad; it does not exist offline.</summary>
    private static bool IsOnlineFreeRide(Mission? mission) => mission is OnlineFreeRide;

    private void FindDisplays()
    {
        fpsInput = player.Exists() ? player.GetComponent<FPSInputController>() : null;
        if (!fpsCanvas.Exists())
        {
            fpsCanvas = World.FindObjectOfType<FPSCanvas>(includeInactive: true);
        }
        if (!carCanvas.Exists())
        {
            carCanvas = World.FindObjectOfType<CarCanvas>(includeInactive: true);
        }
        if (!gasolineUI.Exists())
        {
            gasolineUI = World.FindObjectOfType<GasolineUI>(includeInactive: true);
        }
    }

    private void SetDisplaysActive(bool onFoot, bool inCar)
    {
        SetActive(fpsCanvas, onFoot);
        SetActive(carCanvas, inCar);
    }

    private void GiveFuelTankToDisplay(CarManagerV2.Car car)
    {
        if (gasolineUI.Exists())
        {
            gasolineUI.gasoline = car.gasoline;
        }
    }

    private void BindInCarDisplay(CarManagerV2.Car? car)
    {
        if (carCanvas.Exists())
        {
            carCanvas.SetCurrentCar(car);
        }
    }
}
