using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Missions;

/// <summary>
/// The game scene's mission manager: admits one running mission at a time, hides the other
/// missions while it runs and shows them again afterwards, switches the objects that must not be
/// there during missions, and carries out restart and leave requests.
/// </summary>
public class MissionManager : Behaviour
{
    /// <summary>The scene's missions, in scene-data order.</summary>
    public List<Mission> missions = new();

    /// <summary>Objects switched off while a matching mission runs.</summary>
    public List<MissionObject> objects = new();

    static MissionManager()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>Set when the manager wakes; a later manager takes over.</summary>
    public static MissionManager? Instance { get; private set; }

    /// <summary>The mission that is running now, or none.</summary>
    public Mission? ActiveMission { get; private set; }

    protected override void Awake() => Instance = this;

    /// <summary>An empty list means every mission of the scene.</summary>
    protected override void Start()
    {
        if (missions.Count == 0)
        {
            missions.AddRange(World.FindObjectsOfType<Mission>(includeInactive: true));
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnEnable()
    {
        GlobalEvents.onMissionStart += OnMissionStarted;
        GlobalEvents.onMissionEnd += OnMissionEnded;
        GlobalEvents.onRestartPressed += OnRestartRequested;
        GlobalEvents.onExitMissionPressed += OnExitRequested;
    }

    protected override void OnDisable()
    {
        GlobalEvents.onMissionStart -= OnMissionStarted;
        GlobalEvents.onMissionEnd -= OnMissionEnded;
        GlobalEvents.onRestartPressed -= OnRestartRequested;
        GlobalEvents.onExitMissionPressed -= OnExitRequested;
        SetObjectsEnabled(true, null);
    }

    /// <summary>Switches the manager's objects for a mission's run, or all on for no mission.</summary>
    public void SetObjectsEnabled(bool enabled, Mission? mission)
    {
        foreach (var mo in objects)
        {
            if (!mo.Exists())
            {
                continue;
            }
            bool active;
            if (mission is null || !Utilities.IsMaskContainsValue(mo.missionMask, (int)mission.type))
            {
                active = true;
            }
            else if (mission.isOnlineMission && mo.supportOnline)
            {
                active = true;
            }
            else
            {
                active = enabled;
            }
            mo.SceneObject.SetActive(active);
        }
    }

    private void OnMissionStarted(Mission? mission)
    {
        if (mission is null)
        {
            return;
        }
        ActiveMission = mission;
        // Missions are told apart by id, so a second component with the same id stays.
        foreach (var other in missions)
        {
            if (other.Exists() && other.missionID != mission.missionID)
            {
                other.HideMission();
            }
        }
        SetObjectsEnabled(false, mission);
    }

    private void OnMissionEnded(Mission? mission, Mission.MissionResult result)
    {
        // Only the active mission's end hands the manager back; a stray end of another changes nothing.
        if (mission is null || ActiveMission != mission)
        {
            return;
        }
        ActiveMission = null;
        foreach (var other in missions)
        {
            if (other.Exists() && other.missionID != mission.missionID)
            {
                other.ShowMission();
            }
        }
        SetObjectsEnabled(true, mission);
    }

    private void OnRestartRequested(Mission? mission)
    {
        if (mission.Exists() && mission.restartAvailable)
        {
            mission.RestartMission();
        }
    }

    private void OnExitRequested(Mission? mission)
    {
        // Only the running mission can be left.
        if (ActiveMission.Exists() && mission == ActiveMission)
        {
            mission.FinishMission(Mission.MissionResult.CANCEL);
        }
    }
}
