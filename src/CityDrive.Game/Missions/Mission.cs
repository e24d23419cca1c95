using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// Base of every mission, offline and online: identity and texts, availability and lock time, the
/// saved completion, and the life cycle that concrete missions plug into. A run is framed by the
/// start, finish and restart sequences, which raise the global mission events, cover the switch
/// with the display's preloader, switch city life and the time of day, load the mission's content,
/// pay the reward and save.
/// </summary>
public abstract class Mission : Behaviour, ICountDownCallback
{
    public enum MissionResult
    {
        SUCCESS = 0,
        FAILURE = 1,
        CANCEL = 2,
    }

    public enum Type
    {
        MAIN = 0,
        SIDE = 1,
    }

    public enum DayTime
    {
        NIGHT = 0,
        MORNING = 1,
        DAY = 2,
        EVENING = 3,
    }

    /// <summary>Whose position a destination check measures.</summary>
    public enum DestinationType
    {
        CAR = 0,
        PLAYER = 1,
        BOTH = 2,
    }

    /// <summary>Texts and pictures of a mission; texts are localisation ids.</summary>
    public class UIConfig
    {
        public string name = string.Empty;
        public string description = string.Empty;
        public string additionalText = string.Empty;
        public Sprite? icon;
        public Color iconColor = new(0f, 0f, 0f, 0f);
        public Color backgroundColor = new(0f, 0f, 0f, 0f);
        public GirlImageData? girlImage;
    }

    public const float TIMER_UPDATE_TIME = 0.5f;
    public const float MISSION_PLACE_DISTANCE_TRESHOLD = 15f;
    public const float COUNTDOWN_DELAY = 4.0f;

    /// <summary>Seconds between two destination checks.</summary>
    public const float DESTINATION_CHECK_TIME = 0.2f;

    /// <summary>Ticks in one minute of lock time.</summary>
    private const float TicksPerMinute = 600_000_000f;

    /// <summary>The shared half-second wait of the start, finish and restart sequences.</summary>
    protected static readonly WaitForSeconds StaticPreloaderDelay = new(0.5f);

    /// <summary>Raised once when a mission is completed for the first time.</summary>
    public static event Action<Mission>? onComplete;

    public UIConfig uiConfig = new();
    public bool logs;
    public string missionID = "ID";
    public Mission? previousMission;
    public bool showAlways;
    public bool singlePassMission;
    public bool restartAvailable;
    public bool missionExitAvailable = true;
    public string contentPrefab = string.Empty;
    public Type type = Type.MAIN;
    public bool cityLifeEnabled = true;
    public bool isOnlineMission;
    public bool doubleRewardAtFirstComplete = true;
    public bool rewardAnyway;
    public bool trunkRequired;
    public DayTime dayTime = DayTime.DAY;
    public bool applyDayTime;
    public bool returnDayTime;
    public float lockAfterComplete = 30f;
    public float lockAfterFailure;
    public bool startWithPreloader = true;
    public bool endWithPreloader = true;
    public MissionUI? ui;
    public Engine.Transform? playerCarSpawn;
    public bool moveMissionPlaceFirst = true;
    public Engine.Transform? missionPlace;
    public Sprite? destinationTargetSprite;
    public string destinationTargetTextId = string.Empty;
    public ObjectTemplate? targetPrefab;
    public ObjectTemplate? thumbPrefab;
    public bool instantiateCarForMission = true;
    public bool customMissionCar;
    public string missionCar = string.Empty;
    public bool gasolineEnabled;

    /// <summary>Attached mission objects.</summary>
    public readonly List<MissionObject> missionObjects = new();

    /// <summary>Every child zone, inactive ones included, found when the mission wakes.</summary>
    public MissionTrigger[] missionTriggers = Array.Empty<MissionTrigger>();

    /// <summary>On-screen markers this mission shows, oldest first.</summary>
    public readonly List<CameraTargetV2> camTargets = new();

    /// <summary>Map marker of each target transform.</summary>
    public readonly Dictionary<Engine.Transform, MapProjectable> mapTargets = new();

    protected bool missionObjectsAlreadyManaged;
    protected bool allMissionObjectsHidden;
    protected Quaternion originSunRotation = Quaternion.Identity;

    private CarBehaviour? partsSubscription;

    /// <summary>Raised after the mission's own start step.</summary>
    public event Action<Mission>? onStarted;

