using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// A computer-driven city car. It steers its wheel colliders toward the current traffic point
/// and sets their motor and brake torques; it brakes for obstacles seen by a short ray, for
/// pedestrians in the lane it sweeps, for crosswalk points whose junction phase is not green and
/// before sharp bends of its road, backs up to targets behind it, rights itself after a long time
/// on its side and sounds its horn when hit. Its navigation obstacle carves the walk graph while it (almost) stands, so pedestrians
/// path around it.
/// </summary>
public class TrafficCarV2 : Behaviour
{
    public const float REMAINING_DISTANCE_TRESHOLD = 2f;
    public const float TIME_TO_RESET = 10f;
    public const float OBSTACLE_CHECK_TIME = 0.1f;
    public const float HORN_DELAY = 2f;

    /// <summary>Roll beyond which a slow car counts as lying on its side.</summary>
    private const float ROLL_LIMIT = 80f;
    private const float RESET_SPEED = 2f;
    private const float CARVE_SPEED = 10f;
    private const float STEER_BRAKE_SPEED = 5f;
    private const float OVER_SPEED_BRAKE = 0.75f;
    private const float BACKWARD_RELEASE_DOT = 0.3f;
    private const float CHECK_HEIGHT = 0.2f;

    /// <summary>Forward speed in m/s above which a car with something close ahead brakes instead of backing off.</summary>
    private const float CLOSE_ROLL_SPEED = 0.3f;

    /// <summary>Deceleration assumed when braking for a bend ahead, m/s².</summary>
    private const float BEND_DECELERATION = 5f;

    public enum DriveType
    {
        RWD = 0,
        AWD = 1,
        FWD = 2,
    }

    public delegate void DestinationDelegate(TrafficCarV2 car, TrafficPoint point);

    public delegate void TrafficCarCollisionDelegate(TrafficCarV2 car, Collision collision);

    /// <summary>The wheel and centre-of-mass transforms of a car.</summary>
    public sealed class CarConfig
    {
        public Transform? wheelFL;
        public Transform? wheelFR;
        public Transform? wheelRL;
        public Transform? wheelRR;
        public Transform? COM;
    }

    public DriveType drive = DriveType.RWD;

    /// <summary>Speed in km/h above which the car brakes; the scale of the engine sound.</summary>
    public float maxSpeed = 80f;

    public float maxEngineTorque = 1000f;

    /// <summary>Rate of the motor torque's approach to its target (doubled when it falls).</summary>
    public float acceleration = 0.5f;

    public float maxBrakeTorque = 3000f;

    public float maxSteerAngle = 35f;

    public float steeringSpeed = 10f;

    public CarConfig config = new();

    public bool processObstacle = true;

    public float obstacleDistance = 2f;

    /// <summary>An obstacle closer than this makes the car back off; the unit of the obstacle brake curve.</summary>
    public float obstacleStopDistance = 1.5f;

    /// <summary>Unit of the crosswalk brake curve; braking starts at twice this distance.</summary>
    public float crosswalkStopDistance = 4f;

    public int obstacleMask = Physics.AllLayers;

    /// <summary>Room in metres kept to each side of the wheels for pedestrians ahead.</summary>
    public float pedestrianClearance = 0.6f;

    /// <summary>Speed in km/h at which the car takes a point where its road bends by more than <see cref="bendAngle"/>.</summary>
    public float bendSpeed = 15f;

    /// <summary>Bend in degrees from which the car slows to <see cref="bendSpeed"/>; 180 or more never slows.</summary>
    public float bendAngle = 30f;

    public AudioClip? engineClip;
    public float maxEngineVolume = 1f;
    public float minEnginePitch = 0.6f;
    public float maxEnginePitch = 1.2f;

    public int hornMask = Physics.AllLayers;
    public AudioClip? hornClip;
    public float hornVolume = 1f;

