using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The vehicle-physics controller on every drivable car. It owns the car's body and wheels and
/// turns five inputs (gas, brake, steer, handbrake, boost) into motor and brake torque and steering,
/// through an engine state machine, an engine-speed model, a gearbox with a clutch and per-gear
/// torque curves generated from the top speed. Driving aids, damage and sounds live in the other
/// parts of this class.
/// </summary>
public partial class VDX_CarControllerV3 : Behaviour
{
    public enum EngineState
    {
        ShutDown = 0,
        Starts = 1,
        Running = 2,
        ShuttingDown = 3,
    }

    public enum WheelType
    {
        FWD = 0,
        RWD = 1,
        AWD = 2,
        BIASED = 3,
    }

    public enum IndicatorsOn
    {
        Off = 0,
        Right = 1,
        Left = 2,
        All = 3,
    }

    public enum SteeringWheelRotateAround
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    /// <summary>Engine-speed fraction where the low engine layer starts to sound.</summary>
    public const float SOUND_LOW_RPM_START = 0.25f;

    /// <summary>Engine-speed fraction where the low engine layer is loudest.</summary>
    public const float SOUND_LOW_RPM_MAX = 0.5f;

    /// <summary>Engine-speed fraction where the low engine layer has faded out.</summary>
    public const float SOUND_LOW_RPM_END = 0.75f;

    /// <summary>Declared idle inertia; the sound levels use the per-car fields instead.</summary>
    public const float IDLE_ENGINE_INERTIA = 0.8f;

    /// <summary>Steer angle in degrees left at <see cref="MAX_SPEED"/>.</summary>
    public const float MIN_STEER_ANGLE = 8f;

    /// <summary>Speed in km/h at which the steer angle has shrunk to <see cref="MIN_STEER_ANGLE"/>.</summary>
    public const float MAX_SPEED = 150f;

    /// <summary>Name of the child that holds the collision sparks.</summary>
    public const string CONTACT_PARTICLES_NAME = "All Contact Particles";

    /// <summary>Raised on every body collision of any car, damage or not.</summary>
    public static event Action<VDX_CarControllerV3, Collision>? onCollision;

    /// <summary>Raised when the indicator state is set, with the new state.</summary>
    public event Action<IndicatorsOn>? onIndicatorsChanged;

    private VDX_Settings? settings;

    public Rigidbody? rigid;
    public bool sleepingRigid;
    public BehaviorType behaviorType = BehaviorType.Simulator;
    public bool AIController;

    public Transform? FrontLeftWheelTransform;
    public Transform? FrontRightWheelTransform;
    public Transform? RearLeftWheelTransform;
    public Transform? RearRightWheelTransform;
    public VDX_WheelCollider? FrontLeftWheelCollider;
    public VDX_WheelCollider? FrontRightWheelCollider;
    public VDX_WheelCollider? RearLeftWheelCollider;
    public VDX_WheelCollider? RearRightWheelCollider;
    public VDX_WheelCollider[] allWheelColliders = Array.Empty<VDX_WheelCollider>();
    public Transform[] ExtraRearWheelsTransform = Array.Empty<Transform>();
    public VDX_WheelCollider[] ExtraRearWheelsCollider = Array.Empty<VDX_WheelCollider>();
    public bool applyEngineTorqueToExtraRearWheelColliders = true;

    public Transform? SteeringWheel;
    public Quaternion orgSteeringWheelRot;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.XAxis;
    public float steeringWheelAngleMultiplier = 3f;

    // The steering wheel model's target rotation and what it was worked out from.
    private bool steeringWheelTargetKept;
    private float steeringWheelTargetDegrees;
    private Vector3 steeringWheelTargetAxis;
    private Quaternion steeringWheelTargetFrom;
    private Quaternion steeringWheelTarget;

    public WheelType _wheelTypeChoise = WheelType.RWD;
    public float biasedWheelTorque = 100f;
    public Transform? COM;