    /// <summary>Raised in the finish sequence after rewards, display and time of day are settled.</summary>
    public event Action<Mission>? onFinished;

    static Mission()
    {
        ProcessState.Register(() => onComplete = null);
    }

    public bool Started { get; protected set; }

    public bool Finished { get; protected set; }

    public MissionResult Result { get; protected set; } = MissionResult.CANCEL;

    public bool DoubleReward { get; protected set; }

    public bool IsRestarting { get; protected set; }

    /// <summary>Counts the runs, so a callback of an old run can tell it is stale.</summary>
    public int RunNumber { get; private set; }

    public TrunkController? CarTrunk { get; protected set; }

    public Engine.Transform? StartTrigger { get; private set; }

    public Engine.Transform? EndTrigger { get; private set; }

    public SceneObject? missionContent { get; protected set; }

    public CarManagerV2.Car? OriginPlayerCar { get; protected set; }

    public CarManagerV2.Car? MissionPlayerCar { get; protected set; }

    /// <summary>The last on-screen marker, or none.</summary>
    public CameraTargetV2? camTarget => camTargets.Count > 0 ? camTargets[^1] : null;

    private static bool Live(Engine.Transform? transform) => transform is not null && transform.SceneObject.Exists();

    public static GameController? gameController => GameController.Instance;

    /// <summary>True when the saved game holds 1 under "{id}_completed"; reads memory only.</summary>
    public static bool IsMissionCompleted(string missionId) => GameData.GetInt(missionId + "_completed") == 1;

    public bool IsCompleted => IsMissionCompleted(missionID);

    /// <summary>Marks the mission completed in memory; the finish sequence saves.</summary>
    public static void CompleteMission(Mission mission) => GameData.SetInt(mission.missionID + "_completed", 1);

    public string FinishedDatePrefTag => missionID + "_finished";

    public long LastFinishedDate
    {
        get => GameData.GetLong(FinishedDatePrefTag);
        set => GameData.SetLong(FinishedDatePrefTag, value);
    }

    public string BestTimePrefTag => missionID + "_best_time";

    /// <summary>Best time of a race mission in seconds; 0 means none.</summary>
    public float BestTime
    {
        get => GameData.GetFloat(BestTimePrefTag, 0f);
        set => GameData.SetFloat(BestTimePrefTag, value);
    }

    /// <summary>Ticks until the lock after the last finish is over; 0 once it is.</summary>
    public long TimeToUnlock
    {
        get
        {
            float minutes = Result == MissionResult.SUCCESS ? lockAfterComplete : lockAfterFailure;
            // Single precision on purpose: the lock has always been computed this way.
            long lockTicks = (long)(minutes * TicksPerMinute);
            long left = LastFinishedDate + lockTicks - GameTimer.Now;
            return left < 0 ? 0 : left;
        }
    }

    public bool Available
    {
        get
        {
            if (!IsCompleted)
            {
                return true;
            }
            if (TimeToUnlock <= 0 && !singlePassMission)
            {
                return true;
            }
            return showAlways;
        }
    }

    public bool AvailableInHierarchy => previousMission is null || previousMission.IsCompleted;

    /// <summary>The run is between its start and its finish.</summary>
    public bool IsRunning => Started && !Finished;

    protected override void Awake()
    {
        if (!ui.Exists())
        {
            // A mission placed from its own template cannot name the scene's display; it takes the scene's.
            ui = World.FindObjectOfType<MissionUI>(includeInactive: true);
        }
        missionTriggers = GetComponentsInChildren<MissionTrigger>(includeInactive: true);
        Result = IsCompleted ? MissionResult.SUCCESS : MissionResult.CANCEL;
        foreach (var trigger in missionTriggers)
        {
            if (!trigger.ManagedByMission)
            {
                continue;
            }
            if (trigger.type == MissionTrigger.Type.START)
            {
                StartTrigger = trigger.Transform;
            }
            else if (trigger.type == MissionTrigger.Type.FINISH)
            {
                EndTrigger = trigger.Transform;
            }
        }
        IsRestarting = false;
    }

    protected override void OnEnable() => ShowMission();

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Offers the mission again when it is available, otherwise locks it.</summary>
    public void ShowMission()
    {
        Log("Show");
        StopAllRoutines();
        DoubleReward = !IsCompleted && doubleRewardAtFirstComplete;
        if (Available)
        {
            ResetMission();
        }
        else
        {
            DisableMission();
        }
    }

