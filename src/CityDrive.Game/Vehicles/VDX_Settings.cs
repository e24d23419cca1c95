using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The one vehicle-physics settings asset shared by every car, wheel, driving camera and touch
/// control, loaded once from the packaged resources. Run-time writes (controller type, steering
/// control type, sensitivities) last for the whole process and are never saved back.
/// </summary>
public class VDX_Settings : ConfigAsset
{
    public const string RESOURCE_PATH = "VDXAssets/VDX_Settings";

    private static VDX_Settings? instance;

    /// <summary>Each car body's maximum angular velocity (rad/s).</summary>
    public float maxAngularVelocity = 6f;

    /// <summary>Set to Mobile when the game scene wakes.</summary>
    public ControllerType controllerType = ControllerType.Keyboard;

    /// <summary>Touch layout and steering source; written by the settings screen.</summary>
    public ControllsType controllsType = ControllsType.ARROWS;

    public KeyCode changeCameraKB = KeyCode.C;
    public KeyCode slowMotionKB = KeyCode.G;

    /// <summary>Copied to each car when it wakes.</summary>
    public bool useAutomaticGear = true;

    /// <summary>Getting out leaves the engine running.</summary>
    public bool keepEnginesAlive = true;

    /// <summary>Reverse is allowed at any speed.</summary>
    public bool autoReverse = true;

    /// <summary>A car on its roof or side is put back on its wheels.</summary>
    public bool autoReset = true;

    /// <summary>Collision sparks.</summary>
    public ObjectTemplate? contactParticles;

    /// <summary>Logs every gear change.</summary>
    public bool useTelemetry;

    /// <summary>Rise rate of the touch pedals per second; written by the settings screen.</summary>
    public float UIButtonSensitivity = 3f;

    /// <summary>Tilt steering gain; written by the settings screen.</summary>
    public float gyroSensitivity = 2f;

    public bool useLightProjectorForLightingEffect;

    /// <summary>Layer mask the car lights' projectors leave unlit.</summary>
    public int projectorIgnoreLayer;

    public ObjectTemplate? chassisJoint;

    /// <summary>The template of the scene's skid-mark renderer.</summary>
    public ObjectTemplate? skidmarksManager;

    public bool dontUseAnyParticleEffects;
    public bool dontUseChassisJoint;

    public AudioClip[] gearShiftingClips = Array.Empty<AudioClip>();
    public AudioClip? engineStartClip;
    public AudioClip? engineStopClip;
    public AudioClip? windClip;
    public AudioClip? brakeClip;
    public AudioClip? NOSClip;
    public AudioClip? turboClip;

    public float maxGearShiftingSoundVolume = 0.25f;
    public float maxWindSoundVolume = 0.1f;
    public float maxBrakeSoundVolume = 0.1f;
    public float maxBlowSoundVolume = 1f;
    public float engineStartVolume = 1f;
    public float engineStopVolume = 1f;

    // Carried by the asset; the driving code does not read them.
    public string verticalInput = "Vertical";
    public string horizontalInput = "Horizontal";
    public bool useFixedWheelColliders = true;
    public bool useSharedAudioSources = true;
    public bool useLightsAsVertexLights = true;
    public float UIButtonGravity = 3f;
    public bool runEngineAtAwake = true;
    public float maxCrashSoundVolume = 1f;
    public float maxExhaustSoundVolume = 1f;
    public Units units = Units.KMH;

    static VDX_Settings()
    {
        ProcessState.Register(() => instance = null);
    }

    /// <summary>
    /// The asset, loaded on first use. A missing or wrongly typed asset is logged and replaced by
    /// one with the defaults, so that cars and controls still work.
    /// </summary>
    public static VDX_Settings Instance
    {
        get
        {
            if (!instance.Exists())
            {
                var loaded = Resources.Load<VDX_Settings>(RESOURCE_PATH);
                if (loaded is null)
                {
                    Log.Error("Vehicle settings not found in resources: " + RESOURCE_PATH + "; defaults are used.");
                    loaded = new VDX_Settings { Name = "VDX_Settings" };
                }
                instance = loaded;
            }
            return instance;
        }
    }

    public bool useAccelerometerForSteering => controllsType == ControllsType.ACCELEROMETER;

    public bool useSteeringWheelForSteering => controllsType == ControllsType.STEERING_WHEEL;

    protected override void OnLoaded()
    {
        gearShiftingClips ??= Array.Empty<AudioClip>();
        verticalInput ??= "Vertical";
        horizontalInput ??= "Horizontal";
    }
}
