using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The computer driver of opponent, suspect and police cars. It takes the car over from its physics
/// controller and drives the four wheels itself with its own gears, speed limit and torque curves,
/// toward the next waypoint of its race progress or a chased target, slows down in brake zones,
/// backs up when stuck, sets itself upright when it lies over, and counts hits against its health.
/// The controller still hears its gas, brake, direction and headlights, so lamps and sounds follow.
/// </summary>
public class RaceCarController : Behaviour
{
    public enum AIType
    {
        FollowWaypoints = 0,
        Chase = 1,
    }

    public const float HIT_VELOCITY_TO_HEALTH = 20f;
    public const float MIN_COLLISION_VELOCITY = 1f;
    public const float RAYCAST_REPEAT_TIME = 0.25f;
    public const float TIME_TO_RESET = 5f;
    public const float TIME_TO_BACK_TO_TRACK = 2f;
    public const float SPEED_TRESHOLD_TO_RESET = 0.5f;
    public const float STEERING_SPEED = 10f;
    public const float WAYPOINT_CHANGE_TIME = 0.3f;
    public const float TARGET_INTERPOLATION_RAITO = 20f;

    /// <summary>Metres within which the agent counts a path corner as passed.</summary>
    public const float CORNER_REACH = 4f;

    /// <summary>Seconds a backing-up manoeuvre lasts.</summary>
    public const float BACK_UP_TIME = 1f;

    /// <summary>Roll, in degrees either way, beyond which the car counts as lying over.</summary>
    public const float ROLLED_OVER_ANGLE = 80f;

    /// <summary>Metres either side of the wheels a pedestrian still counts as in the car's lane.</summary>
    public const float PEDESTRIAN_CLEARANCE = 0.6f;

    /// <summary>Braking the driver plans with when looking out for pedestrians, in m/s².</summary>
    public const float PLANNED_DECELERATION = 5f;

    /// <summary>Metres kept between the car's nose and a pedestrian it stops for.</summary>
    public const float PEDESTRIAN_STOP_GAP = 3f;

    /// <summary>Metres kept between this car and a slower traffic car ahead in the lane, centre to centre.</summary>
    public const float TRAFFIC_GAP = 8f;

    /// <summary>Seconds held up behind traffic before the driver pulls out and goes round it.</summary>
    public const float TRAFFIC_WAIT_TIME = 1.5f;

    /// <summary>Seconds an overtake lasts, in the lane beside.</summary>
    public const float OVERTAKE_TIME = 4f;

    /// <summary>Metres to the left the driver aims while it goes round traffic.</summary>
    public const float OVERTAKE_OFFSET = 4f;

    public bool headLightsOn;
    public bool NeutralGear;
    public AIType aiType = AIType.FollowWaypoints;
    public VDX_AIWaypointsContainer? waypoints;
    public Transform? chaseTarget;
    public int areaMask = -1;
    public int obstacleLayers = -1;
    public float rayWidth = 10f;
    public int oldLayers;
    public int targetLayer;
    public bool hittable;
    public int health = 500;
    public int collisionLayers;
    public Transform? destroyedParticlePos;
    public ObjectTemplate? destroyedParticlePrefab;
    public Transform? navigatorTransform;
    public Vector3 navigatorLocalPosition;

    /// <summary>Obstacle probe results, kept for missions to read; they do not change the driving.</summary>
    public bool hasObstacle;
    public Vector3 obstaclePosition;
    public Vector3 obstacleRayDirection;

    /// <summary>A pedestrian stands in the lane ahead, near enough that the car slows for them.</summary>
    public bool pedestrianAhead;

    /// <summary>A slower traffic car is in the lane ahead; the car follows it until it goes round.</summary>
    public bool trafficAhead;