    public void ResetMission()
    {
        Log("Reset");
        Finished = false;
        Started = false;
        UpdateMissionObjects(false);
        OnMissionReset();
        RefreshMissionMarkers();
    }

    public void DisableMission()
    {
        Log("Disable");
        Finished = true;
        Started = false;
        UpdateMissionObjects(false);
        DoubleReward = !IsCompleted && doubleRewardAtFirstComplete;
        OnMissionDisable();
        long left = TimeToUnlock;
        if (showAlways || left == 0)
        {
            ResetMission();
        }
        else if (SceneObject.ActiveInHierarchy && Enabled)
        {
            StartRoutine(ResetMissionDelayed(left / 10_000_000f));
        }
        else
        {
            Log("Cannot schedule the reset: the object or the component is disabled");
        }
        RefreshMissionMarkers();
    }

    public void HideMission()
    {
        Log("Hide");
        UpdateMissionObjects(true);
        OnMissionDisable();
        RefreshMissionMarkers();
    }

    /// <summary>Ends any lock at once and offers the mission again.</summary>
    public void ForceReset()
    {
        StopAllRoutines();
        LastFinishedDate = 1;
        ResetMission();
    }

    public void AttachObject(MissionObject mo)
    {
        if (mo is null || missionObjects.Contains(mo))
        {
            return;
        }
        missionObjects.Add(mo);
        if (missionObjectsAlreadyManaged)
        {
            ManageMissionObject(mo, allMissionObjectsHidden);
        }
    }

    public void DetachObject(MissionObject mo) => missionObjects.Remove(mo);

    /// <summary>Puts every attached object and zone of the mission into its visibility for the mission's state.</summary>
    public void UpdateMissionObjects(bool hideAll)
    {
        foreach (var mo in missionObjects.ToArray())
        {
            if (mo.Exists())
            {
                ManageMissionObject(mo, hideAll);
            }
        }
        foreach (var trigger in missionTriggers)
        {
            if (trigger.Exists() && trigger.ManagedByMission)
            {
                ManageMissionTrigger(trigger, hideAll);
            }
        }
        missionObjectsAlreadyManaged = true;
        allMissionObjectsHidden = hideAll;
    }

    public virtual void ManageMissionObject(MissionObject mo, bool hideAll)
    {
        bool active = mo.type == MissionObject.MissionObjectType.ENABLE_OWNED
            ? !hideAll && Started && !Finished
            : !hideAll && !Started;
        mo.SceneObject.SetActive(active);
    }

    public virtual void ManageMissionTrigger(MissionTrigger trigger, bool hideAll)
    {
        trigger.Refresh();
        bool active;
        if (trigger.type == MissionTrigger.Type.FINISH)
        {
            active = !hideAll && Started && !Finished;
        }
        else if (hideAll || !AvailableInHierarchy || Started)
        {
            active = false;
        }
        else
        {
            active = !IsCompleted || !singlePassMission || (showAlways && Platform.IsDevelopmentBuild);
        }
        trigger.SceneObject.SetActive(active);
    }

    /// <summary>Every mission-place map marker under the mission restyles itself.</summary>
    public void RefreshMissionMarkers()
    {
        foreach (var marker in GetComponentsInChildren<MissionMapProjectable>(includeInactive: true))
        {
            marker.Refresh();
        }
    }

    // ---- start, finish, restart -------------------------------------------------------------

    public void StartMission() => TryStartMission();

    /// <summary>Starts the start sequence; false when the start is refused.</summary>
    public bool TryStartMission()
    {
        var manager = MissionManager.Instance;
        if (manager.Exists() && manager.ActiveMission.Exists())
        {
            Engine.Log.ErrorFormat("Cannot start mission {0}! Another mission is already started!", missionID);
            return false;
        }
        if (Started)
        {
            Log("Cannot start mission. Mission already started");
            return false;
        }
        StartRoutine(StartMissionCoroutine());
        return true;
    }

    public void FinishMission(MissionResult result)
    {
        if (Finished)
        {
            Log("Cannot finish mission. Mission already finished");
            return;
        }
        StopAllRoutines();
        StartRoutine(FinishMissionCoroutine(result));
    }

