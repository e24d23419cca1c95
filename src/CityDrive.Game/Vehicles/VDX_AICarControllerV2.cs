/*
 * Splits the driving between two loops that meet in shared fields. Update moves the navigation
 * agent with the car and sweeps the feelers, leaving their correction in steerInputOffset.
 * FixedUpdate has Navigate turn the agent's path into steerInput, gasInput and brakeInput, adds
 * the correction, writes the result to the car controller and ends with StuckRecovery, whose
 * choice of direction shapes the next step. The trigger callbacks only record the brake zone,
 * which Navigate reads. Awake must have created the agent before there is a path to follow.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A route or chase driver for a car with a physics controller: it steers along a navigation path
/// toward the next waypoint or the chased object, sweeps two feelers to keep off obstacles, slows
/// in brake zones and turns, and backs up when stuck.
/// </summary>
public class VDX_AICarControllerV2 : Behaviour
{
    public enum AIType
    {
        FollowWaypoints = 0,
        ChasePlayer = 1,
    }

    public const float RAYCAST_REPEAT_TIME = 0.25f;

    /// <summary>Seconds at least between two plans of the way.</summary>
    public const float REPLAN_TIME = 0.25f;

    public VDX_CarControllerV3? carController;
    public Rigidbody? rigid;
    public VDX_AIWaypointsContainer? waypointsContainer;
    public int currentWaypoint;
    public Transform? targetChase;
    public AIType _AIType = AIType.FollowWaypoints;
    /// <summary>
    /// Bit mask of layers the feelers can hit; -1 has every bit set.
    /// </summary>
    public int obstacleLayers = -1;
    public int forwardRayWidth = 20;
    public int sideRayWidth = 10;
    public float raySpeed = 1f;
    public float inputInTurn = 0.9f;
    public bool raycasting;
    public float resetTime;
    public float steerInput;
    public float gasInput;
    public float brakeInput;
    public bool limitSpeed;
    public float maximumSpeed = 100f;
    public bool smoothedSteer = true;
    public float maximumSpeedInBrakeZone;
    public bool inBrakeZone;
    public int lap;
    public int totalWaypointPassed;
    public int nextWaypointPassRadius = 40;
    public bool ignoreWaypointNow;
    public Transform? navigatorTransform;
    public Transform? self;
    public bool ControlCar = true;
    public float steerInputOffset;
    /// <summary>
    /// Progress of the feeler sweep from 0 (sideways) to 1 (ahead), not an angle.
    /// </summary>
    public float rayAngleDot;
    public float dynamicRayWidth;
    public Vector3 rayPosition;
    public Vector3 forward;
    public Vector3 up;

    /// <summary>
    /// A distance to NaN is never greater than 1, so the first plan is triggered by the agent
    /// having no path, not by movement; the infinite plannedAt keeps the replan delay from holding
    /// it back.
    /// </summary>
    private Vector3 lastDestination = new(float.NaN);
    private float plannedAt = float.NegativeInfinity;

    public NavigationAgent? navigator { get; set; }

    protected override void Awake()
    {
        carController = GetComponent<VDX_CarControllerV3>();
        rigid = GetComponent<Rigidbody>();
        self = Transform;
        if (!waypointsContainer.Exists())
        {
            // Searched for only when none was assigned. The search may find nothing, so Navigate
            // checks again.
            waypointsContainer = World.FindObjectOfType<VDX_AIWaypointsContainer>();
        }
        navigator = CarNavigator.Create(Transform, Vector3.Zero, Navigation.AllAreas);
        navigatorTransform = navigator.Transform;
    }

    private float Speed => carController is null ? 0f : carController.speed;

    protected override void Update()
    {
        if (navigatorTransform is null || self is null)
        {
            return;
        }
        var front = carController?.FrontLeftWheelCollider;
        var local = front.Exists() ? self.InverseTransformPoint(front.Transform.Position) : Vector3.Zero;
        // Zero X drops the left wheel's sideways offset, so the agent sits on the car's centre
        // line at the front axle; without a wheel it sits at the car's origin.
        navigatorTransform.LocalPosition = new Vector3(0f, local.Y, local.Z);
        navigator?.Follow(navigatorTransform.Position, RaceCarController.CORNER_REACH);
        rayPosition = navigatorTransform.Position + Vector3.UnitY * 0.5f;
        forward = self.Forward;
        up = self.Up;
        if (rayAngleDot > 1f)
        {
            rayAngleDot = 0f;
        }
        steerInputOffset = 0f;
        // Reach and angle change together: short feelers 80 degrees out at the start of a sweep,
        // long ones near straight ahead at its end.
        dynamicRayWidth = Maths.Lerp(sideRayWidth, forwardRayWidth, rayAngleDot);
        var left = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, Maths.Lerp(-80f, 3f, rayAngleDot) * Maths.Deg2Rad));
        var right = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, Maths.Lerp(80f, 3f, rayAngleDot) * Maths.Deg2Rad));
        // The reach is a divisor below, so zero must not get through.
        if (dynamicRayWidth > 0f)
        {
            if (Physics.Raycast(rayPosition, left, out var hit, dynamicRayWidth, obstacleLayers, QueryTriggerInteraction.Ignore) && !IsOwn(hit.Collider))
            {
                // An obstacle on the left pushes the steering right (positive), more so when close
                // and late in the sweep. With rayAngleDot 0.5 and a reach of 15, a hit at 7.5 adds
                // 0.5 * 0.5 = 0.25.
                steerInputOffset += Maths.Lerp(1f, 0f, hit.Distance / dynamicRayWidth) * rayAngleDot;
            }
            if (Physics.Raycast(rayPosition, right, out hit, dynamicRayWidth, obstacleLayers, QueryTriggerInteraction.Ignore) && !IsOwn(hit.Collider))
            {
                steerInputOffset += Maths.Lerp(-1f, 0f, hit.Distance / dynamicRayWidth) * rayAngleDot;
            }
        }
        // With raySpeed 1 a sweep takes about two seconds at standstill and one at a speed of 50.
        rayAngleDot += Time.DeltaTime * Maths.Lerp(0.5f * raySpeed, raySpeed, Speed / 50f);
    }

    /// <summary>
    /// Without the rigid check, a car lacking a body would take any collider without a body for its
    /// own and ignore it.
    /// </summary>
    private bool IsOwn(Collider? c) => c is not null && c.AttachedRigidbody == rigid && rigid is not null;

    protected override void FixedUpdate()
    {
        var car = carController;
        if (car is null)
        {
            return;
        }
        car.AIController = ControlCar;
        if (!car.canControl)
        {
            return;
        }
        // Runs even when ControlCar is off, so waypoints and laps are still counted while the
        // car's inputs are left alone.
        if (!Navigate(car))
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        if (ControlCar)
        {
            float gas = gasInput;
            if (limitSpeed)
            {
                // Full gas up to 90% of maximumSpeed, then fading to none: at 95 of 100 the factor
                // is 10 * 0.05 = 0.5.
                gas *= Maths.Clamp01(Maths.Lerp(10f, 0f, car.speed / maximumSpeed));
            }
            car.gasInput = car.direction == 1 ? gas : 0f;
            if (car.direction == -1)
            {
                steerInputOffset = -steerInputOffset;
            }
            float wanted = steerInput + steerInputOffset;
            car.steerInput = smoothedSteer ? Maths.Lerp(car.steerInput, wanted, dt * 20f) : wanted;
            // When not driving forward, the gas command goes out through the brake input, without
            // the speed limit above.
            car.brakeInput = car.direction == 1 ? brakeInput : gasInput;
            StuckRecovery(car, dt);
        }
    }

    private bool Navigate(VDX_CarControllerV3 car)
    {
        if (_AIType == AIType.FollowWaypoints)
        {
            if (!waypointsContainer.Exists())
            {
                Log.Error("Waypoints Container Couldn't Found!");
                // Disabling the driver stops the steps, so the error is not logged again on each
                // one.
                Enabled = false;
                return false;
            }
            if (waypointsContainer.Count == 0)
            {
                Log.Error("Waypoints Container Doesn't Have Any Waypoints!");
                Enabled = false;
                return false;
            }
        }
        else if (targetChase is null || !targetChase.SceneObject.Exists())
        {
            Log.Error("Target Chase Couldn't Found!");
            Enabled = false;
            return false;
        }
        var agent = navigator;
        float rawSteer = 0f;
        if (agent is not null && self is not null)
        {
            var desired = agent.isOnGraph && agent.hasPath ? agent.desiredVelocity : Vector3.Zero;
            if (desired == Vector3.Zero && agent.hasPath)
            {
                // With no desired velocity, heads straight for the next corner of the path.
                desired = agent.nextCorner - navigatorTransform!.Position;
            }
            // Sideways part in the car's frame, positive to the right; beyond about 0.67 it means
            // full lock.
            rawSteer = Maths.Clamp(self.InverseTransformDirection(desired).X * 1.5f, -1f, 1f);
            if (agent.isOnGraph)
            {
                var destination = _AIType == AIType.ChasePlayer
                    ? targetChase!.Position
                    : waypointsContainer!.Get(Math.Clamp(currentWaypoint, 0, waypointsContainer.Count - 1)).Position;
                // A plan is only made again once the destination has moved, and not every step while none is found.
                bool moved = Vector3.DistanceSquared(destination, lastDestination) > 1f;
                if ((moved || !agent.hasPath) && Time.Now - plannedAt >= REPLAN_TIME)
                {
                    lastDestination = destination;
                    plannedAt = Time.Now;
                    agent.SetDestination(destination);
                }
            }
        }
        // Mirrored when reversing, where the same lock swings the car the other way.
        steerInput = car.direction != 1 ? -rawSteer : ignoreWaypointNow ? 0f : rawSteer;
        float speed = car.speed;
        float agentSpeed = agent?.speed ?? 1f;
        if (inBrakeZone)
        {
            brakeInput = VDX_AIBrakeZone.BrakeFor(speed, maximumSpeedInBrakeZone);
        }
        else
        {
            brakeInput = speed >= 25f ? Maths.Lerp(0f, 0.85f, MathF.Abs(steerInput)) : 0f;
        }
        if (car.changingGear)
        {
            gasInput = 0f;
        }
        else if (inBrakeZone)
        {
            gasInput = VDX_AIBrakeZone.GasFor(speed, maximumSpeedInBrakeZone);
        }
        else if (speed >= 10f)
        {
            // Eases off with steering, but not below inputInTurn. With an agent speed of 1 and a
            // floor of 0.9, a steer of 0.05 gives 0.95 and anything above 0.1 gives 0.9. A zero
            // agent speed is replaced by 1 to avoid dividing by zero.
            gasInput = Maths.Clamp(1f - MathF.Abs(rawSteer / (agentSpeed == 0f ? 1f : agentSpeed)), inputInTurn, 1f);
        }
        else
        {
            gasInput = 1f;
        }
        // Comes after the inputs are set, so this step still heads for the old waypoint; the next
        // call picks up the new one.
        if (_AIType == AIType.FollowWaypoints && agent is not null && agent.hasPath && agent.remainingDistance < waypointsContainer!.passDistance)
        {
            currentWaypoint++;
            totalWaypointPassed++;
            if (currentWaypoint >= waypointsContainer.Count)
            {
                currentWaypoint = 0;
                lap++;
            }
        }
        return true;
    }

    private void StuckRecovery(VDX_CarControllerV3 car, float dt)
    {
        float forwardSpeed = rigid is null || self is null ? 0f : self.InverseTransformDirection(rigid.velocity).Z;
        if (car.speed <= 5f && forwardSpeed < 1f)
        {
            // Slow time adds up and is not cleared by a brief move: two stalls of one second,
            // without reaching 20 between them, start a reverse.
            resetTime += dt;
        }
        if (resetTime >= 2f)
        {
            car.direction = -1;
        }
        // Tested last so that at four seconds it overrides the reverse set just above; reaching 20
        // also ends the recovery.
        if (resetTime >= 4f || car.speed >= 20f)
        {
            car.direction = 1;
            resetTime = 0f;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.SceneObject.GetComponent<VDX_AIBrakeZone>();
        if (zone is not null)
        {
            inBrakeZone = true;
            // The zone entered last sets the speed.
            maximumSpeedInBrakeZone = zone.targetSpeed;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<VDX_AIBrakeZone>() is not null)
        {
            inBrakeZone = false;
            maximumSpeedInBrakeZone = 0f;
        }
    }
}