    public float biasedWheelTorque = 100f;
    public float steerHelper = 0.5f;
    public float tractionControl = 0.5f;
    public float slipLimit = 0.3f;
    public float m_GearFactor;
    public VDX_WheelCollider?[] wheelColliders = new VDX_WheelCollider?[4];
    public WheelHit[] wheelHits = new WheelHit[4];
    public Transform? COM;
    public float maxSteerAngle = 40f;
    public float engineTorque = 2000f;
    public float handbrakeTorque = 3000f;
    public float brakeTorque = 3000f;
    public float downForce = 100f;
    public float maxSpeed = 200f;
    public int gearsCount = 5;
    public Rigidbody? m_Rigidbody;
    public Rigidbody? targetRigidbody;
    public AnimationCurve[] engineTorqueCurves = Array.Empty<AnimationCurve>();
    public float[] targetSpeedForGear = Array.Empty<float>();
    public float[] maxSpeedForGear = Array.Empty<float>();
    public float currentTorque;
    public float directionDot;
    public float targetAngle;
    public float speedDot;
    public Vector3 targetPosition;
    public Vector3 targetDirection;
    public float resetTimer;
    public float changeGearTimer;
    public bool isChangingGear;
    public AudioSource? engineSound;
    public VDX_AIBrakeZone? currentBrakeZone;

    public static VDX_GroundMaterials.GroundMaterialFrictions? defaultGrounMaterial;

    private SceneObject? destroyedEffect;
    private bool onGraph;
    private RaceCarV2? listenedRaceCar;
    private Vector3 plannedDestination = new(float.NaN);
    private float heldUpFor;
    private float overtakeUntil = float.NegativeInfinity;
    private float plannedAt = float.NegativeInfinity;

    public event Action<Collision, RaceCarController>? onCollision;
    public event Action<RaceCarController>? onDestroyed;

    public float GasInput { get; set; }
    public float BrakeInput { get; set; }
    public float SteerInput { get; set; }
    public float HandbrakeInput { get; set; }
    public bool LockSteering { get; set; }
    public bool UseSimpleNavigation { get; set; }
    public bool BackToTrack { get; set; }
    public int CurrentGear { get; set; }
    public bool MovingForward { get; set; } = true;
    public float MaxSpeed { get => maxSpeed; set => maxSpeed = value; }
    public int CurrentHealth { get; set; }
    public RaceCarV2? raceCar { get; set; }
    public VDX_CarControllerV3? carController { get; set; }
    public NavigationAgent? navigator { get; set; }

    public float CurrentSpeed => m_Rigidbody is null ? 0f : m_Rigidbody.velocity.Length() * 3.6f;

    public float CurrentSteerAngle
    {
        get => SteerInput * maxSteerAngle;
        set => SteerInput = Maths.Lerp(1f, -1f, Maths.InverseLerp(-maxSteerAngle, maxSteerAngle, value));
    }

    /// <summary>The way the car should go: along the agent's path while it has one, else straight at the target.</summary>
    public Vector3 CurrentDirection =>
        navigator is not null && onGraph && navigator.IsActiveAndEnabled && navigator.hasPath && navigator.velocity != Vector3.Zero
            ? Vector3.Normalize(navigator.velocity)
            : targetDirection;

    /// <summary>Hittable and out of hit points (not whether the object is gone).</summary>
    public new bool IsDestroyed => hittable && CurrentHealth <= 0;

    public int CurrentWaypoint => raceCar?.CurrentWaypoint ?? 0;

    public float RemainingDistance => raceCar?.RemainingDistance ?? 0f;

