using System.Buffers.Binary;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// How far one car has come in a race: along a route of waypoints with laps, or as the distance
/// to a transform it chases. Measured each physics step while the car is driven here.
/// </summary>
public class RaceCarV2 : Behaviour, INetworkObserved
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

    /// <summary>Highest lap a streamed state may name; a real race never comes near it.</summary>
    public const int MAX_STREAMED_LAP = 10_000;

    private Transform ownTransform = null!;
    private bool rejectionLogged;

    /// <summary>Streamed states of another player dropped for values out of range.</summary>
    public int RejectedStates { get; private set; }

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
        bool local = controller.Exists() && controller.Enabled && GetComponent<RaceCarController>() is null;
        if (VantorNetwork.IsConnected)
        {
            var view = GetComponent<NetworkView>();
            local = local && view is not null && view.IsMine;
        }
        ControlLocally = local;
        Finished = false;
    }

    /// <summary>Online, a car this peer does not own is measured by its owner, whose values arrive through the stream.</summary>
    private bool MeasuredElsewhere
    {
        get
        {
            if (!VantorNetwork.IsConnected)
            {
                return false;
            }
            var view = GetComponent<NetworkView>();
            return view is null || view.View is not { IsMine: true };
        }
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
        if (MeasuredElsewhere)
        {
            return;
        }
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

    // ---- streamed state: remaining, passed, segment, waypoint, lap, finished ----

    public int StreamBytes => 4 + 4 + 4 + 4 + 4 + 1;

    public void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info)
    {
        float remaining = RemainingDistance;
        float passed = waypointPassedDistance;
        float segment = distanceToNextWaypoint;
        int waypoint = CurrentWaypoint;
        int lap = CurrentLap;
        bool finished = Finished;
        stream.Float(ref remaining);
        stream.Float(ref passed);
        stream.Float(ref segment);
        Int(stream, ref waypoint);
        Int(stream, ref lap);
        stream.Bool(ref finished);
        if (!stream.IsReading || stream.Failed)
        {
            return;
        }
        if (!AcceptStreamed(remaining, passed, segment, waypoint, lap))
        {
            RejectedStates++;
            if (!rejectionLogged)
            {
                rejectionLogged = true;
                Log.WarningFormat("Race state of {0} from member {1} dropped: values outside its route", Name, info.Sender);
            }
            return;
        }
        RemainingDistance = remaining;
        waypointPassedDistance = passed;
        distanceToNextWaypoint = segment;
        CurrentWaypoint = waypoint;
        CurrentLap = lap;
        Finished = finished;
    }

    /// <summary>
    /// Another player's values are taken only when they could come from this route: finite,
    /// not negative, a waypoint of the route, a lap in reach, segments no longer than a lap.
    /// </summary>
    public bool AcceptStreamed(float remaining, float passed, float segment, int waypoint, int lap)
    {
        if (!float.IsFinite(remaining) || !float.IsFinite(passed) || !float.IsFinite(segment)
            || remaining < 0f || passed < 0f || segment < 0f || lap < 0 || lap > MAX_STREAMED_LAP)
        {
            return false;
        }
        if (type != Type.WAYPOINTS || !waypoints.Exists())
        {
            return true;
        }
        int count = waypoints.Count;
        float length = waypoints.PathDistance;
        if (count == 0 || waypoint < 0 || waypoint >= count)
        {
            return false;
        }
        // A small margin for the rounding of many summed segments.
        float slack = 1f + length * 0.001f;
        return segment <= length + slack && remaining <= length + slack && passed <= length * (lap + 1) + slack;
    }

    private static void Int(NetworkStream stream, ref int value)
    {
        var s = stream.Take(4);
        if (s.IsEmpty)
        {
            return;
        }
        if (stream.IsWriting)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s, value);
        }
        else
        {
            value = BinaryPrimitives.ReadInt32LittleEndian(s);
        }
    }
}