    protected Rigidbody? rig;
    protected Transform? self;
    protected NavigationObstacle? obstacle;
    protected Vector3 obstacleCheckForwardPosition;
    protected Vector3 obstacleCheckBackwardPosition;
    protected Vector3 forward;
    protected Vector3 right;
    protected Vector3 selfEuler;
    protected Vector3 selfPosition;
    protected float directionDot;
    protected float brakeDot;
    protected float currentEngineTorque;
    protected bool movingBackward;
    protected float resetTimer;
    protected float remainingDistance;
    protected float lastHornTime;
    protected bool hasCloseForwardObstacle;
    protected bool hasCloseBackwardObstacle;
    protected AudioSource? source;
    protected readonly List<Vector3> forwardObstacles = new(1);
    protected TrafficCarWheel[] wheels = Array.Empty<TrafficCarWheel>();
    protected Vector3 direction;
    protected float halfTrack;

    private Routine? obstacleRoutine;

    // One ray at a time on the main thread: the hits can share a buffer.
    private static readonly RaycastHit[] RayHits = new RaycastHit[8];

    static TrafficCarV2()
    {
        ProcessState.Register(() => onCollision = null);
    }

    /// <summary>Any traffic car collided.</summary>
    public static event TrafficCarCollisionDelegate? onCollision;

    /// <summary>The target point was reached.</summary>
    public event DestinationDelegate? onReachDestination;

    public float SteerAngle { get; private set; }

    public float EngineTorque { get; private set; }

    public float BrakeTorque { get; private set; }

    /// <summary>The point driven to; none stops the car.</summary>
    public TrafficPoint? TargetPoint { get; private set; }

    /// <summary>Speed in km/h; 0 without a rigid body.</summary>
    public float Speed => rig.Exists() ? rig.velocity.Length() * 3.6f : 0f;

    public float SpeedDot => maxSpeed > 0f ? Speed / maxSpeed : 0f;

    public bool MovingBackward => movingBackward;

    public NavigationObstacle? Obstacle => obstacle;

    public Rigidbody? Rigidbody => rig;

    /// <summary>The engine sound source; none without an engine clip.</summary>
    public AudioSource? EngineSource => source;

    public void MoveToPoint(TrafficPoint? point) => TargetPoint = point;

    /// <summary>Clears the target and the subscribers of this car's reach event.</summary>
    public void Reset()
    {
        TargetPoint = null;
        onReachDestination = null;
    }

    protected override void Awake()
    {
        self = Transform;
        rig = GetComponent<Rigidbody>();
        obstacle = GetComponentInChildren<NavigationObstacle>(includeInactive: true);
        wheels = GetComponentsInChildren<TrafficCarWheel>(includeInactive: true);

        bool front = drive is DriveType.AWD or DriveType.FWD;
        bool rear = drive is DriveType.RWD or DriveType.AWD;
        SetDriven(config.wheelFL, front);
        SetDriven(config.wheelFR, front);
        SetDriven(config.wheelRL, rear);
        SetDriven(config.wheelRR, rear);

        if (config.wheelFL is not null && config.wheelFR is not null && config.wheelFL.SceneObject.Exists() && config.wheelFR.SceneObject.Exists())
        {
            halfTrack = 0.5f * Vector3.Distance(config.wheelFL.Position, config.wheelFR.Position);
        }

        if (rig.Exists() && config.COM is not null && config.COM.SceneObject.Exists())
        {
            rig.CenterOfMass = self.InverseTransformPoint(config.COM.Position);
        }

        if (!obstacle.Exists())
        {
            CreateObstacle();
        }

        if (engineClip is not null)
        {
            source = GlobalAudioSystem.InstantiateSource(self.Position, self, GlobalAudioSystem.Config.CAR_SOUND);
            source.clip = engineClip;
            source.loop = true;
            source.dopplerLevel = 0.5f;
            source.volume = 0f;
            source.pitch = minEnginePitch;
            source.Play();
        }
    }

    protected override void OnEnable()
    {
        CachePose();
        obstacleRoutine = StartRoutine(ObstacleCheckRoutine());
    }

    protected override void OnDisable()
    {
        StopRoutine(obstacleRoutine);
        obstacleRoutine = null;
    }

