using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Missions;

/// <summary>
/// The game scene's mission manager: admits one running mission at a time, hides the other
/// missions while it runs and shows them again afterwards, and carries out leave requests.
/// </summary>
public class MissionManager : Behaviour
{
    /// <summary>The scene's missions, in scene-data order.</summary>
    public List<Mission> missions = new();

    static MissionManager()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>Set when the manager wakes; a later manager takes over.</summary>
    public static MissionManager? Instance { get; private set; }

    /// <summary>The mission that is running now, or none.</summary>
    public Mission? ActiveMission { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        GlobalEvents.onMissionStart += OnMissionStarted;
        GlobalEvents.onMissionEnd += OnMissionEnded;
        GlobalEvents.onExitMissionPressed += OnExitRequested;
    }

    protected override void OnDisable()
    {
        GlobalEvents.onMissionStart -= OnMissionStarted;
        GlobalEvents.onMissionEnd -= OnMissionEnded;
        GlobalEvents.onExitMissionPressed -= OnExitRequested;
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
    }

    private void OnMissionEnded(Mission? mission, Mission.MissionResult result)
    {
        if (mission is null)
        {
            return;
        }
        if (ActiveMission == mission)
        {
            ActiveMission = null;
        }
        foreach (var other in missions)
        {
            if (other.Exists() && other.missionID != mission.missionID)
            {
                other.ShowMission();
            }
        }
    }

    private void OnExitRequested(Mission? mission)
    {
        if (ActiveMission.Exists() && mission.Exists())
        {
            mission.FinishMission(Mission.MissionResult.CANCEL);
        }
    }
}