    public bool canControl;
    public EngineState engineState = EngineState.ShutDown;
    public bool automaticGear = true;
    public bool semiAutomaticGear;
    public bool canGoReverseNow;

    public AnimationCurve[] engineTorqueCurve = Array.Empty<AnimationCurve>();
    public float[] targetSpeedForGear = Array.Empty<float>();
    public float[] maxSpeedForGear = Array.Empty<float>();
    public float engineTorque = 2000f;
    public float brakeTorque = 2000f;
    public float maxEngineRPM = 7000f;
    public float minEngineRPM = 1000f;
    public float engineInertia = 1.5f;
    public bool useRevLimiter = true;
    public bool useExhaustFlame = true;
    public bool useClutchMarginAtFirstGear = true;
    public bool steerAngleSensitivityAdjuster;
    public float steerAngle = 40f;
    public float antiRollFrontHorizontal = 5000f;
    public float antiRollRearHorizontal = 5000f;
    public float antiRollVertical;
    public float downForce = 25f;

    /// <summary>Current speed in km/h.</summary>
    public float speed;
    public float orgMaxSpeed;

    /// <summary>Top speed in km/h.</summary>
    public float maxspeed = 220f;
    public float resetTime;
    public int resetCount;

    /// <summary>Layers probed above the car on a reset: all but 5 and 8.</summary>
    public int layersToCheckOnReset = -289;
    public float orgSteerAngle;
    public float fuelInput;

    /// <summary>0-based forward gear; 0 also while in reverse.</summary>
    public int currentGear;
    public int totalGears = 6;
    public float gearShiftingDelay = 0.35f;
    public float gearShiftingThreshold = 0.85f;
    public float clutchInertia = 0.25f;
    public bool changingGear;
    public bool NGear;

    /// <summary>1 forward, -1 reverse.</summary>
    public int direction = 1;
    public float launched;
    public bool autoGenerateGearCurves = true;
    public bool autoGenerateTargetSpeedsForChangingGear = true;

    public SceneObject? allContactParticles;

    // Driver inputs, written every frame by the in-car display, computer drivers and remote cars.
    public float gasInput;
    public float brakeInput;
    public float steerInput;
    public float clutchInput;
    public float handbrakeInput;

    /// <summary>NOS request: 1 none, up to 2.5 from the touch controls.</summary>
    public float boostInput = 1f;
    public bool cutGas;
    public float idleInput;
    public bool permanentGas;
    public float _steerInput;
    public float engineRPM;
    public float rawEngineRPM;

    public SceneObject? chassis;
    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;
    public bool lowBeamHeadLightsOn;
    public bool highBeamHeadLightsOn;
    public IndicatorsOn mIndicators = IndicatorsOn.Off;

    public float angle;
    public float angularVelo;
    public float driftAngle;
    public bool driftingNow;
    public float turboBoost;
    public float NoS = 100f;
    public float NoSConsumption = 25f;
    public float NoSRegenerateTime = 10f;
    public bool useNOS;
    public bool useTurbo;
    public VDX_Camera? carCamera;

    private WaitForSeconds? gearWait;
    private float gearWaitSeconds = -1f;

    static VDX_CarControllerV3()
    {
        ProcessState.Register(() => onCollision = null);
    }

    /// <summary>The shared settings asset, fetched on first use.</summary>
    protected VDX_Settings Settings => settings ??= VDX_Settings.Instance;

    /// <summary>engineRPM / maxEngineRPM; remote cars set it from the network.</summary>
    public float RpmDot { get; set; }

    /// <summary>Steering input is ignored (drag races).</summary>
    public bool LockSteering { get; set; }

    public bool engineRunning => engineState == EngineState.Running;

    public IndicatorsOn indicatorsOn
    {
        get => mIndicators;
        set
        {
            onIndicatorsChanged?.Invoke(value);
            mIndicators = value;
        }
    }

