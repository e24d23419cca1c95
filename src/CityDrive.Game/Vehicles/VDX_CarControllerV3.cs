using System.Numerics;
using CityDrive.Engine;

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
}
