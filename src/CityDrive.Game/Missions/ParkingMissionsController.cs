using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>
/// A set of parking levels sharing one start zone: the zone offers the first level not yet completed,
/// and once every level is completed a random one, locked for a few minutes after each win.
/// </summary>
public class ParkingMissionsController : Behaviour
{
    public int lockMinutes = 5;
    public MissionMapProjectable? mapProjectable;
    public MissionTrigger? trigger;
    public ParkingMission[] parkingMissions = Array.Empty<ParkingMission>();

    private Action<Mission>? completeHandler;
    private Action<Mission, Mission.MissionResult>? endHandler;

    /// <summary>The level the zone offers now.</summary>
    public ParkingMission? OfferedMission => trigger?.mission as ParkingMission;

    protected override void Awake()
    {
        // Found among the descendants switched on below this object, whether or not this object is on yet.
        mapProjectable ??= Array.Find(GetComponentsInChildren<MissionMapProjectable>(includeInactive: true), IsSwitchedOn);
        trigger ??= Array.Find(GetComponentsInChildren<MissionTrigger>(includeInactive: true), IsSwitchedOn);
        if (parkingMissions.Length == 0)
        {
            parkingMissions = Array.FindAll(GetComponentsInChildren<ParkingMission>(includeInactive: true), IsSwitchedOn);
        }
        Bind(parkingMissions.Length > 0 ? parkingMissions[0] : null);
        completeHandler = OnMissionComplete;
        endHandler = OnMissionEnd;
    }

    protected override void Start() => RefreshParkingMissions();

    protected override void OnEnable()
    {
        Mission.onComplete += completeHandler;
        GlobalEvents.onMissionEnd += endHandler;
    }

    protected override void OnDisable()
    {
        Mission.onComplete -= completeHandler;
        GlobalEvents.onMissionEnd -= endHandler;
    }

    private bool IsSwitchedOn(Component component)
    {
        for (var t = component.Transform; t is not null && t != Transform; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    public bool AreAllParkingMissionsCompleted() => Array.TrueForAll(Playable(), level => level.IsCompleted);

    // A level refused for want of places is never offered.
    private ParkingMission[] Playable() => Array.FindAll(parkingMissions, level => level.Exists() && !level.Refused);

    /// <summary>Binds the zone and the marker to the first level never completed, or to a random one once all are.</summary>
    public void RefreshParkingMissions()
    {
        var playable = Playable();
        var next = Array.Find(playable, level => !level.IsCompleted) ?? playable.GetRandom();
        Bind(next);
        RefreshZone();
    }

    private void Bind(ParkingMission? level)
    {
        if (trigger.Exists())
        {
            trigger.mission = level;
        }
        if (mapProjectable.Exists())
        {
            mapProjectable.mission = level;
        }
    }

    private void RefreshZone()
    {
        if (trigger.Exists())
        {
            trigger.Refresh();
        }
        if (mapProjectable.Exists())
        {
            mapProjectable.Refresh();
        }
    }

    private bool IsOwnLevel(Mission mission) => mission is ParkingMission level && Array.IndexOf(parkingMissions, level) >= 0;

    private void OnMissionComplete(Mission mission)
    {
        if (IsOwnLevel(mission))
        {
            RefreshParkingMissions();
        }
    }

    private void OnMissionEnd(Mission mission, Mission.MissionResult result)
    {
        if (!IsOwnLevel(mission) || result != Mission.MissionResult.SUCCESS)
        {
            RefreshZone();
            return;
        }
        RefreshParkingMissions();
        if (AreAllParkingMissionsCompleted() && OfferedMission is { } offered)
        {
            offered.lockAfterComplete = lockMinutes;
            offered.lockAfterFailure = lockMinutes;
            offered.LastFinishedDate = GameTimer.Now;
            offered.DisableMission();
        }
    }
}