    /// <summary>Cancels the run and starts it again; the sequence runs on the root controller so it outlives the mission's routines.</summary>
    public void RestartMission()
    {
        if (IsRestarting)
        {
            Log("Cannot restart mission. Mission is already restarting");
            return;
        }
        StopAllRoutines();
        IsRestarting = true;
        Behaviour host = gameController.Exists() ? gameController : this;
        host.StartRoutine(RestartMissionCoroutine());
    }

    protected virtual IEnumerator StartMissionCoroutine()
    {
        GlobalEvents.OnMissionStart(this);
        RefreshResetButton();
        if (startWithPreloader && !IsRestarting && ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
            yield return StaticPreloaderDelay;
        }
        Log("Start");
        RunNumber++;
        Finished = false;
        Started = true;
        Result = MissionResult.CANCEL;
        if (ui.Exists())
        {
            ui.OnMissionStarted(this);
        }
        var current = gameController?.CurrentCar;
        if (current is not null)
        {
            partsSubscription = current.behaviour;
            if (partsSubscription.Exists())
            {
                partsSubscription.onCarPartStateChanged += OnPlayerCarPartStateChanged;
            }
            CarTrunk = TrunkOf(current);
        }
        if (applyDayTime)
        {
            ApplyDayTime(dayTime);
        }
        UpdateMissionObjects(false);
        yield return CreateMissionContentAsync();
        if (ui.Exists())
        {
            ui.UpdateMissionUI();
        }
        yield return OnMissionStart();
        SetCityLifeEnabled(cityLifeEnabled);
        onStarted?.Invoke(this);
        if (moveMissionPlaceFirst)
        {
            if (Live(missionPlace))
            {
                MarkMissionPlaceTarget();
            }
            else
            {
                OnPlayeReachMissionPlace();
            }
        }
        if ((startWithPreloader || IsRestarting) && ui.Exists())
        {
            yield return StaticPreloaderDelay;
            yield return ui.HidePreloaderAsync();
        }
        IsRestarting = false;
    }

