using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// How far one car has come in a race: along a route of waypoints with laps, or as the distance
/// to a transform it chases. Measured each physics step while the car is driven here.
/// </summary>
public class RaceCarV2 : Behaviour
{
    public enum Type
    {
        CHASE = 0,
        WAYPOINTS = 1,
    }

    /// <summary>Metres within which the chase target counts as reached.</summary>
    public const float CHASE_PASS_DISTANCE = 3f;

    /// <summary>Who drives the car: its network view (none offline), its name tag and game-services id.</summary>
    public sealed class PlayerConfig
    {
        public NetworkView? networkView;
        public string nickname = string.Empty;
        public string socialId = string.Empty;
    }

    public Type type = Type.WAYPOINTS;
    public VDX_AIWaypointsContainer? waypoints;
    public Transform? chaseTransform;
    public PlayerConfig playerConfig = new();

    public float waypointPassedDistance;
    public float distanceToNextWaypoint;

    private Transform ownTransform = null!;

    /// <summary>The car passed a waypoint: the car and its new waypoint index.</summary>
    public event Action<RaceCarV2, int>? onWaypointChanged;

    /// <summary>The car is within reach of its chase target: the car and the target's position.</summary>
    public event Action<RaceCarV2, Vector3>? onDestinationReached;

    public bool ControlLocally { get; set; }

    public int CurrentWaypoint { get; set; }

    public float RemainingDistance { get; set; }

    public bool Finished { get; set; }

    public int CurrentLap { get; set; }

    public float TotalPassedDistance => waypointPassedDistance + distanceToNextWaypoint - RemainingDistance;

    protected override void Awake()
    {
        ownTransform = Transform;
        CurrentWaypoint = 1;
        CurrentLap = 0;
    }

    protected override void OnEnable()
    {
        var controller = GetComponent<VDX_CarControllerV3>();
        ControlLocally = controller.Exists() && controller.Enabled;
        Finished = false;
    }

    protected override void Start() => UpdateWaypointDistances();

    public void Reset()
    {
        CurrentLap = 0;
        waypointPassedDistance = 0f;
        CurrentWaypoint = 1;
        RemainingDistance = 0f;
        UpdateWaypointDistances();
    }

    /// <summary>Length of the leg the car is on, or the distance to the chase target.</summary>
    public virtual void UpdateWaypointDistances()
    {
        if (type == Type.CHASE)
        {
            distanceToNextWaypoint = IsLive(chaseTransform) ? Vector3.Distance(chaseTransform!.Position, ownTransform.Position) : 0f;
            return;
        }
        if (!waypoints.Exists() || waypoints.Count == 0)
        {
            distanceToNextWaypoint = 0f;
            return;
        }
        int count = waypoints.Count;
        int current = Math.Clamp(CurrentWaypoint, 0, count - 1);
        int previous = current <= 0 ? count - 1 : current - 1;
        distanceToNextWaypoint = Vector3.Distance(waypoints.Get(current).Position, waypoints.Get(previous).Position);
    }

    private static bool IsLive(Transform? t) => t is not null && t.SceneObject.Exists();

    protected override void FixedUpdate()
    {
        if (type == Type.WAYPOINTS)
        {
            if (!waypoints.Exists() || waypoints.Count == 0)
            {
                return;
            }
            int count = waypoints.Count;
            // A route shorter than the start index still measures: the index wraps into it.
            int current = ((CurrentWaypoint % count) + count) % count;
            RemainingDistance = Vector3.Distance(ownTransform.Position, waypoints.Get(current).Position);
            if (RemainingDistance < waypoints.passDistance)
            {
                CurrentWaypoint = (current + 1) % count;
                if (CurrentWaypoint == 0)
                {
                    CurrentLap++;
                }
                waypointPassedDistance += distanceToNextWaypoint;
                UpdateWaypointDistances();
                onWaypointChanged?.Invoke(this, CurrentWaypoint);
            }
            return;
        }
        if (!IsLive(chaseTransform))
        {
            return;
        }
        var target = chaseTransform!.Position;
        RemainingDistance = Vector3.Distance(ownTransform.Position, target);
        if (RemainingDistance < CHASE_PASS_DISTANCE)
        {
            onDestinationReached?.Invoke(this, target);
        }
    }
}