    /// <summary>Effective gas 0..1: none with the engine off, during a gear change or while the rev limiter cuts.</summary>
    public float _gasInput
    {
        get
        {
            if (fuelInput <= 0.25f)
            {
                return 0f;
            }
            if (changingGear || cutGas)
            {
                return 0f;
            }
            if (automaticGear && !semiAutomaticGear)
            {
                // Reversing with the automatic gearbox, the brake pedal drives the car backwards.
                return direction == 1 ? Maths.Clamp01(gasInput) : Maths.Clamp01(brakeInput);
            }
            return Maths.Clamp01(gasInput);
        }
    }

    /// <summary>Effective brake 0..1; reversing with the automatic gearbox, the gas pedal brakes.</summary>
    public float _brakeInput
    {
        get
        {
            if (automaticGear && !semiAutomaticGear)
            {
                if (cutGas)
                {
                    return 0f;
                }
                return direction == 1 ? Maths.Clamp01(brakeInput) : Maths.Clamp01(gasInput);
            }
            return Maths.Clamp01(brakeInput);
        }
        set => brakeInput = value;
    }

    /// <summary>The NOS multiplier when NOS is fitted, filled, asked for and the gas is down; otherwise 1.</summary>
    public float _boostInput
    {
        get => useNOS && NoS > 5f && _gasInput >= 0.5f ? boostInput : 1f;
        set => boostInput = value;
    }

    /// <summary>The car's local velocity: the body's world velocity in the car's own axes, as of this physics step.</summary>
    protected Vector3 LocalVelocity => localVelocity;

    private Vector3 localVelocity;

    // ---- life cycle ----

    protected override void Awake()
    {
        var s = Settings;
        automaticGear = s.useAutomaticGear;
        rigid = GetComponent<Rigidbody>();
        if (rigid.Exists())
        {
            rigid.maxAngularVelocity = s.maxAngularVelocity;
        }
        else
        {
            Log.Error("The car " + Name + " has no rigid body.");
            rigid = null;
        }

        allWheelColliders = GetComponentsInChildren<VDX_WheelCollider>(true);
        AssignWheelModel(FrontLeftWheelCollider, FrontLeftWheelTransform);
        AssignWheelModel(FrontRightWheelCollider, FrontRightWheelTransform);
        AssignWheelModel(RearLeftWheelCollider, RearLeftWheelTransform);
        AssignWheelModel(RearRightWheelCollider, RearRightWheelTransform);
        for (int i = 0; i < ExtraRearWheelsCollider.Length && i < ExtraRearWheelsTransform.Length; i++)
        {
            AssignWheelModel(ExtraRearWheelsCollider[i], ExtraRearWheelsTransform[i]);
        }

        orgSteerAngle = steerAngle;
        var particles = new SceneObject(CONTACT_PARTICLES_NAME);
        particles.Transform.SetParent(Transform, worldPositionStays: false);
        allContactParticles = particles;

        TorqueCurve();
        SoundsInitialize();
        if (useDamage)
        {
            DamageInit();
        }
        if (chassis.Exists() && chassis.GetComponent<VDX_Chassis>() is null)
        {
            chassis.AddComponent<VDX_Chassis>();
        }
        ApplyBehaviorPreset();
        if (rigid is not null && COM is not null)
        {
            rigid.CenterOfMass = Transform.InverseTransformPoint(COM.Position);
        }
    }

    private static void AssignWheelModel(VDX_WheelCollider? wheel, Transform? model)
    {
        if (wheel.Exists())
        {
            wheel.wheelModel = model;
        }
    }

    protected override void OnEnable()
    {
        currentGear = 0;
        changingGear = false;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        if (canControl)
        {
            // The driving camera must not go down with the car.
            var camera = GetComponentInChildren<VDX_Camera>(true);
            if (camera.Exists())
            {
                camera.Transform.SetParent(null, worldPositionStays: true);
            }
        }
        // A start or stop cut short settles where it was heading, state and fuel together.
        if (engineState == EngineState.Starts)
        {
            SetEngineRunning(true);
        }
        else if (engineState == EngineState.ShuttingDown)
        {
            SetEngineRunning(false);
        }
    }

    // ---- engine state ----

