/*
 * Connects one wheel of a car to the physics wheel, the ground, the visible model and the skid
 * effects. Awake finds the shared ground data and the physics wheel, and OnEnable finds the car
 * and applies its handling preset. Each FixedUpdate reads the ground contact first, then derives
 * slip, friction, skid marks and sound from it. Update computes the speed share used by the
 * effects and poses the visible model. The torque, brake and steering methods are called from
 * outside and use the contact and wheel speed of the latest physics step.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// One physical wheel of a car: wraps the physics wheel, turns its rpm into a wheel speed for the
/// controller, sets tyre friction from the ground material under it, places the visible wheel,
/// spawns ground particles, lays skid marks and plays the skid sound. The controller drives it
/// through <see cref="ApplyMotorTorque"/>, <see cref="ApplyBrakeTorque"/> and <see cref="ApplySteering"/>.
/// </summary>
public class VDX_WheelCollider : Behaviour, IAudioSourceWatcher
{
    /// <summary>Extra stiffness per km/h and unit of the car's down force.</summary>
    public const float DOWN_FORCE_MUTIPLIER = 0.001f;

    /// <summary>Share of the wheel's sideways slip added to the steer input.</summary>
    public const float COUNTER_STEERING_MULT = 1.1f;

    /// <summary>
    /// Combined forward and sideways slip at which slipDot begins to rise from 0; MAX_SLIP_VALUE is
    /// where it reaches 1.
    /// </summary>
    public const float START_SLIP_VALUE = 0.3f;
    public const float MAX_SLIP_VALUE = 2f;
    /// <summary>
    /// Slip at which traction control takes its full share of the torque.
    /// </summary>
    public const float MAX_SLIP_VALUE_FOR_TCS = 1f;
    public const float MAX_SPEED_FOR_FRICTIONS = 100f;
    /// <summary>
    /// Rate per second at which the skid volume closes in on its target.
    /// </summary>
    public const float AUDIO_SPEED = 5f;

    /// <summary>
    /// Shared by the wheels: the first one to wake fills these fields and later ones reuse them.
    /// </summary>
    public static VDX_GroundMaterials? GroundMaterials;
    public static VDX_GroundMaterials.GroundMaterialFrictions[]? GroundFrictions;
    public static VDX_Skidmarks? Skidmarks;

    /// <summary>Each ground material's friction entry, built once from the shared asset.</summary>
    public static Dictionary<PhysicsMaterial, VDX_GroundMaterials.GroundMaterialFrictions>? FrictionMaterials;

    private VDX_Settings? settings;

    public WheelCollider? wheelCollider;
    public Transform? wheelColliderTransform;
    public VDX_CarControllerV3? carController;
    public Rigidbody? rigid;
    public Transform? wheelModel;
    public Transform? supportModel;
    public Renderer? wheelRenderer;
    public float wheelRotation;
    public float camber;
    /// <summary>
    /// Wheel speed derived from rpm in FixedUpdate; ApplyMotorTorque passes it to the car's gear
    /// factor.
    /// </summary>
    public float wheelRPMToSpeed;
    /// <summary>
    /// Index of this wheel's latest skid section, passed back to link the next one; -1 makes the
    /// next section start a new strip.
    /// </summary>
    public int lastSkidmark = -1;
    public float wheelSlipAmountForward;
    public float wheelSlipAmountSideways;
    /// <summary>
    /// Strength of the skid from 0 to 1, shared by the particles, the skid marks and the sound.
    /// </summary>
    public float slipDot;
    public float orgForwardStiffness = 1f;
    public float orgSidewaysStiffness = 1f;
    public WheelFrictionCurve forwardFrictionCurve = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve sidewaysFrictionCurve = WheelFrictionCurve.DefaultSideways;
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    /// <summary>
    /// Despite the name, this is the upper limit DriftFrictions sets on the forward asymptote
    /// value; the maximum beside it limits the extremum value. The sideways pair works the same
    /// way.
    /// </summary>
    public float minForwardStiffness = 0.75f;
    public float maxForwardStiffness = 1f;
    public float minSidewaysStiffness = 0.75f;
    public float maxSidewaysStiffness = 1f;
    public WheelHit GroundHit;
    public bool IsGrounded;
    /// <summary>
    /// Car speed as a share of 100 km/h, set in Update and read by the physics steps.
    /// </summary>
    public float speedDot;
    public Vector3 wheelPos;
    public Quaternion wheelRot = Quaternion.Identity;
    public PhysicsMaterial? currentMaterial;
    public PhysicsMaterial? targetMaterial;
    public ParticleSystem? particle;
    public VDX_GroundMaterials.GroundMaterialFrictions? targetFriction;
    public VDX_GroundMaterials.GroundMaterialFrictions? currentFriction;

    /// <summary>
    /// The last ground material looked up and its result. A material missing from the map is
    /// remembered too, as a null entry, so it is not searched for again on each step.
    /// </summary>
    private PhysicsMaterial? lookedUpMaterial;
    private VDX_GroundMaterials.GroundMaterialFrictions? lookedUpEntry;
    /// <summary>
    /// NaN differs from every number, so the first audio step is sure to evaluate the curves.
    /// </summary>
    private float audioCurveSlip = float.NaN;
    private VDX_GroundMaterials? audioCurveAsset;
    private float audioVolumeTarget;
    private float audioPitch;

    // What the skid sound was last given, so a step that changes nothing leaves the source alone.
    private SoundMirror skidSound;
    /// <summary>
    /// The model for which modelSide was worked out; a swapped model makes Update work it out
    /// again.
    /// </summary>
    private Transform? modelSideOf;
    private float modelSide = 1f;
    /// <summary>
    /// The pooled effect and the template it came from are kept together, because both are needed
    /// to give it back.
    /// </summary>
    private SceneObject? particleObject;
    private ObjectTemplate? particleTemplate;
    /// <summary>
    /// False until a ground has been chosen since the wheel last touched down. It forces a fresh
    /// choice on landing, even on the same ground as before.
    /// </summary>
    private bool frictionChosen;

    static VDX_WheelCollider()
    {
        // Static fields outlive a scene, so they are reset together; a friction map must not be
        // kept beside a different asset.
        ProcessState.Register(() =>
        {
            GroundMaterials = null;
            GroundFrictions = null;
            Skidmarks = null;
            FrictionMaterials = null;
        });
    }

    protected VDX_Settings Settings => settings ??= VDX_Settings.Instance;

    /// <summary>
    /// Decided by identity with the car's two front wheels, so a wheel without a car counts as not
    /// front.
    /// </summary>
    private bool IsFront => carController is not null && (this == carController.FrontLeftWheelCollider || this == carController.FrontRightWheelCollider);

    protected override void Awake()
    {
        if (!GroundMaterials.Exists())
        {
            GroundMaterials = VDX_GroundMaterials.Instance;
            GroundFrictions = GroundMaterials.frictions;
            // The old map was built from the previous asset, so it is dropped and rebuilt below.
            FrictionMaterials = null;
        }
        GroundFrictions ??= GroundMaterials.frictions;
        if (!Skidmarks.Exists())
        {
            Skidmarks = VDX_Skidmarks.Instance;
        }
        FrictionMaterials ??= BuildFrictionMap(GroundMaterials);

        if (!wheelCollider.Exists())
        {
            wheelCollider = GetComponent<WheelCollider>();
        }
        if (!wheelCollider.Exists())
        {
            Log.Error(Name + " has no physics wheel; this wheel is disabled");
            // A destroyed component may still be a non-null reference. Setting it to null lets the
            // other methods rely on a plain null test.
            wheelCollider = null;
            Enabled = false;
            return;
        }
        wheelColliderTransform = wheelCollider.Transform;
        // The curves are kept in fields, changed there and assigned back to the physics wheel as a
        // whole.
        forwardFrictionCurve = wheelCollider.forwardFriction;
        sidewaysFrictionCurve = wheelCollider.sidewaysFriction;
        if (supportModel is not null && wheelModel is not null)
        {
            // As a sibling of the model, the support does not inherit the wheel's spin, and its
            // local rotation can hold just steer and camber.
            supportModel.SetParent(wheelModel.Parent, worldPositionStays: true);
        }
    }

    /// <summary>
    /// Maps each physics material to its friction entry, then the water friction. An entry without a
    /// material, or with one already mapped, is logged and skipped: the first entry of a material wins.
    /// </summary>
    public static Dictionary<PhysicsMaterial, VDX_GroundMaterials.GroundMaterialFrictions> BuildFrictionMap(VDX_GroundMaterials asset)
    {
        var map = new Dictionary<PhysicsMaterial, VDX_GroundMaterials.GroundMaterialFrictions>();
        var frictions = asset.frictions ?? Array.Empty<VDX_GroundMaterials.GroundMaterialFrictions>();
        for (int i = 0; i < frictions.Length; i++)
        {
            Add(map, frictions[i], "frictions[" + i + "]");
        }
        // Water friction without a material is left out with no warning; the friction step finds
        // water by height, not through this map.
        if (asset.waterFriction is { groundMaterial: not null } water)
        {
            Add(map, water, "waterFriction");
        }
        return map;

        static void Add(Dictionary<PhysicsMaterial, VDX_GroundMaterials.GroundMaterialFrictions> map,
            VDX_GroundMaterials.GroundMaterialFrictions? entry, string where)
        {
            if (entry?.groundMaterial is null)
            {
                Log.Warning("Ground friction " + where + " has no physics material and is skipped.");
                return;
            }
            if (!map.TryAdd(entry.groundMaterial, entry))
            {
                Log.Warning("Ground friction " + where + " repeats the material " + entry.groundMaterial.Name + " and is skipped.");
            }
        }
    }

    protected override void Start()
    {
        if (wheelCollider is null)
        {
            return;
        }
        audioSource = GlobalAudioSystem.InstantiateSource(Transform.Position, Transform, GlobalAudioSystem.Config.FX);
        audioSource.loop = true;
        // Silent until AudioStep raises the volume and picks a pitch.
        audioSource.volume = 0f;
        audioSource.pitch = 0f;
    }

    protected override void OnEnable()
    {
        // Looked up on each enable, so a wheel moved under another car picks up that car's body
        // and preset.
        carController = GetComponentInParent<VDX_CarControllerV3>();
        if (carController is null || wheelCollider is null)
        {
            return;
        }
        // Falls back to the component when the controller has not filled in its own reference.
        rigid = carController.rigid ?? carController.GetComponent<Rigidbody>();
        if (rigid.Exists())
        {
            // The wheel's mass follows the car's: a body of 1500 gives each wheel 100.
            wheelCollider.mass = rigid.mass / 15f;
        }
        ApplyBehaviorPreset();
    }

    /// <summary>Sets the friction curves and force point of the car's behaviour preset.</summary>
    private void ApplyBehaviorPreset()
    {
        // Both references are non-null here because OnEnable, the only caller, has checked them.
        var car = carController!;
        var wheel = wheelCollider!;
        // A behaviour that matches no case keeps the curves it already has.
        switch (car.behaviorType)
        {
            case BehaviorType.Simulator:
                SetCurves(0.2f, 1f, 0.8f, 0.75f, 0.25f, 1f, 0.5f, 0.75f);
                // Clamping keeps a value set on the wheel if it lies within the preset's range;
                // under Racing, for example, 0.1 is raised to 0.25 and 0.5 stays.
                wheel.forceAppPointDistance = Maths.Clamp(wheel.forceAppPointDistance, 0.1f, 1f);
                break;
            case BehaviorType.Racing:
                SetCurves(0.2f, 1f, 0.8f, 0.75f, 0.3f, 1f, 0.25f, 0.75f);
                wheel.forceAppPointDistance = Maths.Clamp(wheel.forceAppPointDistance, 0.25f, 1f);
                break;
            case BehaviorType.SemiArcade:
                SetCurves(0.2f, 2f, 2f, 2f, 0.25f, 2f, 2f, 2f);
                wheel.forceAppPointDistance = Maths.Clamp(wheel.forceAppPointDistance, 0.35f, 1f);
                break;
            case BehaviorType.Drift:
                SetCurves(0.25f, 1f, 0.8f, 0.5f, 0.4f, 1f, 0.5f, 0.75f);
                wheel.forceAppPointDistance = Maths.Clamp(wheel.forceAppPointDistance, 0.1f, 1f);
                // The drive type belongs to the whole car, so the first wheel to get here changes
                // it and the others no longer find FWD.
                if (car._wheelTypeChoise == VDX_CarControllerV3.WheelType.FWD)
                {
                    Log.Error("Current behavior mode is ''Drift'', but your vehicle named " + car.Name
                        + " was FWD. You have to use RWD, AWD, or BIASED to rear wheels. Setting it to *RWD* now. ");
                    car._wheelTypeChoise = VDX_CarControllerV3.WheelType.RWD;
                }
                break;
            case BehaviorType.Fun:
                SetCurves(0.2f, 2f, 2f, 2f, 0.25f, 2f, 2f, 2f);
                wheel.forceAppPointDistance = Maths.Clamp(wheel.forceAppPointDistance, 0.75f, 2f);
                break;
        }
        // SetCurves leaves stiffness alone, so these are the values the curves had before any
        // ground was applied.
        orgForwardStiffness = forwardFrictionCurve.stiffness;
        orgSidewaysStiffness = sidewaysFrictionCurve.stiffness;
        wheel.forwardFriction = forwardFrictionCurve;
        wheel.sidewaysFriction = sidewaysFrictionCurve;
    }

    /// <summary>
    /// Takes the forward curve and then the sideways one, each as extremum slip and value followed
    /// by asymptote slip and value. Racing's forward grip thus peaks at 1 at a slip of 0.2 and
    /// settles to 0.75 from a slip of 0.8.
    /// </summary>
    private void SetCurves(float fes, float fev, float fas, float fav, float ses, float sev, float sas, float sav)
    {
        forwardFrictionCurve.extremumSlip = fes;
        forwardFrictionCurve.extremumValue = fev;
        forwardFrictionCurve.asymptoteSlip = fas;
        forwardFrictionCurve.asymptoteValue = fav;
        sidewaysFrictionCurve.extremumSlip = ses;
        sidewaysFrictionCurve.extremumValue = sev;
        sidewaysFrictionCurve.asymptoteSlip = sas;
        sidewaysFrictionCurve.asymptoteValue = sav;
    }

    // ---- drive, called by the controller each frame ----

    /// <summary>Turns the engine's torque for this wheel into its motor torque (traction control first).</summary>
    public void ApplyMotorTorque(float torque)
    {
        var car = carController;
        if (car is null || wheelCollider is null)
        {
            return;
        }
        if (car.TCS)
        {
            // A wheel that slides or spins loses a share of its torque, up to TCSStrength at full slip.
            float slip = MathF.Max(MathF.Abs(GroundHit.SidewaysSlip), MathF.Abs(GroundHit.ForwardSlip));
            // With a threshold of 0.5, a strength of 0.5 and a slip of 0.75, the slip is halfway
            // to full, so a quarter of the torque is lost and 400 becomes 300.
            torque -= torque * Maths.InverseLerp(car.TCSThreshold, MAX_SLIP_VALUE_FOR_TCS, slip) * car.TCSStrength;
        }
        // Above top speed or with the engine off the wheel gets no drive; this does not brake it.
        if (car.speed > car.maxspeed || !car.engineRunning)
        {
            torque = 0f;
        }
        // The factors multiply, so a fully pressed clutch (1) or a released gas pedal (0) alone
        // leaves no torque.
        wheelCollider.motorTorque = torque * (1f - car.clutchInput) * car._boostInput * car._gasInput
            * car.GearTorqueFactor(wheelRPMToSpeed) * car.direction;
    }

    /// <summary>Brakes the wheel; with ABS a wheel that is locking gets no brake for this frame.</summary>
    public void ApplyBrakeTorque(float brake)
    {
        var car = carController;
        if (car is null || wheelCollider is null)
        {
            return;
        }
        // Past a light pull of the handbrake ABS stays out of the way, so the wheels can be locked
        // on purpose.
        if (car.ABS && car.handbrakeInput <= 0.1f)
        {
            // The brake torque is limited to 1 here, so any torque of 1 or more counts in full.
            // With a threshold of 0.35 and a slip of 0.4, a torque of 1000 is released, while one
            // of 0.5 gives 0.2 and is kept.
            if (MathF.Abs(GroundHit.ForwardSlip) * Maths.Clamp01(brake) >= car.ABSThreshold)
            {
                brake = 0f;
                car.ABSAct = true;
            }
            else
            {
                car.ABSAct = false;
            }
        }
        wheelCollider.brakeTorque = brake;
    }

    /// <summary>Steers a front wheel; above first gear the wheel's own sideways slip counter-steers.</summary>
    public void ApplySteering()
    {
        // Nothing here checks that this is a front wheel; the caller decides which wheels steer.
        var car = carController;
        if (car is null || wheelCollider is null)
        {
            return;
        }
        float limit = car.steerAngle;
        float input = car._steerInput;
        if (car.applyCounterSteering && car.currentGear != 0)
        {
            // With a limit of 40 degrees, an input of 0.5 and a sideways slip of 0.2, the input
            // becomes 0.72 and the wheel turns 28.8 degrees.
            input += GroundHit.SidewaysSlip * COUNTER_STEERING_MULT;
        }
        // The slip can push the input past 1, so the angle is held to the limit. Taking the
        // absolute value keeps the lower bound below the upper one for a negative limit.
        wheelCollider.steerAngle = Maths.Clamp(limit * input, -MathF.Abs(limit), MathF.Abs(limit));
    }

    // ---- each physics step ----

    protected override void FixedUpdate()
    {
        var car = carController;
        if (car is null || wheelCollider is null || !car.IsActiveAndEnabled)
        {
            return;
        }
        // Must come first: the slip values and all three steps below read this contact.
        IsGrounded = wheelCollider.GetGroundHit(out GroundHit);
        // The scale read through the parent, as the transform itself works it out, keeps nothing on
        // the wheel's transform: it is not one that every move of the car has to reach.
        var t = Transform;
        float scaleY = t.Parent is { } parent ? parent.LossyScale.Y * t.LocalScale.Y : t.LocalScale.Y;
        // At scale 1, 600 rpm with a radius of 0.29 gives 174 / 2.9 = 60.
        wheelRPMToSpeed = wheelCollider.Rpm * wheelCollider.radius / 2.9f * scaleY;
        wheelSlipAmountSideways = MathF.Abs(GroundHit.SidewaysSlip);
        wheelSlipAmountForward = MathF.Abs(GroundHit.ForwardSlip);
        float slips = wheelSlipAmountSideways + wheelSlipAmountForward;
        float carSpeed = car.speed;
        // Between 15 and 25 more slip is needed before skidding starts, but speed does not weaken
        // it. A combined slip of 1.15 gives 0.5 * 0.5 = 0.25 at speed 5, and about 0.45 at speed
        // 20.
        slipDot = carSpeed > 15f && carSpeed < 25f
            ? Maths.InverseLerp(0.45f, MAX_SLIP_VALUE, slips)
            : Maths.InverseLerp(START_SLIP_VALUE, MAX_SLIP_VALUE, slips) * Maths.InverseLerp(0f, 10f, carSpeed);

        // Runs before the sound step, which uses the clip and friction entry chosen here.
        GroundFrictionStep(car);
        SkidMarkStep();
        AudioStep();
    }

    private void GroundFrictionStep(VDX_CarControllerV3 car)
    {
        // In the air the effect is given back and the clip cleared, while the friction curves keep
        // their last values until the next contact.
        if (!IsGrounded)
        {
            ReturnParticle();
            currentMaterial = null;
            frictionChosen = false;
            audioClip = null;
            return;
        }
        var asset = GroundMaterials;
        var hitCollider = GroundHit.Collider;
        VDX_GroundMaterials.GroundMaterialFrictions? entry = null;
        bool underWater = false;
        // Water is tested first and by the height of the contact point, so it overrides the
        // material of the ground beneath it.
        if (asset is not null && hitCollider is not null && GroundHit.Point.Y < asset.waterLevel && asset.waterFriction is not null)
        {
            entry = asset.waterFriction;
            underWater = true;
        }
        else if (hitCollider?.sharedMaterial is { } material && FrictionMaterials is not null)
        {
            // The same ground as last step needs no new look-up.
            if (material != lookedUpMaterial)
            {
                FrictionMaterials.TryGetValue(material, out lookedUpEntry);
                lookedUpMaterial = material;
            }
            entry = lookedUpEntry;
        }
        // A ground without a material, or with one the asset does not list, grips like the default ground.
        entry ??= asset?.DefaultFriction;
        targetFriction = entry;
        targetMaterial = entry?.groundMaterial;

        // Staying on the same ground keeps the running effect; only a change, or a landing, swaps
        // it.
        if (!frictionChosen || targetMaterial != currentMaterial || targetFriction != currentFriction)
        {
            frictionChosen = true;
            // Has to precede the assignments below, since it clears the effect fields, including
            // the template.
            ReturnParticle();
            var template = entry?.groundParticles;
            if (template is not null && !Settings.dontUseAnyParticleEffects)
            {
                particleTemplate = template;
                particleObject = PrefabPool.Instantiate(template, GroundHit.Point, Transform.Rotation, Transform);
                particle = particleObject.GetComponentInChildren<ParticleSystem>(true);
            }
            currentFriction = targetFriction;
            currentMaterial = targetMaterial;
        }

        if (particle.Exists())
        {
            // Some grounds show particles even while the wheel rolls cleanly; the rest need a
            // skid.
            if (currentFriction is not null && (currentFriction.playAlways || slipDot > 0f))
            {
                particle.Play();
            }
            else
            {
                particle.Stop();
            }
            if (underWater && asset is not null)
            {
                // The effect is a child of the wheel, so it is put back on the water surface,
                // facing up, at each step.
                wheelCollider!.GetWorldPose(out var pose, out _);
                particle.Transform.Position = new Vector3(pose.X, asset.waterLevel, pose.Z);
                particle.Transform.Rotation = Maths.LookRotation(Vector3.UnitY, Vector3.UnitZ);
                particle.startSpeed = Maths.Lerp(0f, 15f, speedDot);
            }
        }

        float forward = entry?.forwardStiffness ?? 1f;
        float sideways = entry?.sidewaysStiffness ?? 1f;
        // Grip grows with speed: at speed 100 and a down force of 25 the extra is 2.5, so a ground
        // stiffness of 1 becomes 3.5.
        float extra = car.speed * car.downForce * DOWN_FORCE_MUTIPLIER;
        forwardFrictionCurve.stiffness = forward + extra;
        sidewaysFrictionCurve.stiffness = sideways + extra;
        wheelCollider!.forwardFriction = forwardFrictionCurve;
        wheelCollider.sidewaysFriction = sidewaysFrictionCurve;
        // Without an entry the wheel keeps the damping it has.
        wheelCollider.wheelDampingRate = entry?.damp ?? wheelCollider.wheelDampingRate;
        audioClip = entry?.groundSound;

        if (car.behaviorType == BehaviorType.Drift)
        {
            DriftFrictions(car);
        }
    }

    /// <summary>Loosens the tyres of a drifting car with its sideways speed; the next friction step applies it.</summary>
    private void DriftFrictions(VDX_CarControllerV3 car)
    {
        var rigidBody = car.rigid;
        if (rigidBody is null)
        {
            return;
        }
        // Sideways speed in the car's own frame; squaring it below makes drifts to the left and
        // right count alike.
        float side = car.Transform.InverseTransformDirection(rigidBody.velocity).X;
        float s = side * side / 100f;
        // The lower limits stop grip from vanishing. The front keeps little forward grip, while
        // the rear keeps at least 0.75 to go on pushing the car.
        float forwardLow = IsFront ? 0.1f : 0.75f;
        float sidewaysLow = IsFront ? 0.5f : 0.45f;
        // At a sideways speed of 5, s is 0.25, so a front wheel gets an extremum of 0.75 and an
        // asymptote of 0.625. At 10, s is 1 and both fall to the front limit of 0.1.
        forwardFrictionCurve.extremumValue = Maths.Clamp(1f - s, forwardLow, maxForwardStiffness);
        forwardFrictionCurve.asymptoteValue = Maths.Clamp(0.75f - 0.5f * s, forwardLow, minForwardStiffness);
        sidewaysFrictionCurve.extremumValue = Maths.Clamp(1f - s, sidewaysLow, maxSidewaysStiffness);
        sidewaysFrictionCurve.asymptoteValue = Maths.Clamp(0.75f - 0.5f * s, sidewaysLow, minSidewaysStiffness);
    }

    private void ReturnParticle()
    {
        if (particleObject.Exists())
        {
            PrefabPool.Destroy(particleTemplate, particleObject);
        }
        // Cleared even when the object is already gone, so that no step goes on using a dead
        // effect.
        particleObject = null;
        particle = null;
        particleTemplate = null;
    }

    private void SkidMarkStep()
    {
        var marks = Skidmarks;
        if (!marks.Exists())
        {
            return;
        }
        // A slow or standing car leaves no marks, even when its wheels slip.
        if (IsGrounded && slipDot > 0f && rigid is not null && rigid.velocity.Length() > 1f)
        {
            // The section is placed ahead of the contact by two time steps of travel: at 20 units
            // per second and a step of 0.02 s, that is 0.8 units.
            var at = GroundHit.Point + rigid.velocity * (2f * Runtime.Time.DeltaTime);
            lastSkidmark = marks.AddSkidMark(at, GroundHit.Normal, slipDot, lastSkidmark);
        }
        else
        {
            // Ends the strip, so the next skid does not stretch a quad across the gap.
            lastSkidmark = -1;
        }
    }

    private void AudioStep()
    {
        ref var source = ref skidSound;
        if (!source.Sync(audioSource, this, 0))
        {
            return;
        }
        source.SetClip(audioClip);
        float dt = Runtime.Time.DeltaTime;
        var asset = GroundMaterials;
        bool underWater = asset is not null && IsGrounded && GroundHit.Point.Y < asset.waterLevel;
        // In water that always plays, loudness follows speed instead of slip, and pitch falls from
        // 1.2 to 0.8 as speed rises, with a small random wobble.
        if (IsGrounded && currentFriction is { playAlways: true } && underWater)
        {
            float volume = Maths.Lerp(source.Volume, speedDot, dt * AUDIO_SPEED);
            source.Set(volume, Maths.Lerp(1.2f, 0.8f, speedDot) + Rng.Range(-0.03f, 0.03f));
        }
        else if (asset is not null)
        {
            // The curves are evaluated again only when the slip or the asset has changed; the
            // results are kept for the steps between.
            if (slipDot != audioCurveSlip || asset != audioCurveAsset)
            {
                audioCurveSlip = slipDot;
                audioCurveAsset = asset;
                audioVolumeTarget = asset.skipAudioVolume.Evaluate(slipDot);
                audioPitch = asset.skidAudioPitch.Evaluate(slipDot);
            }
            // With a step of 0.02 s a tenth of the gap is closed each time, so from 0 towards 1
            // the volume goes 0.1, 0.19 and so on.
            source.Set(Maths.Lerp(source.Volume, audioVolumeTarget, dt * AUDIO_SPEED), audioPitch);
        }
        // Playback follows the eased volume, so a skid that ends fades out before the source
        // stops.
        if (source.Volume > 0.05f)
        {
            if (!source.IsPlaying && source.Clip is not null)
            {
                source.Play();
            }
        }
        else if (source.IsPlaying)
        {
            source.Stop();
        }
    }

    /// <summary>Another writer changed the skid sound's source.</summary>
    public void SourceChanged(int slot) => skidSound.MarkStale();

    /// <summary>Puts the wheel model (and its support) on the physics wheel's world pose now, seen or not.</summary>
    public void AlignSupportModel()
    {
        if (wheelCollider is null || wheelModel is null || !wheelModel.SceneObject.Exists())
        {
            return;
        }
        wheelCollider.GetWorldPose(out wheelPos, out wheelRot);
        wheelModel.SetPositionAndRotation(wheelPos, wheelRot);
        if (supportModel is not null && supportModel.SceneObject.Exists())
        {
            supportModel.Position = wheelPos;
            // The support takes the steer angle alone here, with neither spin nor camber.
            supportModel.LocalRotation = Maths.Euler(0f, wheelCollider.steerAngle, 0f);
        }
    }

    // ---- each frame: the visible wheel, while it is seen (or has no renderer to be seen by) ----

    protected override void Update()
    {
        var car = carController;
        if (car is null || wheelCollider is null || !car.IsActiveAndEnabled)
        {
            return;
        }
        // Velocity is converted from m/s to km/h, so 50 km/h gives 0.5. It is set before the
        // visibility test because the physics steps need it for unseen wheels too.
        speedDot = rigid is null ? 0f : Maths.InverseLerp(0f, 100f, rigid.velocity.Length() * 3.6f);
        // Searched for again when the renderer is missing, destroyed or switched off, for instance
        // after the wheel model was replaced.
        if (wheelRenderer is null || !wheelRenderer.Exists() || !wheelRenderer.IsActiveAndEnabled)
        {
            wheelRenderer = wheelModel is null ? null : wheelModel.SceneObject.GetComponentInChildren<Renderer>();
        }
        if (wheelRenderer is not null && !wheelRenderer.IsVisible)
        {
            // Seen by no camera: nothing to place this frame.
            return;
        }
        if (wheelModel is null || !wheelModel.SceneObject.Exists())
        {
            Log.Error(Name + " wheel of the " + car.Name + " is missing wheel model. This wheel is disabled");
            Enabled = false;
            return;
        }
        wheelCollider.GetWorldPose(out wheelPos, out wheelRot);
        var carTransform = car.Transform;
        float steer = wheelCollider.steerAngle;
        // The side is worked out once per model and then reused.
        if (modelSideOf != wheelModel)
        {
            // A model on the car's left leans by the camber, one on the right the other way.
            modelSide = carTransform.InverseTransformPoint(wheelModel.Position).X < 0f ? 1f : -1f;
            modelSideOf = wheelModel;
        }
        float signedCamber = camber * modelSide;
        var rotation = wheelRot;
        // Without camber the physics pose is used as it is. A camber of 5 leans a left wheel by 5
        // degrees and a right one by -5.
        if (signedCamber != 0f)
        {
            // Lean about the car's forward axis turned by the steer angle about the car's up axis.
            var heading = carTransform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Maths.Deg2Rad);
            var axis = Vector3.Transform(Vector3.UnitZ, heading);
            // The lean is multiplied on the left, so it is applied in world space after spin and
            // steer; the tilt therefore does not rotate with the rolling wheel.
            rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, signedCamber * Maths.Deg2Rad) * wheelRot);
        }
        wheelModel.SetPositionAndRotation(wheelPos, rotation);
        if (supportModel is not null && supportModel.SceneObject.Exists())
        {
            supportModel.Position = wheelPos;
            // The support steers and leans with the wheel but does not spin.
            supportModel.LocalRotation = Maths.Euler(0f, steer, signedCamber);
        }
    }
}