    protected override void OnDestroy()
    {
        if (source.Exists())
        {
            GlobalAudioSystem.DestroyAudioSource(source);
            source = null;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        CachePose();
        var settings = CityLifeSettings.Active;

        if (TargetPoint.Exists())
        {
            Drive(settings, dt);
        }
        else
        {
            // Nowhere to go (a dead end or no route yet): stand still rather than roll on unguided.
            Stop();
        }

        Righting(dt);

        if (obstacle.Exists())
        {
            obstacle.carving = Speed < CARVE_SPEED;
        }

        if (source.Exists())
        {
            float share = maxSpeed > 0f ? Speed / maxSpeed : 0f;
            source.pitch = Maths.Lerp(minEnginePitch, maxEnginePitch, share);
            source.volume = share * maxEngineVolume;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        onCollision?.Invoke(this, collision);
        var other = collision.SceneObject;
        if (!other.Exists() || !Utilities.IsMaskContainsLayer(hornMask, other.Layer))
        {
            return;
        }
        float now = Time.RealtimeSinceStartup;
        if (now - lastHornTime <= HORN_DELAY)
        {
            return;
        }
        lastHornTime = now;
        GlobalAudioSystem.PlayClipAtPoint(hornClip, self!.Position, hornVolume, GlobalAudioSystem.Config.CAR_SOUND, self, 0f);
    }

    /// <summary>Casts the obstacle ray every <see cref="OBSTACLE_CHECK_TIME"/> seconds; the frame step reads its last hit.</summary>
    protected IEnumerator ObstacleCheckRoutine()
    {
        var wait = new WaitForSeconds(OBSTACLE_CHECK_TIME);
        while (true)
        {
            CheckObstacle();
            yield return wait;
        }
    }

    private void CheckObstacle()
    {
        forwardObstacles.Clear();
        if (!processObstacle || forward == Vector3.Zero)
        {
            return;
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Maths.Deg2Rad);
        var ray = Vector3.Transform(forward, turn);
        var origin = obstacleCheckForwardPosition;
        if (movingBackward)
        {
            ray = -ray;
            origin = obstacleCheckBackwardPosition;
        }
        int count = Physics.RaycastNonAlloc(origin, ray, RayHits, obstacleDistance, obstacleMask, QueryTriggerInteraction.Ignore);
        float best = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var hit = RayHits[i];
            var collider = hit.Collider;
            // The car's own colliders are no obstacle.
            if (collider is null || (rig is not null && collider.AttachedRigidbody == rig) || IsWithin(collider.Transform, self!))
            {
                continue;
            }
            if (hit.Distance < best)
            {
                best = hit.Distance;
                if (forwardObstacles.Count == 0)
                {
                    forwardObstacles.Add(hit.Point);
                }
                else
                {
                    forwardObstacles[0] = hit.Point;
                }
            }
        }
        // The shared buffer should not keep colliders alive.
        Array.Clear(RayHits, 0, count);

        // Pedestrians rest out of the physics world until something is near, and a walker beside the
        // ray's line is still in the car's way: look for them in the lane the car sweeps.
        if (Citizen.FindInLane(origin, ray, obstacleDistance, halfTrack + pedestrianClearance, obstacleMask, out float toWalker) && toWalker < best)
        {
            var point = origin + Vector3.Normalize(new Vector3(ray.X, 0f, ray.Z)) * toWalker;
            if (forwardObstacles.Count == 0)
            {
                forwardObstacles.Add(point);
            }
            else
            {
                forwardObstacles[0] = point;
            }
        }
    }

    private void CachePose()
    {
        var t = self ?? Transform;
        selfEuler = t.EulerAngles;
        selfPosition = t.Position;
        forward = t.Forward;
        right = t.Right;
        var up = t.Up;
        obstacleCheckForwardPosition = Midpoint(config.wheelFL, config.wheelFR, selfPosition) + up * CHECK_HEIGHT;
        obstacleCheckBackwardPosition = Midpoint(config.wheelRL, config.wheelRR, selfPosition) + up * CHECK_HEIGHT;
    }

    private void Drive(CityLifeSettings settings, float dt)
    {
        var target = TargetPoint!;
        direction = target.Transform.Position - selfPosition;
        remainingDistance = direction.Length();
        var heading = remainingDistance > 1e-6f ? direction / remainingDistance : forward;
        directionDot = Vector3.Dot(heading, forward);

        if (directionDot < 0f)
        {
            movingBackward = true;
        }
        else if (movingBackward && directionDot > BACKWARD_RELEASE_DOT)
        {
            movingBackward = false;
        }

        if (target.IsCrosswalk && !target.IsCurrentCrosswalkPhase && remainingDistance < 2f * crosswalkStopDistance)
        {
            brakeDot = settings.brakeForceCurve.Evaluate(crosswalkStopDistance > 0f ? remainingDistance / crosswalkStopDistance : 0f);
        }
        else
        {
            if (remainingDistance < REMAINING_DISTANCE_TRESHOLD)
            {
                onReachDestination?.Invoke(this, target);
            }
            float speed = Speed;
            if (speed > maxSpeed)
            {
                brakeDot = OVER_SPEED_BRAKE;
            }
            else if (speed > STEER_BRAKE_SPEED)
            {
                brakeDot = settings.brakeForceAtStearing.Evaluate(maxSteerAngle != 0f ? MathF.Abs(SteerAngle) / maxSteerAngle : 0f);
            }
            else
            {
                brakeDot = 0f;
            }
            if (speed > bendSpeed && BrakesForBend(target, heading, speed))
            {
                // At full speed a car cannot follow a junction's turn: it runs wide into the
                // oncoming lane, where it and the car waiting there block each other for good.
                brakeDot = MathF.Max(brakeDot, OVER_SPEED_BRAKE);
            }
        }
        brakeDot = Maths.Clamp01(brakeDot);

        if (processObstacle)
        {
            if (forwardObstacles.Count == 0)
            {
                hasCloseForwardObstacle = false;
                hasCloseBackwardObstacle = false;
            }
            for (int i = 0; i < forwardObstacles.Count; i++)
            {
                float distance = Vector3.Distance(forwardObstacles[i], movingBackward ? obstacleCheckBackwardPosition : obstacleCheckForwardPosition);
                bool close = distance < obstacleStopDistance;
                if (movingBackward)
                {
                    hasCloseBackwardObstacle = close;
                }
                else
                {
                    hasCloseForwardObstacle = close;
                    if (!close)
                    {
                        brakeDot = Maths.Clamp01(brakeDot + settings.brakeForceCurve.Evaluate(obstacleStopDistance > 0f ? distance / obstacleStopDistance : 0f));
                    }
                    else if (rig.Exists() && Vector3.Dot(rig.velocity, forward) > CLOSE_ROLL_SPEED)
                    {
                        // Something stepped in close ahead: stop first, back off once standing.
                        brakeDot = 1f;
                    }
                }
            }
        }

        float steerTarget = Maths.Clamp(90f - Maths.Angle(right, heading), -maxSteerAngle, maxSteerAngle);
        SteerAngle = Maths.Lerp(SteerAngle, steerTarget, dt * steeringSpeed);

        currentEngineTorque = maxEngineTorque * (1f - brakeDot);
        float rate = currentEngineTorque > EngineTorque ? acceleration : 2f * acceleration;
        EngineTorque = Maths.Lerp(EngineTorque, currentEngineTorque, dt * rate);
        BrakeTorque = maxBrakeTorque * brakeDot;

        bool reverse = (movingBackward && !hasCloseBackwardObstacle) || hasCloseForwardObstacle;
        bool steerAhead = !movingBackward || hasCloseForwardObstacle;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!wheel.IsGrounded)
            {
                continue;
            }
            var collider = wheel.wheelCollider!;
            if (wheel.applyTorque)
            {
                collider.motorTorque = reverse ? -EngineTorque : EngineTorque;
            }
            collider.brakeTorque = BrakeTorque;
            if (wheel.applySteering)
            {
                collider.steerAngle = steerAhead ? SteerAngle : -SteerAngle;
            }
        }
    }

    /// <summary>
    /// Whether the road bends sharply at the target or at a point after it (any way the car may
    /// go on) so close that the car must brake now to take the bend at <see cref="bendSpeed"/>.
    /// </summary>
    private bool BrakesForBend(TrafficPoint target, Vector3 heading, float speed)
    {
        float v = speed / 3.6f, slow = bendSpeed / 3.6f;
        // Distance the car needs to come down to the bend speed, plus the point's reach.
        float needed = (v * v - slow * slow) / (2f * BEND_DECELERATION) + REMAINING_DISTANCE_TRESHOLD;
        if (remainingDistance > needed)
        {
            return false;
        }
        float limit = MathF.Cos(bendAngle * Maths.Deg2Rad);
        if (BendsAt(target, heading, limit))
        {
            return true;
        }
        // One point further: the legs of a turn are short.
        var at = target.Transform.Position;
        var next = target.nextPoints;
        for (int i = 0; i < next.Count; i++)
        {
            var point = next[i];
            if (!point.Exists())
            {
                continue;
            }
            var leg = point.Transform.Position - at;
            float length = leg.Length();
            if (length > 1e-3f && remainingDistance + length <= needed && BendsAt(point, leg / length, limit))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a road reaching the point along <paramref name="incoming"/> turns there by more than the limit's angle, any way on.</summary>
    private static bool BendsAt(TrafficPoint point, Vector3 incoming, float limit)
    {
        var at = point.Transform.Position;
        var next = point.nextPoints;
        for (int i = 0; i < next.Count; i++)
        {
            if (!next[i].Exists())
            {
                continue;
            }
            var leg = next[i].Transform.Position - at;
            float length = leg.Length();
            if (length > 1e-3f && Vector3.Dot(incoming, leg / length) < limit)
            {
                return true;
            }
        }
        return false;
    }

    private void Stop()
    {
        brakeDot = 1f;
        currentEngineTorque = 0f;
        EngineTorque = 0f;
        BrakeTorque = maxBrakeTorque;
        for (int i = 0; i < wheels.Length; i++)
        {
            var collider = wheels[i].wheelCollider;
            if (!collider.Exists())
            {
                continue;
            }
            collider.motorTorque = 0f;
            collider.brakeTorque = BrakeTorque;
        }
    }

    /// <summary>A car lying on its side at rest is set upright, keeping its heading, after <see cref="TIME_TO_RESET"/> seconds.</summary>
    private void Righting(float dt)
    {
        float roll = selfEuler.Z > 180f ? selfEuler.Z - 360f : selfEuler.Z;
        if (MathF.Abs(roll) > ROLL_LIMIT && Speed < RESET_SPEED)
        {
            resetTimer += dt;
            if (resetTimer > TIME_TO_RESET)
            {
                self!.Rotation = Maths.Euler(0f, selfEuler.Y, 0f);
                resetTimer = 0f;
            }
        }
        else
        {
            resetTimer = 0f;
        }
    }

    private void CreateObstacle()
    {
        var bounds = CityLifeUtility.CalculateBounds(GetComponentsInChildren<Renderer>(includeInactive: true));
        var holder = new SceneObject("Obstacle");
        holder.Transform.SetPositionAndRotation(self!.Position, self.Rotation);
        holder.Transform.SetParent(self, worldPositionStays: true);
        obstacle = holder.AddComponent<NavigationObstacle>();
        obstacle.shape = NavigationObstacleShape.Box;
        obstacle.center = holder.Transform.InverseTransformPoint(bounds.Center);
        // The whole box: half of it would let pedestrians path into the car's ends.
        obstacle.size = bounds.Size;
    }

    private static void SetDriven(Transform? wheel, bool driven)
    {
        if (wheel is null || !wheel.SceneObject.Exists())
        {
            return;
        }
        var component = wheel.SceneObject.GetComponent<TrafficCarWheel>();
        if (component is not null)
        {
            component.applyTorque = driven;
        }
    }

    private static bool IsWithin(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    private static Vector3 Midpoint(Transform? a, Transform? b, Vector3 fallback)
    {
        bool hasA = a is not null && a.SceneObject.Exists();
        bool hasB = b is not null && b.SceneObject.Exists();
        if (hasA && hasB)
        {
            return (a!.Position + b!.Position) * 0.5f;
        }
        return hasA ? a!.Position : hasB ? b!.Position : fallback;
    }
}