    public void StartEngine()
    {
        if (engineState == EngineState.ShutDown)
        {
            StartRoutine(StartEngineDelayed());
        }
    }

    public void KillEngine()
    {
        if (engineState == EngineState.Running)
        {
            StartRoutine(KillEngineDelayed());
        }
    }

    public void KillOrStartEngine()
    {
        if (engineState == EngineState.Running)
        {
            KillEngine();
        }
        else
        {
            StartEngine();
        }
    }

    /// <summary>Sets the engine running or off at once, state and fuel input together.</summary>
    public void SetEngineRunning(bool running)
    {
        engineState = running ? EngineState.Running : EngineState.ShutDown;
        fuelInput = running ? 1f : 0f;
    }

    private IEnumerator StartEngineDelayed()
    {
        engineState = EngineState.Starts;
        var clip = Settings.engineStartClip;
        PlayAtCar(clip, Settings.engineStartVolume);
        yield return new WaitForSeconds(0.3f * (clip?.Length ?? 0f));
        SetEngineRunning(true);
    }

    private IEnumerator KillEngineDelayed()
    {
        engineState = EngineState.ShuttingDown;
        var clip = Settings.engineStopClip;
        PlayAtCar(clip, Settings.engineStopVolume);
        yield return new WaitForSeconds(0.4f * (clip?.Length ?? 0f));
        SetEngineRunning(false);
    }

    /// <summary>A one-shot at the car, riding with it, in the car-sound group and without doppler.</summary>
    private void PlayAtCar(AudioClip? clip, float volume) =>
        GlobalAudioSystem.PlayClipAtPoint(clip, Transform.Position, volume, GlobalAudioSystem.Config.CAR_SOUND, Transform, 0f);

    // ---- gears ----

    /// <summary>Starts a timed change to a gear (-1 reverse); refused outside the gears or during a change.</summary>
    public void ChangeGear(int gear)
    {
        if (gear < -1 || gear >= totalGears || changingGear)
        {
            return;
        }
        StartRoutine(ChangingGear(gear));
    }

