using System.Numerics;
using CityDrive.Engine;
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
public abstract partial class Mission : Behaviour, ICountDownCallback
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
}
