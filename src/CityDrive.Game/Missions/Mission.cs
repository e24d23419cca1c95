using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Missions;

/// <summary>
/// Base of every mission, offline and online: identity, availability and lock time, the saved
/// completion, and the life cycle that concrete missions plug into (reset, disable, start, finish).
/// The display, mission car, targets, content and time-of-day steps of a run are not part of this
/// class yet; the start and finish sequences run the steps that stand on what exists.
/// </summary>
public abstract class Mission : Behaviour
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

    /// <summary>Ticks in one minute of lock time.</summary>
    private const float TicksPerMinute = 600_000_000f;

    /// <summary>The shared half-second wait of the start, finish and restart sequences.</summary>
    private static readonly WaitForSeconds StaticPreloaderDelay = new(0.5f);

    /// <summary>Raised once when a mission is completed for the first time.</summary>
    public static event Action<Mission>? onComplete;

    public bool logs;
    public string missionID = "ID";
    public Mission? previousMission;
    public bool showAlways;
    public bool singlePassMission;
    public bool restartAvailable;
    public bool missionExitAvailable = true;
    public Type type = Type.MAIN;
    public bool isOnlineMission;
    public bool doubleRewardAtFirstComplete = true;
    public bool rewardAnyway;
    public float lockAfterComplete = 30f;
    public float lockAfterFailure;
    public MissionUI? ui;

    /// <summary>Raised after the mission's own start step.</summary>
    public event Action<Mission>? onStarted;

    /// <summary>Raised in the finish sequence after the result is settled.</summary>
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

    protected bool missionObjectsAlreadyManaged;
    protected bool allMissionObjectsHidden;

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

    protected override void Awake()
    {
        Result = IsCompleted ? MissionResult.SUCCESS : MissionResult.CANCEL;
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
    }

    public void HideMission()
    {
        Log("Hide");
        UpdateMissionObjects(true);
        OnMissionDisable();
    }

    /// <summary>Ends any lock at once and offers the mission again.</summary>
    public void ForceReset()
    {
        StopAllRoutines();
        LastFinishedDate = 1;
        ResetMission();
    }

    /// <summary>Records the visibility state the mission's objects were put in.</summary>
    public virtual void UpdateMissionObjects(bool hideAll)
    {
        missionObjectsAlreadyManaged = true;
        allMissionObjectsHidden = hideAll;
    }

    public void StartMission()
    {
        var manager = MissionManager.Instance;
        if (manager.Exists() && manager.ActiveMission.Exists())
        {
            Engine.Log.ErrorFormat("Cannot start mission {0}! Another mission is already started!", missionID);
            return;
        }
        if (Started)
        {
            Log("Cannot start mission. Mission already started");
            return;
        }
        StartRoutine(StartMissionCoroutine());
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

    protected virtual IEnumerator StartMissionCoroutine()
    {
        GlobalEvents.OnMissionStart(this);
        Log("Start");
        Finished = false;
        Started = true;
        Result = MissionResult.CANCEL;
        UpdateMissionObjects(false);
        yield return OnMissionStart();
        onStarted?.Invoke(this);
        IsRestarting = false;
    }

    protected virtual IEnumerator FinishMissionCoroutine(MissionResult result)
    {
        Log("Finish " + result);
        Result = result;
        Finished = true;
        Started = false;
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
        onFinished?.Invoke(this);
        yield return OnMissionEnd(result);
        DisableMission();
        GlobalEvents.OnMissionEnd(this, result);
        GameSaveManager.Save(true);
    }

    /// <summary>Pays the reward of the run; the money service is not wired in yet.</summary>
    protected virtual void OnReward()
    {
    }

    // The mission's own steps. Every concrete mission fills them in; the empty defaults keep a
    // mission that only names itself (events, tests) usable.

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

    private IEnumerator ResetMissionDelayed(float delay)
    {
        float timer = delay;
        while (timer >= 0f)
        {
            yield return StaticPreloaderDelay;
            timer -= 0.5f;
        }
        var manager = MissionManager.Instance;
        if (!manager.Exists() || !manager.ActiveMission.Exists())
        {
            ResetMission();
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