    protected virtual IEnumerator FinishMissionCoroutine(MissionResult result)
    {
        Log("Finish " + result);
        Result = result;
        var audio = GlobalAudioSystemConfig.Instance;
        if (result == MissionResult.SUCCESS)
        {
            GlobalAudioSystem.PlayGuiSound(audio.missionCompleteClip, 1f);
        }
        else if (result == MissionResult.FAILURE)
        {
            GlobalAudioSystem.PlayGuiSound(audio.missionFailClip, 1f);
        }
        if (endWithPreloader && !IsRestarting && ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        Finished = true;
        Started = false;
        if (partsSubscription is not null)
        {
            partsSubscription.onCarPartStateChanged -= OnPlayerCarPartStateChanged;
            partsSubscription = null;
        }
        SetCityLifeEnabled(true);
        LastFinishedDate = GameTimer.Now;
        if (result == MissionResult.FAILURE && rewardAnyway)
        {
            OnReward();
        }
        else if (result == MissionResult.SUCCESS)
        {
            OnReward();
            if (!IsCompleted)
            {
                CompleteMission(this);
                onComplete?.Invoke(this);
            }
        }
        if (ui.Exists())
        {
            ui.OnMissionFinished(result);
        }
        if (applyDayTime)
        {
            ResetDayTime(returnDayTime);
        }
        onFinished?.Invoke(this);
        ClearTargets();
        yield return OnMissionEnd(result);
        if (ui.Exists())
        {
            ui.UpdateMissionUI();
        }
        DisableMission();
        yield return DestroyMissionContentAsync();
        GlobalEvents.OnMissionEnd(this, result);
        GameSaveManager.Save(true);
        // Nothing is unloaded explicitly here: templates are kept by the resource cache.
        yield return null;
        if (endWithPreloader && !IsRestarting && ui.Exists())
        {
            yield return StaticPreloaderDelay;
            yield return ui.HidePreloaderAsync();
        }
    }

    protected virtual IEnumerator RestartMissionCoroutine()
    {
        if (ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        yield return StaticPreloaderDelay;
        if (Started && !Finished)
        {
            FinishMission(MissionResult.CANCEL);
        }
        while (Started && !Finished)
        {
            yield return StaticPreloaderDelay;
        }
        // The cancel's finish sequence must have handed the manager back before the new start,
        // or the start would be refused as a second mission.
        var manager = MissionManager.Instance;
        while (manager.Exists() && manager.ActiveMission.Exists())
        {
            if (manager.ActiveMission != this)
            {
                Log("Cannot restart mission. Another mission is active");
                AbandonRestart();
                yield break;
            }
            yield return StaticPreloaderDelay;
        }
        yield return OnRestart();
        yield return StaticPreloaderDelay;
        if (!TryStartMission())
        {
            AbandonRestart();
        }
    }

    private void AbandonRestart()
    {
        IsRestarting = false;
        if (ui.Exists())
        {
            ui.HidePreloader();
        }
    }

    /// <summary>Pays the run's reward, doubled while the first completion still pays double.</summary>
    protected virtual void OnReward()
    {
        int reward = GetFinalReward() * (DoubleReward ? 2 : 1);
        PlayerMoney.AddMoney(reward, true);
    }

    protected virtual IEnumerator OnRestart()
    {
        yield return null;
        if (ui.Exists())
        {
            ui.OnMissionRestart();
        }
    }

    public IEnumerator CreateMissionContentAsync()
    {
        if (string.IsNullOrEmpty(contentPrefab))
        {
            yield break;
        }
        var loader = new ResourcesInstantiationHelper("MissionContent/" + contentPrefab);
        yield return loader.LoadAndInstantiateAsync(Transform, Vector3.Zero, Quaternion.Identity);
        if (loader.instance is { } content)
        {
            content.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            missionContent = content;
            yield return OnMissionContentCreated(content);
        }
    }

    public IEnumerator DestroyMissionContentAsync()
    {
        if (!missionContent.Exists())
        {
            yield break;
        }
        World.Destroy(missionContent);
        missionContent = null;
        yield return OnMissionContentDestroyed();
    }

    protected virtual IEnumerator OnMissionContentCreated(SceneObject contentRoot)
    {
        yield return null;
    }

    protected virtual IEnumerator OnMissionContentDestroyed()
    {
        yield return null;
    }

    // ---- time of day ------------------------------------------------------------------------

    /// <summary>Forces the sun for the run and stops the day cycle; nothing without a day-and-night controller.</summary>
    public virtual void ApplyDayTime(DayTime time)
    {
        var environment = EnvironmentController.Instance;
        if (!environment.Exists())
        {
            return;
        }
        if (environment.sun.Exists())
        {
            originSunRotation = environment.sun.Transform.Rotation;
        }
        environment.SunAngle = SunAngleOf(time);
        environment.RefreshEnvironment(true);
        environment.Enabled = false;
    }

    public virtual void ResetDayTime(bool returnTime)
    {
        var environment = EnvironmentController.Instance;
        if (!environment.Exists())
        {
            return;
        }
        if (returnTime && environment.sun.Exists())
        {
            environment.sun.Transform.Rotation = originSunRotation;
        }
        environment.Enabled = true;
    }

    public static float SunAngleOf(DayTime time) => time switch
    {
        DayTime.NIGHT => -90f,
        DayTime.MORNING => 170f,
        DayTime.EVENING => 6f,
        _ => 90f,
    };

    // ---- mission car ------------------------------------------------------------------------

    /// <summary>Prepares the run's car: a new one of the mission's own, or the player's moved to the start.</summary>
    public virtual void CreatePlayerCar()
    {
        OriginPlayerCar = gameController?.CurrentCar;
        if (instantiateCarForMission)
        {
            DetachCarCamera();
            var own = OriginPlayerCar?.controller;
            if (own.Exists())
            {
                own.SceneObject.SetActive(false);
            }
            MissionPlayerCar = OnCreatePlayerCar();
            var tuning = MissionPlayerCar?.tuningController;
            if (tuning.Exists())
            {
                tuning.Initialize();
                tuning.Load();
            }
            if (MissionPlayerCar?.enterExit is { } enter && enter.Exists())
            {
                GlobalEvents.OnPlayerInCarStateChanged(true, enter);
            }
        }
        else
        {
            MissionPlayerCar = OriginPlayerCar;
            var spawn = GetPlayerCarSpawn();
            if (MissionPlayerCar is not null && Live(spawn) && spawn != MissionPlayerCar.transform)
            {
                MissionPlayerCar.transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            }
        }
        if (MissionPlayerCar?.gasoline is { } tank && tank.Exists())
        {
            tank.Enabled = gasolineEnabled;
        }
        if (MissionPlayerCar is not null)
        {
            OnPlayerCarCreated(MissionPlayerCar);
        }
    }

    protected virtual CarManagerV2.Car? OnCreatePlayerCar()
    {
        string? id = customMissionCar ? missionCar : GameState.CurrentCar;
        var record = CarSettings.FindCarById(id) ?? CarSettings.FindCarById(GameState.CurrentCar);
        return record is null ? null : CreatePlayerCar(record, GetPlayerCarSpawn());
    }

    protected virtual CarManagerV2.Car? CreatePlayerCar(CarState car, Engine.Transform spawn)
    {
        var model = car.InstantiateGameModel(spawn.Position, spawn.Rotation, Transform);
        return model is null ? null : new CarManagerV2.Car(model);
    }

    protected virtual void OnPlayerCarCreated(CarManagerV2.Car playerCar) =>
        CarTrunk = TrunkOf(gameController?.CurrentCar ?? playerCar);

    public virtual Engine.Transform GetPlayerCarSpawn()
    {
        if (Live(playerCarSpawn))
        {
            return playerCarSpawn!;
        }
        if (OriginPlayerCar is not null && OriginPlayerCar.transform.SceneObject.Exists())
        {
            return OriginPlayerCar.transform;
        }
        return Transform;
    }

    public void DestroyPlayerCar() => DestroyPlayerCar(true);

    /// <summary>Brings the player back to their own car; the player's own car is never destroyed.</summary>
    public virtual void DestroyPlayerCar(bool moveOriginCarToMissionCarPosition)
    {
        var missionCarRecord = MissionPlayerCar;
        bool ownCar = missionCarRecord is not null && OriginPlayerCar is not null
            && missionCarRecord.sceneObject != OriginPlayerCar.sceneObject;
        if (OriginPlayerCar is not null)
        {
            DetachCarCamera();
            if (ownCar && missionCarRecord!.sceneObject.Exists())
            {
                missionCarRecord.sceneObject.SetActive(false);
                if (moveOriginCarToMissionCarPosition)
                {
                    OriginPlayerCar.transform.SetPositionAndRotation(missionCarRecord.transform.Position, missionCarRecord.transform.Rotation);
                }
            }
            if (OriginPlayerCar.sceneObject.Exists())
            {
                OriginPlayerCar.sceneObject.SetActive(true);
            }
            if (OriginPlayerCar.enterExit is { } enter && enter.Exists())
            {
                GlobalEvents.OnPlayerInCarStateChanged(true, enter);
            }
        }
        else if (missionCarRecord?.enterExit is { } missionEnter && missionEnter.Exists())
        {
            GlobalEvents.OnPlayerInCarStateChanged(false, missionEnter);
        }
        if (missionCarRecord is not null && (ownCar || OriginPlayerCar is null) && missionCarRecord != OriginPlayerCar)
        {
            OnDestroyPlayerCar(missionCarRecord);
        }
        MissionPlayerCar = null;
    }

    protected virtual void OnDestroyPlayerCar(CarManagerV2.Car car)
    {
        if (car.sceneObject.Exists())
        {
            World.Destroy(car.sceneObject);
        }
    }

    /// <summary>Locks or unlocks the mission car's controls.</summary>
    protected void SetMissionCarControl(bool canControl)
    {
        if (MissionPlayerCar?.controller is { } controller && controller.Exists())
        {
            controller.canControl = canControl;
        }
    }

    protected static void SetDrivingCameraActive(bool active)
    {
        if (gameController?.carCamera is { } camera && camera.Exists())
        {
            camera.SceneObject.SetActive(active);
        }
    }

    /// <summary>The countdown camera circles the mission car in place of the driving camera; returns two of its cycles, the time it is shown for.</summary>
    protected float ShowMissionCarToCountdownCamera()
    {
        var countdown = CountdownController.Instance;
        float shown = 0f;
        if (countdown.Exists())
        {
            countdown.SetCameraActive(true, MissionPlayerCar?.transform);
            shown = 2f * countdown.cameraCycleTime;
        }
        SetDrivingCameraActive(false);
        return shown;
    }

    /// <summary>The countdown camera goes off and the driving camera comes back; when it must, it follows the mission car again.</summary>
    protected void GiveDrivingCameraBack(bool followMissionCar)
    {
        var countdown = CountdownController.Instance;
        if (countdown.Exists())
        {
            countdown.SetCameraActive(false, null);
        }
        SetDrivingCameraActive(true);
        if (followMissionCar && gameController?.carCamera is { } camera && camera.Exists() && MissionPlayerCar is not null)
        {
            camera.SetPlayerCar(MissionPlayerCar.sceneObject);
        }
    }

    private static void DetachCarCamera()
    {
        var camera = gameController?.carCamera;
        if (camera.Exists())
        {
            camera.Transform.SetParent(null, worldPositionStays: true);
        }
    }

    private static TrunkController? TrunkOf(CarManagerV2.Car car) =>
        car.sceneObject.Exists() ? car.sceneObject.GetComponentInChildren<TrunkController>(includeInactive: true) : null;

    // ---- targets ----------------------------------------------------------------------------

    public virtual void MarkMissionPlaceTarget()
    {
        if (!Live(missionPlace))
        {
            return;
        }
        ApplyTarget(missionPlace!, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        MarkDestinationTarget(missionPlace!, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, OnPlayeReachMissionPlace);
    }

    /// <summary>The target becomes the only one.</summary>
    public virtual void ApplyTarget(Engine.Transform? target, string text, bool localized, bool withPreview, Sprite? icon, bool dynamic, bool withMapMarker)
    {
        ClearTargets();
        AddTarget(target, text, localized, withPreview, icon, dynamic, withMapMarker);
    }

    public virtual void AddTarget(Engine.Transform? target, string text, bool localized, bool withPreview, Sprite? icon, bool dynamic, bool withMapMarker)
    {
        if (logs)
        {
            Log("Add target " + (target?.SceneObject.Name ?? "none"));
        }
        bool exists = target is not null && target.SceneObject.Exists();
        if (exists)
        {
            // A target marked again gets its marker anew rather than a second one beside it.
            if (CameraTargetManager.FindTarget(target!) is { } old && camTargets.Remove(old))
            {
                CameraTargetManager.HideTarget(old);
            }
            var marker = CameraTargetManager.ShowTarget(target!, text, true, localized, withPreview, icon, null, true);
            if (marker is not null && !camTargets.Contains(marker))
            {
                camTargets.Add(marker);
            }
        }
        else if (camTargets.Count > 0)
        {
            var last = camTargets[^1];
            camTargets.RemoveAt(camTargets.Count - 1);
            CameraTargetManager.HideTarget(last);
        }
        if (!withMapMarker || targetPrefab is null || !exists)
        {
            return;
        }
        if (mapTargets.TryGetValue(target!, out var existing) && existing.Exists())
        {
            existing.Transform.Position = target!.Position;
        }
        else
        {
            var parent = dynamic ? target : Transform;
            var instance = PrefabPool.Instantiate(targetPrefab, target!.Position, target.Rotation, parent);
            existing = instance.GetComponent<MapProjectable>() ?? instance.AddComponent<MapProjectable>();
            mapTargets[target] = existing;
        }
        existing.holdInMap = true;
        existing.icon = icon ?? CameraTargetManager.Instance?.defaultTarget;
        existing.staticMarker = !dynamic;
        existing.Refresh();
    }

    public virtual void RemoveTarget(Engine.Transform? target)
    {
        if (target is null)
        {
            return;
        }
        var marker = CameraTargetManager.FindTarget(target);
        if (marker is null)
        {
            return;
        }
        camTargets.Remove(marker);
        if (mapTargets.Remove(target, out var mapMarker) && mapMarker.Exists())
        {
            PrefabPool.Destroy(targetPrefab, mapMarker.SceneObject);
        }
        CameraTargetManager.HideTarget(marker);
    }

    public void ClearTargets()
    {
        foreach (var marker in camTargets)
        {
            CameraTargetManager.HideTarget(marker);
        }
        foreach (var mapMarker in mapTargets.Values)
        {
            if (mapMarker.Exists())
            {
                PrefabPool.Destroy(targetPrefab, mapMarker.SceneObject);
            }
        }
        camTargets.Clear();
        mapTargets.Clear();
    }

    public void MarkDestinationTarget(Engine.Transform destination, Action onReachDestination) =>
        MarkDestinationTarget(destination, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, onReachDestination);

    public void MarkDestinationTarget(Engine.Transform destination, float tresholdDistance, Action onReachDestination) =>
        MarkDestinationTarget(destination, tresholdDistance, DestinationType.BOTH, onReachDestination);

    /// <summary>Checks every 0.2 s while the run lasts whether the car or the player is within the threshold, and calls back once.</summary>
    public void MarkDestinationTarget(Engine.Transform destination, float tresholdDistance, DestinationType destinationType, Action onReachDestination)
    {
        var check = new DestinationCheck(this, destination, tresholdDistance, destinationType, onReachDestination);
        CoroutineUtility.DoRepeating(this, DESTINATION_CHECK_TIME, check.ShouldGoOn, check.Test);
    }

    /// <summary>The position a destination check measures.</summary>
    public static Vector3 MeasuredPosition(DestinationType destinationType)
    {
        var controller = gameController;
        var car = controller?.CurrentCar?.transform;
        return destinationType switch
        {
            DestinationType.CAR => car?.Position ?? StaticCamera.Position,
            DestinationType.PLAYER => StaticCamera.Position,
            _ => controller is { IsPlayerInCar: true } && car is not null ? car.Position : StaticCamera.Position,
        };
    }

    private sealed class DestinationCheck
    {
        private readonly Mission mission;
        private readonly Engine.Transform destination;
        private readonly float threshold;
        private readonly DestinationType kind;
        private readonly Action onReach;
        private bool reached;

        public DestinationCheck(Mission mission, Engine.Transform destination, float threshold, DestinationType kind, Action onReach)
        {
            this.mission = mission;
            this.destination = destination;
            this.threshold = threshold;
            this.kind = kind;
            this.onReach = onReach;
        }

        public bool ShouldGoOn() => mission.Started && !mission.Finished && !reached && destination.SceneObject.Exists();

        public void Test()
        {
            if (Vector3.Distance(MeasuredPosition(kind), destination.Position) < threshold)
            {
                reached = true;
                onReach?.Invoke();
            }
        }
    }

    // ---- the mission's own steps --------------------------------------------------------------

    protected virtual IEnumerator OnMissionStart()
    {
        yield break;
    }

    protected virtual IEnumerator OnMissionEnd(MissionResult result)
    {
        yield break;
    }

    protected virtual void OnMissionReset()
    {
    }

    protected virtual void OnMissionDisable()
    {
    }

    public virtual int GetReward() => 0;

    public virtual int GetFinalReward() => 0;

    public virtual void OnPlayeReachMissionPlace()
    {
    }

    protected virtual void OnPlayerCarPartStateChanged(CarPart part, bool isOpened)
    {
    }

    /// <summary>The player entered or left one of the mission's zones.</summary>
    public virtual void OnPlayerInMissionTrigger(MissionTrigger trigger, bool inTrigger)
    {
        if (ui.Exists())
        {
            ui.OnPlayerInMissionTrigger(this, trigger.type, inTrigger, false);
        }
    }

    public virtual void StartCountDown()
    {
        var countdown = CountdownController.Instance;
        if (countdown.Exists())
        {
            countdown.StartCountDown(true, this);
        }
        else
        {
            // Without a countdown in the scene the start moment is now.
            OnCountdownCompleted();
        }
    }

    public virtual void OnCountdownStarted() => RefreshResetButton();

    public virtual void OnCountdownUpdate(int time)
    {
    }

    public virtual void OnCountdownCompleted() => RefreshResetButton();

    public virtual void OnCountdownCancelled()
    {
    }

    private static void RefreshResetButton()
    {
        var canvas = gameController?.carCanvas;
        if (canvas.Exists())
        {
            canvas.RefreshResetButton();
        }
    }

    private static void SetCityLifeEnabled(bool enabled)
    {
        var city = CityLifeController.Instance;
        if (city.Exists())
        {
            city.Enabled = enabled;
        }
    }

    private IEnumerator ResetMissionDelayed(float delay)
    {
        float timer = delay;
        while (timer >= 0f)
        {
            yield return StaticPreloaderDelay;
            timer -= 0.5f;
            if (ui.Exists())
            {
                ui.OnUpdateLockTimer(this, timer);
            }
        }
        var manager = MissionManager.Instance;
        if (!manager.Exists() || !manager.ActiveMission.Exists())
        {
            ResetMission();
        }
        if (ui.Exists())
        {
            ui.ResetEnterUI(this);
        }
    }

    public void Log(string msg)
    {
        if (logs)
        {
            Engine.Log.InfoFormat("Mission [{0}] : {1}", Name, msg);
        }
    }
}