    protected override void Awake()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        Refresh();
        CreateNavigator();
        if (oldLayers != 0)
        {
            foreach (var c in GetComponentsInChildren<Collider>(true))
            {
                if (Utilities.IsMaskContainsLayer(oldLayers, c.SceneObject.Layer))
                {
                    c.SceneObject.Layer = targetLayer;
                }
            }
        }
        defaultGrounMaterial = VDX_GroundMaterials.Instance.DefaultFriction;
    }

    /// <summary>Takes the car over from its physics controller and follows its race progress.</summary>
    public void Refresh()
    {
        m_Rigidbody ??= GetComponent<Rigidbody>();
        carController = GetComponent<VDX_CarControllerV3>();
        CurrentHealth = health;
        var car = carController;
        if (car is not null)
        {
            maxSteerAngle = car.steerAngle;
            engineTorque = car.engineTorque;
            brakeTorque = car.brakeTorque;
            handbrakeTorque = car.brakeTorque;
            biasedWheelTorque = car.biasedWheelTorque;
            downForce = car.downForce;
            gearsCount = car.totalGears;
            car.SoundsInitialize();
            engineSound = car.engineSoundOn;
            tractionControl = car.tractionHelper ? car.TCSStrength : 0f;
            steerHelper = car.steeringHelper ? (car.steerHelperLinearVelStrength + car.steerHelperAngularVelStrength) * 0.5f : 0f;
            COM = car.COM;
            wheelColliders[0] = car.FrontLeftWheelCollider;
            wheelColliders[1] = car.FrontRightWheelCollider;
            wheelColliders[2] = car.RearLeftWheelCollider;
            wheelColliders[3] = car.RearRightWheelCollider;
        }
        currentTorque = engineTorque;
        if (wheelColliders[0].Exists() && wheelColliders[1].Exists())
        {
            navigatorLocalPosition = Transform.InverseTransformPoint((wheelColliders[0]!.Transform.Position + wheelColliders[1]!.Transform.Position) * 0.5f);
        }
        if (COM is not null && m_Rigidbody is not null)
        {
            // Low at the car's own origin, wherever in the world the car stands.
            var local = Transform.InverseTransformPoint(COM.Position);
            m_Rigidbody.CenterOfMass = new Vector3(local.X, 0f, local.Z);
        }
        TorqueCurves();
        if (car is not null)
        {
            car.Enabled = false;
        }
        raceCar = GetComponent<RaceCarV2>();
        if (raceCar is null)
        {
            raceCar = SceneObject.AddComponent<RaceCarV2>();
            raceCar.waypoints = waypoints;
            raceCar.chaseTransform = chaseTarget;
            raceCar.type = chaseTarget is not null && waypoints is null ? RaceCarV2.Type.CHASE : RaceCarV2.Type.WAYPOINTS;
        }
        if (raceCar.type == RaceCarV2.Type.WAYPOINTS)
        {
            aiType = AIType.FollowWaypoints;
            waypoints = raceCar.waypoints;
            SetWaypointTarget(raceCar.CurrentWaypoint);
        }
        else
        {
            aiType = AIType.Chase;
            chaseTarget = raceCar.chaseTransform;
            if (chaseTarget is not null)
            {
                targetPosition = chaseTarget.Position;
                targetRigidbody = chaseTarget.SceneObject.GetComponent<Rigidbody>();
            }
        }
        if (IsActiveAndEnabled)
        {
            Listen(raceCar);
        }
    }

    private void CreateNavigator()
    {
        if (navigator is not null)
        {
            return;
        }
        navigator = CarNavigator.Create(Transform, navigatorLocalPosition, areaMask);
        navigatorTransform = navigator.Transform;
        navigator.Enabled = false;
    }

    private void TorqueCurves()
    {
        int n = Math.Max(gearsCount, 1);
        float threshold = carController?.gearShiftingThreshold ?? 0.85f;
        if (targetSpeedForGear.Length != n)
        {
            targetSpeedForGear = new float[n];
            maxSpeedForGear = new float[n];
            engineTorqueCurves = new AnimationCurve[n];
        }
        for (int i = 0; i < n; i++)
        {
            float f = (i + 1f) / n;
            maxSpeedForGear[i] = maxSpeed * 1.1f * f;
            targetSpeedForGear[i] = maxSpeed * Maths.Clamp01(threshold) * f;
        }
        for (int i = 0; i < n; i++)
        {
            // Like the controller's, except that the first gear ends at its shift speed.
            engineTorqueCurves[i] = VDX_CarControllerV3.GearTorqueCurve(i, n, maxSpeed, targetSpeedForGear[0]);
        }
    }

    protected override void Start()
    {
        var friction = defaultGrounMaterial;
        foreach (var wheel in GetComponentsInChildren<VDX_WheelCollider>(true))
        {
            wheel.Enabled = false;
            if (wheel.wheelModel is not null && !wheel.wheelRenderer.Exists())
            {
                wheel.wheelRenderer = wheel.wheelModel.SceneObject.GetComponentInChildren<Renderer>();
            }
            if (friction is not null && wheel.wheelCollider is { } physics)
            {
                var forward = physics.forwardFriction;
                forward.stiffness = friction.forwardStiffness;
                physics.forwardFriction = forward;
                var sideways = physics.sidewaysFriction;
                sideways.stiffness = friction.sidewaysStiffness;
                physics.sidewaysFriction = sideways;
            }
        }
    }

    protected override void OnEnable()
    {
        isChangingGear = false;
        changeGearTimer = 0f;
        Listen(raceCar);
    }

    protected override void OnDisable()
    {
        Listen(null);
        StopAllRoutines();
        if (destroyedEffect is not null)
        {
            PrefabPool.Destroy(destroyedParticlePrefab, destroyedEffect);
            destroyedEffect = null;
        }
    }

    private void Listen(RaceCarV2? progress)
    {
        if (listenedRaceCar == progress)
        {
            return;
        }
        if (listenedRaceCar is not null)
        {
            listenedRaceCar.onWaypointChanged -= OnWaypointChanged;
        }
        listenedRaceCar = progress;
        if (progress is not null)
        {
            progress.onWaypointChanged += OnWaypointChanged;
        }
    }

    private void OnWaypointChanged(RaceCarV2 progress, int index) => SetWaypointTarget(index);

    private void SetWaypointTarget(int index)
    {
        if (waypoints.Exists() && waypoints.Count > 0)
        {
            targetPosition = waypoints.Get(((index % waypoints.Count) + waypoints.Count) % waypoints.Count).Position;
        }
    }

    // ---- each physics step: where to, and the pedals ----

    protected override void FixedUpdate()
    {
        var t = Transform;
        var position = t.Position;
        var forward = t.Forward;
        if (aiType == AIType.FollowWaypoints && raceCar is not null)
        {
            SetWaypointTarget(raceCar.CurrentWaypoint);
        }
        if (aiType == AIType.Chase && chaseTarget is not null && chaseTarget.SceneObject.Exists())
        {
            targetPosition = targetRigidbody is not null
                ? targetRigidbody.Position + targetRigidbody.velocity * (TARGET_INTERPOLATION_RAITO * Time.FixedDeltaTime)
                : chaseTarget.Position;
        }
        var toTarget = targetPosition - position;
        targetDirection = toTarget.LengthSquared() > 1e-8f ? Vector3.Normalize(toTarget) : forward;

        Vector3 travel;
        if (UseSimpleNavigation || navigator is null)
        {
            travel = targetDirection;
        }
        else
        {
            Navigate(navigator);
            travel = CurrentDirection;
        }
        bool overtaking = Time.Now < overtakeUntil;
        if (overtaking)
        {
            // Aim at the lane beside the leg the car is on: the point ahead moved left of the leg,
            // so the car holds that lane rather than drifting on to the kerb.
            var leg = targetPosition - LegStart(position);
            leg.Y = 0f;
            if (leg.LengthSquared() > 1e-4f)
            {
                leg = Vector3.Normalize(leg);
                var aim = targetPosition + new Vector3(-leg.Z, 0f, leg.X) * OVERTAKE_OFFSET - position;
                aim.Y = 0f;
                if (aim.LengthSquared() > 1e-4f)
                {
                    travel = Vector3.Normalize(aim);
                }
            }
        }
        directionDot = Vector3.Dot(travel, forward);
        targetAngle = Maths.Angle(travel, t.Right) - 90f;
        if (navigatorTransform is not null)
        {
            navigatorTransform.LocalPosition = navigatorLocalPosition;
        }

        if (IsDestroyed)
        {
            BrakeInput = 1f;
            GasInput = 0f;
            HandbrakeInput = 0f;
            return;
        }
        float speed = CurrentSpeed;
        bool reversing = !MovingForward || BackToTrack;
        float toWalker = 0f;
        if (reversing ? PedestrianBehind(position, forward, speed) : PedestrianInLane(position, forward, travel, speed, !overtaking, out toWalker))
        {
            if (reversing)
            {
                pedestrianAhead = true;
                GasInput = 0f;
                BrakeInput = 1f;
                HandbrakeInput = 0f;
                Steer();
                return;
            }
            // Slow to a speed that still stops short of them; stand when they are close. Held up
            // by someone walking the roadway, the driver goes round them as it goes round traffic.
            float room = MathF.Max(0f, toWalker - PEDESTRIAN_STOP_GAP);
            float allowed = MathF.Sqrt(2f * PLANNED_DECELERATION * room) * 3.6f;
            heldUpFor = speed < 15f ? heldUpFor + Time.FixedDeltaTime : 0f;
            if (heldUpFor > 2f * TRAFFIC_WAIT_TIME && !overtaking)
            {
                heldUpFor = 0f;
                overtakeUntil = Time.Now + OVERTAKE_TIME;
            }
            pedestrianAhead = true;
            HandbrakeInput = 0f;
            BrakeInput = speed > allowed || room <= 0f ? 1f : 0f;
            GasInput = BrakeInput > 0f || speed > allowed - 2f ? 0f : 1f;
            Steer();
            return;
        }
        pedestrianAhead = false;
        if (!reversing && !overtaking && TrafficInLane(position, forward, speed, out float toCar, out float carSpeed))
        {
            // Follow at its pace; held up for a while, pull out and go round it.
            float room = MathF.Max(0f, toCar - TRAFFIC_GAP);
            float allowed = MathF.Max(carSpeed, MathF.Sqrt(2f * PLANNED_DECELERATION * room) * 3.6f);
            heldUpFor = speed < 15f ? heldUpFor + Time.FixedDeltaTime : 0f;
            if (heldUpFor > TRAFFIC_WAIT_TIME)
            {
                heldUpFor = 0f;
                overtakeUntil = Time.Now + OVERTAKE_TIME;
            }
            trafficAhead = true;
            HandbrakeInput = 0f;
            BrakeInput = speed > allowed + 3f || room <= 0f ? 1f : 0f;
            GasInput = BrakeInput > 0f || speed > allowed ? 0f : 1f;
            Steer();
            return;
        }
        trafficAhead = false;
        heldUpFor = 0f;
        if (currentBrakeZone is not null)
        {
            BrakeInput = currentBrakeZone.targetSpeed <= 0f ? 1f : speed > currentBrakeZone.targetSpeed ? 1f : 0f;
            GasInput = 1f - BrakeInput;
        }
        else
        {
            HandbrakeInput = 0f;
            BrakeInput = 0f;
            GasInput = speed > maxSpeed ? 0f : 1f;
            if (MovingForward)
            {
                if (speed > 60f && directionDot < 0.3f)
                {
                    BrakeInput = 1f;
                }
                else if (speed > 30f)
                {
                    if (directionDot > -0.2f && directionDot < 0.3f)
                    {
                        BrakeInput = 1f;
                        HandbrakeInput = 0f;
                    }
                    else if (directionDot <= -0.2f)
                    {
                        HandbrakeInput = 1f;
                        BrakeInput = 0f;
                    }
                }
                else if (directionDot < -0.2f)
                {
                    MovingForward = false;
                }
            }
            else if (directionDot > 0.4f)
            {
                MovingForward = true;
            }
        }
        if (isChangingGear)
        {
            GasInput = 0f;
        }
        Steer();
    }

    private void Steer()
    {
        if (LockSteering)
        {
            SteerInput = 0f;
        }
        else
        {
            CurrentSteerAngle = directionDot < -0.5f ? MathF.CopySign(maxSteerAngle, targetAngle) : targetAngle;
        }
    }

    /// <summary>
    /// A standing pedestrian in the lane the car sweeps, within the distance it needs to stop from
    /// its speed and a little more; the distance is from the car's nose.
    /// </summary>
    private bool PedestrianInLane(Vector3 position, Vector3 forward, Vector3 travel, float speedKmh, bool besideToo, out float distance)
    {
        float v = speedKmh / 3.6f;
        float nose = navigatorLocalPosition.Z > 0f ? navigatorLocalPosition.Z + 1f : 2f;
        float reach = PEDESTRIAN_STOP_GAP + v * 0.5f + v * v / (2f * PLANNED_DECELERATION) + 4f;
        float halfWidth = HalfTrack + PEDESTRIAN_CLEARANCE;
        var origin = position + forward * nose;
        bool found = City.Citizen.FindInLane(origin, forward, reach, halfWidth, obstacleLayers, out distance);
        // In a bend the car sweeps the way it turns to as well as the way its nose points.
        if (Vector3.Dot(travel, forward) < 0.98f
            && City.Citizen.FindInLane(origin, travel, reach, halfWidth, obstacleLayers, out float turning) && (!found || turning < distance))
        {
            distance = turning;
            found = true;
        }
        // Someone stepping off the kerb right beside the nose is in the way before they are in the lane.
        if (besideToo && City.Citizen.FindInLane(origin, forward, MathF.Min(reach, PEDESTRIAN_STOP_GAP + 4f), halfWidth + 0.8f, obstacleLayers, out float beside)
            && (!found || beside < distance))
        {
            distance = beside;
            found = true;
        }
        return found;
    }

    /// <summary>The nearest traffic car in the lane ahead that goes slower than this car, within the distance it needs to slow down.</summary>
    private bool TrafficInLane(Vector3 position, Vector3 forward, float speedKmh, out float distance, out float carSpeed)
    {
        distance = float.MaxValue;
        carSpeed = 0f;
        var city = City.CityLifeController.Instance;
        if (city is null)
        {
            return false;
        }
        float v = speedKmh / 3.6f;
        float reach = TRAFFIC_GAP + 4f + v * v / (2f * PLANNED_DECELERATION);
        var flatForward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z) + new Vector3(1e-6f, 0f, 0f));
        var across = new Vector3(flatForward.Z, 0f, -flatForward.X);
        bool found = false;
        var cars = city.trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (!other.Exists() || !other.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var offset = other.Transform.Position - position;
            offset.Y = 0f;
            float along = Vector3.Dot(offset, flatForward);
            if (along < 1f || along > reach || along >= distance || MathF.Abs(Vector3.Dot(offset, across)) > HalfTrack + 1.2f)
            {
                continue;
            }
            float otherSpeed = other.Speed;
            if (otherSpeed > 10f && otherSpeed >= speedKmh - 2f)
            {
                continue;
            }
            distance = along;
            carSpeed = otherSpeed;
            found = true;
        }
        return found;
    }

    /// <summary>Where the leg the car is on begins: the waypoint before its target, or the car itself.</summary>
    private Vector3 LegStart(Vector3 position)
    {
        if (aiType != AIType.FollowWaypoints || raceCar is null || !waypoints.Exists() || waypoints.Count < 2)
        {
            return position;
        }
        int count = waypoints.Count;
        int previous = (((raceCar.CurrentWaypoint - 1) % count) + count) % count;
        return waypoints.Get(previous).Position;
    }

    /// <summary>A standing pedestrian in the few metres the car would back into.</summary>
    private bool PedestrianBehind(Vector3 position, Vector3 forward, float speedKmh)
    {
        float v = speedKmh / 3.6f;
        float tail = navigatorLocalPosition.Z > 0f ? navigatorLocalPosition.Z + 1f : 2.5f;
        return City.Citizen.FindInLane(position - forward * tail, -forward, PEDESTRIAN_STOP_GAP + v * v / (2f * PLANNED_DECELERATION) + 2f,
            HalfTrack + PEDESTRIAN_CLEARANCE, obstacleLayers, out _);
    }

    private float HalfTrack
    {
        get
        {
            var left = wheelColliders[0];
            var right = wheelColliders[1];
            return left.Exists() && right.Exists() ? 0.5f * Vector3.Distance(left!.Transform.Position, right!.Transform.Position) : 0.8f;
        }
    }

    private void Navigate(NavigationAgent agent)
    {
        if (!agent.Enabled)
        {
            agent.Enabled = true;
        }
        if (navigatorTransform is null)
        {
            return;
        }
        // Off the navigation areas the car heads straight for its target until it is back on them.
        onGraph = agent.Follow(navigatorTransform.Position, CORNER_REACH);
        if (!onGraph)
        {
            return;
        }
        Vector3? destination = aiType == AIType.Chase
            ? chaseTarget is not null && chaseTarget.SceneObject.Exists() ? chaseTarget.Position : null
            : targetPosition;
        if (destination is null)
        {
            if (agent.hasPath)
            {
                agent.ResetPath();
            }
            return;
        }
        // A plan is made again only when the destination has moved, at most every few tenths of a second.
        var d = destination.Value;
        float now = Time.Now;
        bool moved = Vector3.DistanceSquared(d, plannedDestination) > 1f;
        if ((moved && now - plannedAt >= WAYPOINT_CHANGE_TIME) || (!agent.hasPath && now - plannedAt >= WAYPOINT_CHANGE_TIME))
        {
            plannedDestination = d;
            plannedAt = now;
            agent.SetDestination(d);
            agent.Follow(navigatorTransform.Position, CORNER_REACH);
        }
    }

    // ---- each frame: gears, sound, wheels, limiter, mirror, recovery ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isChangingGear)
        {
            changeGearTimer += dt;
            if (changeGearTimer >= (carController?.gearShiftingDelay ?? 0f))
            {
                isChangingGear = false;
                changeGearTimer = 0f;
            }
        }
        float speed = CurrentSpeed;
        int gear = Math.Clamp(CurrentGear, 0, targetSpeedForGear.Length - 1);
        speedDot = targetSpeedForGear.Length > 0 && targetSpeedForGear[gear] > 0f ? speed / targetSpeedForGear[gear] : 0f;
        var car = carController;
        if (car is not null && engineSound is not null && engineSound.Exists())
        {
            engineSound.volume = Maths.Lerp(car.minHighSoundVolume, car.maxHighSoundVolume, speedDot) + GasInput * car.gasSoundVolume * speedDot * 0.6f;
            engineSound.pitch = Maths.Lerp(engineSound.pitch, Maths.Lerp(car.minHighSoundPitch, car.maxHighSoundPitch, speedDot), dt * 30f);
        }
        Wheels(speed);
        if (speed > maxSpeed && m_Rigidbody is not null && maxSpeed > 0f)
        {
            m_Rigidbody.velocity *= maxSpeed / speed;
        }
        Gears(speed);
        if (car is not null)
        {
            car.gasInput = GasInput;
            car.brakeInput = BrakeInput;
            car.direction = MovingForward ? 1 : -1;
            car.lowBeamHeadLightsOn = headLightsOn;
            car.highBeamHeadLightsOn = headLightsOn;
            car.speed = speed;
            if (!car.engineRunning)
            {
                car.SetEngineRunning(true);
            }
        }
        Recovery(speed, dt);
    }

    private void Wheels(float speed)
    {
        float stiffnessGain = speed * (carController?.downForce ?? downForce) * 0.001f;
        float forwardStiffness = (defaultGrounMaterial?.forwardStiffness ?? 1f) + stiffnessGain;
        float sidewaysStiffness = (defaultGrounMaterial?.sidewaysStiffness ?? 1f) + stiffnessGain;
        bool backwards = !MovingForward || BackToTrack;
        float scaleY = Transform.LossyScale.Y;
        var curves = engineTorqueCurves;
        int gear = Math.Clamp(CurrentGear, 0, curves.Length - 1);
        for (int i = 0; i < 4; i++)
        {
            var wheel = wheelColliders[i];
            var physics = wheel?.wheelCollider;
            if (wheel is null || physics is null)
            {
                continue;
            }
            physics.GetGroundHit(out wheelHits[i]);
            var f = physics.forwardFriction;
            f.stiffness = forwardStiffness;
            physics.forwardFriction = f;
            var s = physics.sidewaysFriction;
            s.stiffness = sidewaysStiffness;
            physics.sidewaysFriction = s;
            if (i < 2)
            {
                physics.steerAngle = SteerInput * maxSteerAngle * (backwards ? -1f : 1f);
            }
            // Like the player's wheels, the models are placed only while someone can see them.
            if (wheel.wheelRenderer is null || wheel.wheelRenderer.IsVisible)
            {
                wheel.AlignSupportModel();
            }
            float torque = 0f;
            if (!NeutralGear && curves.Length > 0)
            {
                float wheelSpeed = physics.Rpm * physics.radius / 2.9f * scaleY;
                torque = curves[gear].Evaluate(wheelSpeed) * currentTorque * 0.5f * GasInput;
                if (backwards)
                {
                    torque = -torque;
                }
            }
            physics.motorTorque = torque;
            physics.brakeTorque = i < 2
                ? BrakeInput * 0.8f * brakeTorque
                : Maths.Clamp01(BrakeInput + HandbrakeInput) * 1.2f * handbrakeTorque;
        }
    }

    private void Gears(float speed)
    {
        if (isChangingGear || targetSpeedForGear.Length == 0)
        {
            return;
        }
        if (CurrentGear < gearsCount - 1 && CurrentGear < targetSpeedForGear.Length - 1 && speed > targetSpeedForGear[CurrentGear])
        {
            CurrentGear++;
            isChangingGear = true;
        }
        else if (CurrentGear >= 1 && speed < 0.8f * targetSpeedForGear[CurrentGear - 1])
        {
            CurrentGear--;
            isChangingGear = true;
        }
    }

    private void Recovery(float speed, float dt)
    {
        var t = Transform;
        // Signed roll about the car's own forward axis, -180..180, whatever Euler angles say.
        var right = t.Right;
        var up = t.Up;
        float roll = MathF.Atan2(-right.Y, up.Y) * Maths.Rad2Deg;
        bool rolledOver = MathF.Abs(roll) > ROLLED_OVER_ANGLE;
        bool stuck = GasInput > 0.5f && speed < SPEED_TRESHOLD_TO_RESET;
        if (!(stuck || BackToTrack || rolledOver))
        {
            resetTimer = 0f;
            return;
        }
        resetTimer += dt;
        if (rolledOver && resetTimer > TIME_TO_RESET)
        {
            var heading = MathF.Abs(t.Forward.Y) < 0.99f ? t.Forward : up;
            float yaw = MathF.Atan2(heading.X, heading.Z) * Maths.Rad2Deg;
            t.SetPositionAndRotation(t.Position + Vector3.UnitY * 0.5f, Maths.Euler(0f, yaw, 0f));
            if (m_Rigidbody is not null)
            {
                m_Rigidbody.velocity = Vector3.Zero;
                m_Rigidbody.angularVelocity = Vector3.Zero;
            }
            resetTimer = 0f;
            return;
        }
        if (BackToTrack && resetTimer > BACK_UP_TIME)
        {
            BackToTrack = false;
            resetTimer = 0f;
            return;
        }
        // Backing up cannot help a car lying over, and would keep it from ever being set upright.
        if (!BackToTrack && !rolledOver && speed < SPEED_TRESHOLD_TO_RESET && resetTimer > TIME_TO_BACK_TO_TRACK)
        {
            BackToTrack = true;
            resetTimer = 0f;
        }
    }

    // ---- zones and hits ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (currentBrakeZone is null && other.SceneObject.GetComponent<VDX_AIBrakeZone>() is { } zone)
        {
            currentBrakeZone = zone;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (currentBrakeZone is not null && other.SceneObject.GetComponent<VDX_AIBrakeZone>() == currentBrakeZone)
        {
            currentBrakeZone = null;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!hittable || IsDestroyed || collision.Rigidbody is not { } other
            || !Utilities.IsMaskContainsLayer(collisionLayers, collision.Collider.SceneObject.Layer))
        {
            return;
        }
        float relative = collision.RelativeVelocity.Length();
        float ownMass = m_Rigidbody?.mass ?? 1f;
        if (relative > MIN_COLLISION_VELOCITY && ownMass > 0f)
        {
            CurrentHealth -= (int)(relative * HIT_VELOCITY_TO_HEALTH * other.mass / ownMass);
        }
        onCollision?.Invoke(collision, this);
        if (CurrentHealth <= 0)
        {
            onDestroyed?.Invoke(this);
            if (destroyedParticlePos is not null && destroyedParticlePrefab is not null)
            {
                destroyedEffect = PrefabPool.Instantiate(destroyedParticlePrefab, destroyedParticlePos.Position, destroyedParticlePos.Rotation, destroyedParticlePos);
            }
        }
    }
}