    private IEnumerator ChangingGear(int gear)
    {
        changingGear = true;
        var s = Settings;
        if (s.useTelemetry)
        {
            Log.Info("Shifted to: " + gear.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (s.gearShiftingClips.Length > 0)
        {
            var clip = s.gearShiftingClips[Rng.Range(0, s.gearShiftingClips.Length)];
            PlayAtCar(clip, s.maxGearShiftingSoundVolume);
        }
        if (gearWait is null || gearWaitSeconds != gearShiftingDelay)
        {
            gearWait = new WaitForSeconds(gearShiftingDelay);
            gearWaitSeconds = gearShiftingDelay;
        }
        yield return gearWait;
        if (gear == -1)
        {
            currentGear = 0;
            direction = -1;
        }
        else
        {
            currentGear = gear;
            direction = 1;
        }
        changingGear = false;
    }

    /// <summary>Rebuilds the per-gear speeds and torque curves from the top speed and the gear count.</summary>
    public void TorqueCurve()
    {
        int n = Math.Max(totalGears, 0);
        if (maxSpeedForGear.Length != n)
        {
            maxSpeedForGear = new float[n];
        }
        if (targetSpeedForGear.Length != n)
        {
            targetSpeedForGear = new float[n];
        }
        if (engineTorqueCurve.Length != n)
        {
            engineTorqueCurve = new AnimationCurve[n];
        }
        for (int i = 0; i < n; i++)
        {
            float f = (i + 1f) / n;
            maxSpeedForGear[i] = maxspeed * 1.1f * f;
            targetSpeedForGear[i] = maxspeed * Maths.Clamp01(gearShiftingThreshold) * f;
            engineTorqueCurve[i] = GearTorqueCurve(i, n, maxspeed, maxSpeedForGear[0]);
        }
        orgMaxSpeed = maxspeed;
    }

    /// <summary>
    /// The torque factor over wheel speed of one gear of <paramref name="gears"/>: the first rises from
    /// 2 to 2.5 at a fifth of <paramref name="firstGearEnd"/> and falls to 0 there; higher gears pull
    /// less from standing and more toward their share of <paramref name="maxSpeed"/>.
    /// </summary>
    public static AnimationCurve GearTorqueCurve(int gear, int gears, float maxSpeed, float firstGearEnd)
    {
        var curve = new AnimationCurve();
        if (gear == 0)
        {
            curve.AddKey(0f, 2f);
            curve.AddKey(firstGearEnd / 5f, 2.5f);
            curve.AddKey(firstGearEnd, 0f);
            return curve;
        }
        float f = (gear + 1f) / gears;
        float g = (float)gear / gears;
        curve.AddKey(0f, Maths.Lerp(1f, 0.05f, f));
        curve.AddKey(maxSpeed * 0.75f * g, Maths.Lerp(1f, 0.5f, g));
        curve.AddKey(maxSpeed * 1.25f * f, 0.05f);
        curve.AddKey(2f * maxSpeed * f, -3f);
        return curve;
    }

    /// <summary>The torque factor of the current gear at a wheel speed (km/h, signed by direction).</summary>
    public float GearTorqueFactor(float wheelSpeed)
    {
        if ((uint)currentGear >= (uint)engineTorqueCurve.Length)
        {
            return 0f;
        }
        return engineTorqueCurve[currentGear].Evaluate(wheelSpeed * direction);
    }

    public void CalculateSpeed(Vector3 velocity) => speed = velocity.Length() * 3.6f;

    // ---- each frame ----

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (canControl)
        {
            if (!AIController && permanentGas)
            {
                gasInput = 1f;
            }
        }
        else if (!AIController)
        {
            gasInput = 0f;
            brakeInput = 0f;
            handbrakeInput = 1f;
            boostInput = 1f;
        }

        ApplyEngineSound(RpmDot);
        WindAndBrakeSounds();
        CheckRollOver(dt);
        if (useDamage)
        {
            RepairStep(dt);
        }
        SteeringWheelModel(dt);

        steerAngle = Maths.Lerp(orgSteerAngle, MIN_STEER_ANGLE, speed / MAX_SPEED);
        if (LockSteering)
        {
            _steerInput = 0f;
        }
        else if (steerAngleSensitivityAdjuster && MathF.Abs(steerInput) > MathF.Abs(_steerInput))
        {
            _steerInput = Maths.MoveTowards(_steerInput, steerInput, speed > 0f ? 3f / speed : float.MaxValue);
        }
        else
        {
            _steerInput = steerInput;
        }

        float gas = _gasInput;
        launched = Maths.Clamp01(gas < 0.1f ? launched - dt : launched + gas * dt);

        FrontLeftWheelCollider?.ApplySteering();
        FrontRightWheelCollider?.ApplySteering();

        switch (_wheelTypeChoise)
        {
            case WheelType.FWD:
                FrontLeftWheelCollider?.ApplyMotorTorque(engineTorque);
                FrontRightWheelCollider?.ApplyMotorTorque(engineTorque);
                break;
            case WheelType.RWD:
                RearLeftWheelCollider?.ApplyMotorTorque(engineTorque);
                RearRightWheelCollider?.ApplyMotorTorque(engineTorque);
                break;
            case WheelType.AWD:
                for (int i = 0; i < allWheelColliders.Length; i++)
                {
                    allWheelColliders[i].ApplyMotorTorque(engineTorque * 0.5f);
                }
                break;
            case WheelType.BIASED:
                FrontLeftWheelCollider?.ApplyMotorTorque(engineTorque * (100f - biasedWheelTorque) / 100f);
                FrontRightWheelCollider?.ApplyMotorTorque(engineTorque * (100f - biasedWheelTorque) / 100f);
                RearLeftWheelCollider?.ApplyMotorTorque(engineTorque * biasedWheelTorque / 100f);
                RearRightWheelCollider?.ApplyMotorTorque(engineTorque * biasedWheelTorque / 100f);
                break;
        }

        float brake = brakeTorque * Maths.Clamp(_brakeInput, 0f, 1f);
        for (int i = 0; i < allWheelColliders.Length; i++)
        {
            allWheelColliders[i].ApplyBrakeTorque(brake);
        }
        if (handbrakeInput > 0.1f)
        {
            RearLeftWheelCollider?.ApplyBrakeTorque(handbrakeInput * brakeTorque * 1.5f);
            RearRightWheelCollider?.ApplyBrakeTorque(handbrakeInput * brakeTorque * 1.5f);
        }
    }

    private void SteeringWheelModel(float dt)
    {
        if (SteeringWheel is null || !SteeringWheel.SceneObject.Exists())
        {
            return;
        }
        if (orgSteeringWheelRot == default)
        {
            orgSteeringWheelRot = SteeringWheel.LocalRotation;
        }
        float wheelSteer = FrontLeftWheelCollider.Exists() && FrontLeftWheelCollider.wheelCollider.Exists()
            ? FrontLeftWheelCollider.wheelCollider.steerAngle
            : 0f;
        float degrees = wheelSteer * steeringWheelAngleMultiplier;
        var axis = steeringWheelRotateAround switch
        {
            SteeringWheelRotateAround.YAxis => Vector3.UnitY,
            SteeringWheelRotateAround.ZAxis => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        if (!steeringWheelTargetKept || BitConverter.SingleToInt32Bits(degrees) != BitConverter.SingleToInt32Bits(steeringWheelTargetDegrees)
            || axis != steeringWheelTargetAxis || !Maths.SameBits(orgSteeringWheelRot, steeringWheelTargetFrom))
        {
            // Worked out again only when the steer, the axis or the rest rotation changes.
            steeringWheelTarget = orgSteeringWheelRot * Quaternion.CreateFromAxisAngle(axis, degrees * Maths.Deg2Rad);
            steeringWheelTargetDegrees = degrees;
            steeringWheelTargetAxis = axis;
            steeringWheelTargetFrom = orgSteeringWheelRot;
            steeringWheelTargetKept = true;
        }
        var target = steeringWheelTarget;
        SteeringWheel.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(SteeringWheel.LocalRotation, target, Maths.Clamp01(dt * 10f)));
    }

    // ---- each physics step ----

    protected override void FixedUpdate()
    {
        float dt = Runtime.Time.FixedDeltaTime;
        localVelocity = rigid is null ? Vector3.Zero : Transform.InverseTransformDirection(rigid.velocity);
        Engine(dt);
        if (canControl)
        {
            GearBox();
            Clutch(dt);
        }

        float rearRightSlip = RearRightWheelCollider.Exists() ? RearRightWheelCollider.GroundHit.SidewaysSlip : 0f;
        driftAngle = speed > 1f && driftingNow ? rearRightSlip * 0.75f : 0f;
        driftingNow = MathF.Abs(rearRightSlip) > 0.1f;

        if (useRevLimiter)
        {
            if (engineRPM >= maxEngineRPM * 1.05f)
            {
                cutGas = true;
            }
            else if (engineRPM < maxEngineRPM)
            {
                cutGas = false;
            }
        }

        if (useTurbo)
        {
            Turbo(dt);
        }
        if (useNOS)
        {
            NOS(dt);
        }

        if (steeringHelper)
        {
            SteerHelper(dt);
        }
        if (ESP)
        {
            ESPCheck();
        }

        if (behaviorType == BehaviorType.Drift && rigid is not null && RearLeftWheelCollider.Exists() && RearLeftWheelCollider.IsGrounded)
        {
            rigid.AddRelativeTorque(Vector3.UnitY * (steerInput * _gasInput), ForceMode.Acceleration);
        }
    }

    private void Engine(float dt)
    {
        if (rigid is null)
        {
            return;
        }
        var velocity = rigid.velocity;
        speed = velocity.Length() * 3.6f;
        float gas = _gasInput;
        sleepingRigid = velocity.Length() < 0.01f && MathF.Abs(steerInput) < 0.01f && MathF.Abs(gas) < 0.01f
            && rigid.angularVelocity.Length() < 0.01f;

        float wheelSpeed = _wheelTypeChoise == WheelType.FWD
            ? AverageWheelSpeed(FrontLeftWheelCollider, FrontRightWheelCollider)
            : AverageWheelSpeed(RearLeftWheelCollider, RearRightWheelCollider);
        float gearRange = (uint)currentGear < (uint)maxSpeedForGear.Length ? maxSpeedForGear[currentGear] : 0f;
        float t = gearRange > 0f ? (1f - clutchInput) * (wheelSpeed * direction / gearRange) : 0f;
        float a = Maths.Clamp01(t);
        float target = Maths.Clamp01(a + gas * clutchInput + idleInput);
        float wanted = Maths.Clamp(Maths.MoveTowards(rawEngineRPM, maxEngineRPM * target, engineInertia * 100f), 0f, maxEngineRPM);
        // Revs fall slowly while the car stands.
        float step = wanted > rawEngineRPM || speed > 1f ? engineInertia * 100f : 80f;
        rawEngineRPM = Maths.MoveTowards(rawEngineRPM, wanted, step) * fuelInput;
        float smoothing = maxEngineRPM > 0f ? Maths.Lerp(dt * 5f, dt * 50f, rawEngineRPM / maxEngineRPM) : 1f;
        engineRPM = Maths.Lerp(engineRPM, rawEngineRPM, smoothing);

        if (Settings.autoReverse)
        {
            canGoReverseNow = true;
        }
        else if (_brakeInput < 0.1f && speed < 5f)
        {
            canGoReverseNow = true;
        }
        else if (_brakeInput > 0f && LocalVelocity.Z > 1f)
        {
            canGoReverseNow = false;
        }

        RpmDot = maxEngineRPM > 0f ? engineRPM / maxEngineRPM : 0f;
    }

    private static float AverageWheelSpeed(VDX_WheelCollider? a, VDX_WheelCollider? b)
    {
        float sum = 0f;
        int count = 0;
        if (a.Exists())
        {
            sum += a.wheelRPMToSpeed;
            count++;
        }
        if (b.Exists())
        {
            sum += b.wheelRPMToSpeed;
            count++;
        }
        return count == 0 ? 0f : sum / count;
    }

    private void GearBox()
    {
        bool automatic = automaticGear && !semiAutomaticGear;
        float forward = LocalVelocity.Z;
        if (!AIController)
        {
            if (brakeInput > 0.9f && forward < 1f && canGoReverseNow && automatic && !changingGear && direction != -1)
            {
                ChangeGear(-1);
            }
            if (brakeInput < 0.1f && forward > -1f && direction == -1 && !changingGear && automatic)
            {
                ChangeGear(0);
            }
        }

        if (!automaticGear)
        {
            return;
        }
        float frontLeftRpm = FrontLeftWheelCollider.Exists() && FrontLeftWheelCollider.wheelCollider.Exists()
            ? FrontLeftWheelCollider.wheelCollider.Rpm
            : 0f;
        if (currentGear < totalGears - 1 && !changingGear && speed >= targetSpeedForGear[currentGear] && frontLeftRpm > 0f
            && !(semiAutomaticGear && direction == -1))
        {
            ChangeGear(currentGear + 1);
        }
        if (currentGear >= 1 && !changingGear && speed < 0.8f * targetSpeedForGear[currentGear - 1] && direction != -1)
        {
            ChangeGear(currentGear - 1);
        }
    }

    private void Clutch(float dt)
    {
        idleInput = engineRunning && minEngineRPM > 0f ? Maths.Lerp(1f, 0f, engineRPM / minEngineRPM) : 0f;
        if (currentGear != 0)
        {
            clutchInput = Maths.Lerp(clutchInput, changingGear ? 1f : 0f, dt * 5f);
        }
        else if (useClutchMarginAtFirstGear && launched < 0.25f)
        {
            clutchInput = Maths.Lerp(clutchInput, 1f, dt * 5f);
        }
        else
        {
            float firstShift = targetSpeedForGear.Length > 0 ? targetSpeedForGear[0] : 0f;
            float rear = AverageWheelSpeed(RearLeftWheelCollider, RearRightWheelCollider);
            float c = Maths.Lerp(clutchInertia, 0f, firstShift > 0f ? rear / firstShift : 1f);
            float c2 = Maths.Lerp(1f, c, MathF.Abs(_gasInput));
            clutchInput = Maths.Lerp(clutchInput, c2, dt * 5f);
        }
        if (cutGas || handbrakeInput >= 0.1f || NGear)
        {
            clutchInput = 1f;
        }
        clutchInput = Maths.Clamp01(clutchInput);
    }

    private void Turbo(float dt)
    {
        float target = Maths.Clamp01((RpmDot - 0.5f) * 2f) * gasInput;
        if (!turboSound.Exists())
        {
            turboSound = VDX_CreateAudioSource.NewAudioSource(SceneObject, "Turbo Sound AudioSource", 5f, 10f, 0f, Settings.turboClip, true, true, false);
            VDX_CreateAudioSource.NewHighPassFilter(turboSound, 9000f, 10f);
        }
        if (target > turboBoost)
        {
            turboBoost = Maths.Lerp(turboBoost, target, dt * engineInertia);
            return;
        }
        if (turboBoost > 0.6f && target > 0.9f * turboBoost && blowSound.Exists() && !blowSound.isPlaying)
        {
            blowSound.pitch = Rng.Range(0.9f, 1.1f);
            blowSound.Play();
        }
        turboBoost = Maths.Lerp(turboBoost, target, dt * engineInertia * 20f);
    }

    private void NOS(float dt)
    {
        if (boostInput > 1.5f && _gasInput >= 0.8f && NoS > 5f)
        {
            NoS -= NoSConsumption * dt;
            NoSRegenerateTime = 0f;
            if (NOSSound.Exists() && !NOSSound.isPlaying)
            {
                NOSSound.Play();
            }
            return;
        }
        if (NoS < 100f && NoSRegenerateTime > 3f)
        {
            NoS += NoSConsumption / 1.5f * dt;
        }
        NoSRegenerateTime += dt;
        if (NOSSound.Exists() && NOSSound.isPlaying)
        {
            NOSSound.Stop();
            if (blowSound.Exists())
            {
                blowSound.pitch = Rng.Range(0.9f, 1.1f);
                blowSound.Play();
            }
        }
    }

    // ---- roll-over reset ----

    private void CheckRollOver(float dt)
    {
        if (rigid is null || speed >= 5f || rigid.isKinematic || !Settings.autoReset)
        {
            return;
        }
        float roll = Maths.ToEuler(Transform.Rotation).Z;
        if (roll > 60f && roll < 300f)
        {
            resetTime += dt;
            if (resetTime > 3f)
            {
                ResetCar(resetCount > 0);
            }
        }
        else
        {
            resetCount = 0;
            // Back on its wheels: the next roll-over counts from zero again.
            resetTime = 0f;
        }
    }

    /// <summary>Puts the car back on its wheels a little higher; with random set, also pushes it sideways.</summary>
    public void ResetCar(bool random)
    {
        var t = Transform;
        var position = t.Position;
        float lift = 3f;
        if (Physics.Raycast(position, Vector3.UnitY, out var hit, 5f, layersToCheckOnReset, QueryTriggerInteraction.Ignore))
        {
            lift = Maths.Clamp(hit.Distance - 2f, 0f, 3f);
        }
        float yaw = Maths.ToEuler(t.Rotation).Y;
        t.SetPositionAndRotation(position + Vector3.UnitY * lift, Maths.Euler(0f, yaw, 0f));
        if (random && rigid is not null)
        {
            var push = Utilities.GetRandomVector(-4f, 4f);
            rigid.AddForce(new Vector3(push.X, 0f, push.Z), ForceMode.VelocityChange);
        }
        resetTime = 0f;
        resetCount++;
    }
}
