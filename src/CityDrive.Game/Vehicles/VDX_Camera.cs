using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The scene's driving camera rig. It follows the current car in one of seven modes, remembers the
/// chosen mode in the saved game, lets the player turn the view by dragging and announces mode
/// changes. The rig's object carries this component; a child pivot carries the camera and takes
/// the clip and top-down offsets.
/// </summary>
public class VDX_Camera : Behaviour
{
    public enum CameraMode
    {
        TPS = 0,
        FPS = 1,
        WHEEL = 2,
        FIXED = 3,
        CINEMATIC = 4,
        TOP = 5,
        ORBIT = 6,
    }

    /// <summary>Declared for the chase clip; the clip puts the pivot at the hit point itself.</summary>
    public const float HIT_DISTANCE_OFFSET = 0.4f;

    private const int ModeCount = 7;
    private const float MsToKmh = 3.6f;

    /// <summary>Downward tilt of the rig when it is first put on a car, degrees.</summary>
    private const float PlacementPitch = 10f;

    /// <summary>Chase yaw while looking back: a world heading, whatever the car's heading.</summary>
    private const float LookBackYaw = 180f;

    /// <summary>Largest chase roll, degrees, whatever <see cref="maximumTilt"/> gives.</summary>
    private const float MaximumRoll = 10f;

    private const float FixedCameraFOV = 60f;
    private const float CinematicCameraFOV = 30f;
    private const float SlowMotionTimeScale = 0.2f;

    private VDX_Settings? settings;
    public Engine.Transform? playerCar;
    public Engine.Transform? followTransform;
    public Rigidbody? playerRigid;
    public Engine.Camera? cam;
    public SceneObject? pivot;
    public CameraMode cameraMode = CameraMode.TPS;

    public bool useTPSCameraMode = true;
    public bool useTopCameraMode;
    public bool useHoodCameraMode = true;
    public bool useWheelCameraMode = true;
    public bool useFixedCameraMode = true;
    public bool useOrbitCameraMode;
    public bool useCinematicCameraMode;
    public bool useRotationInFPSMode;
    public bool useRotationInTPSMode;

    /// <summary>Seconds without dragging after which the view re-centres.</summary>
    public float resetCameraTime = 3f;
    public bool useOrthoForTopCamera = true;
    public Vector3 topCameraAngle = new(45f, 45f, 0f);
    public float distanceOffset;

    /// <summary>Top-down look-ahead at 100 km/h.</summary>
    public float maximumZDistanceOffset = 10f;
    public float topCameraDistance = 100f;
    public Vector3 targetPosition;
    public Vector3 pastFollowerPosition;
    public Vector3 pastTargetPosition;
    public Vector3 targetEulerAngles;

    /// <summary>Layers that push the chase camera in.</summary>
    public int clipMask = -1;
    public float TPSDistance = 6f;
    public float TPSHeight = 1.5f;
    public float TPSHeightDamping = 5f;
    public float TPSRotationDamping = 3f;
    public float targetFieldOfView = 60f;

    /// <summary>Chase field of view at standstill; <see cref="TPSMaximumFOV"/> is reached at 150 km/h.</summary>
    public float TPSMinimumFOV = 50f;
    public float TPSMaximumFOV = 60f;
    public float hoodCameraFOV = 65f;
    public float wheelCameraFOV = 60f;

    /// <summary>Top-down orthographic size at standstill; <see cref="maximumOrtSize"/> is reached at 100 km/h.</summary>
    public float minimumOrtSize = 10f;
    public float maximumOrtSize = 20f;
    public float orbitCameraFOV = 50f;
    public float maximumTilt = 15f;
    public float tiltAngle;
    public int cameraModeIndex;
    public VDX_HoodCamera? hoodCam;
    public VDX_WheelCamera? wheelCam;
    public VDX_FixedCamera? fixedCam;
    public VDX_CinematicCamera? cinematicCam;

    /// <summary>Smoothed forward speed, km/h.</summary>
    public float speed;

    /// <summary>Decaying shake counter; nothing raises it.</summary>
    public float index;
    public float orbitX;
    public float orbitY;
    public float smoothedOrbitX;
    public float smoothedOrbitY;
    public bool useSmoothOrbit;
    public bool useOnlyWhenHold;
    public float minOrbitY = -20f;
    public float maxOrbitY = 80f;
    public float orbitXSpeed = 10f;
    public float orbitYSpeed = 10f;
    public float minFpsRotationY = -20f;
    public float maxFpsRotationY = 80f;
    public float minFpsRotationX = -80f;
    public float maxFpsRotationX = 80f;
    public Vector3 orbitPosition;
    public Quaternion orbitRotation = Quaternion.Identity;
    public float currentRotationAngle;
    public float orgTimeScale = 1f;
    public float timeWhileNotDrag;
    public float FpsSentsivity = 1f;
    public Vector3 cameraDirection;

    private bool slowMotion;

    static VDX_Camera()
    {
        ProcessState.Register(() => onCameraChanged = null);
    }

    /// <summary>Raised with the camera and its new mode on every mode change.</summary>
    public static event Action<VDX_Camera, CameraMode>? onCameraChanged;

    /// <summary>The look-back button is held.</summary>
    public bool LookingBack { get; set; }

    /// <summary>A drag of the view is in progress.</summary>
    public bool IsCameraMoving { get; set; }

    private VDX_Settings Settings => settings ??= VDX_Settings.Instance;

    /// <summary>Follows the car: gathers its parts, puts the rig on it and frames it at once.</summary>
    public void SetPlayerCar(SceneObject? car)
    {
        if (!car.Exists())
        {
            Log.Warning("Driving camera was given no car to follow.");
            return;
        }
        playerCar = car.Transform;
        GetPlayerCar();
        Transform.SetPositionAndRotation(playerCar.Position, playerCar.Rotation * Maths.Euler(PlacementPitch, 0f, 0f));
        ResetCamera();
        StepMode(Time.DeltaTime);
    }

    public void ChangeCameraMode(CameraMode mode)
    {
        mode = Playable(mode);
        cameraMode = mode;
        GameState.CameraMode = mode.ToString();
        onCameraChanged?.Invoke(this, mode);
        ResetCamera();
    }

    /// <summary>Moves to the next offered mode; each mode is tried at most once, then TPS.</summary>
    public void NextCameraMode()
    {
        int next = cameraModeIndex;
        for (int tries = 0; tries < ModeCount; tries++)
        {
            next = (next + 1) % ModeCount;
            if (IsOffered((CameraMode)next))
            {
                ChangeCameraMode((CameraMode)next);
                return;
            }
        }
        ChangeCameraMode(CameraMode.TPS);
    }

    /// <summary>A drag over the in-car view surface.</summary>
    public void OnDrag(PointerEventData data)
    {
        var delta = data.Delta;
        switch (cameraMode)
        {
            case CameraMode.ORBIT:
                orbitY += delta.X * orbitXSpeed * 0.02f;
                orbitX += delta.Y * orbitYSpeed * -0.02f;
                orbitX = Maths.Clamp(orbitX, minOrbitY, maxOrbitY);
                break;
            case CameraMode.TPS when useRotationInTPSMode:
                orbitY += delta.X * orbitXSpeed * 0.02f;
                orbitX += delta.Y * orbitYSpeed * -0.02f;
                break;
            case CameraMode.FPS when useRotationInFPSMode:
                orbitY += delta.X * FpsSentsivity * 0.1f;
                orbitX += delta.Y * FpsSentsivity * -0.1f;
                orbitX = Maths.Clamp(orbitX, minFpsRotationY, maxFpsRotationY);
                orbitY = Maths.Clamp(orbitY, minFpsRotationX, maxFpsRotationX);
                break;
        }
        timeWhileNotDrag = 0f;
    }

    protected override void Awake()
    {
        cam = GetComponentInChildren<Engine.Camera>(includeInactive: true);
        orgTimeScale = Time.TimeScale;
        LoadSavedMode();
        FpsSentsivity = SentsivitySettings.FPSSensivity;
    }

    protected override void OnEnable()
    {
        GameSettings.onSettingsClosed += OnSettingsClosed;
        FpsSentsivity = SentsivitySettings.FPSSensivity;
    }

    protected override void Start()
    {
        if (Alive(playerCar))
        {
            SetPlayerCar(playerCar.SceneObject);
        }
    }

    protected override void OnDisable()
    {
        GameSettings.onSettingsClosed -= OnSettingsClosed;
        // Switched off with the slow-motion key held: the game must not stay slowed down.
        if (slowMotion)
        {
            slowMotion = false;
            Time.TimeScale = orgTimeScale;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool hasCar = Alive(playerCar);
        if (hasCar && playerRigid.Exists())
        {
            float forward = playerCar!.InverseTransformDirection(playerRigid.velocity).Z;
            speed = Maths.Lerp(speed, forward * MsToKmh, dt * 3f);
        }
        if (index > 0f)
        {
            index -= dt * 5f;
        }
        if (cam.Exists())
        {
            cam.fieldOfView = Maths.Lerp(cam.fieldOfView, targetFieldOfView, dt * 5f);
        }
        UpdateSlowMotion();
        if (hasCar && !playerRigid.Exists())
        {
            GetPlayerCar();
        }
    }

    protected override void LateUpdate()
    {
        if (!Alive(playerCar) || !playerRigid.Exists() || !playerCar.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        float dt = Time.DeltaTime;
        StepMode(dt);
        if (!IsCameraMoving)
        {
            timeWhileNotDrag += dt;
        }
        if (Runtime.Input.GetKeyDown(Settings.changeCameraKB))
        {
            NextCameraMode();
        }
    }

    private void OnSettingsClosed() => FpsSentsivity = SentsivitySettings.FPSSensivity;

    /// <summary>
    /// The saved mode, written with the configured mode's name on a fresh save. A value that is not
    /// a mode's name (a damaged or foreign save) leaves the configured mode.
    /// </summary>
    private void LoadSavedMode()
    {
        string? saved = GameState.CameraMode;
        if (string.IsNullOrEmpty(saved))
        {
            saved = cameraMode.ToString();
            GameState.CameraMode = saved;
        }
        if (TryParseMode(saved, out var mode))
        {
            cameraMode = mode;
        }
        else
        {
            Log.ErrorFormat("Saved camera mode is not a camera mode: {0}; {1} is used.", saved, cameraMode);
        }
    }

    /// <summary>By name only, ignoring case: a number such as "42" is not a mode.</summary>
    private static bool TryParseMode(string text, out CameraMode mode)
    {
        string name = text.Trim();
        foreach (var candidate in Enum.GetValues<CameraMode>())
        {
            if (string.Equals(candidate.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                mode = candidate;
                return true;
            }
        }
        mode = default;
        return false;
    }

    /// <summary>Gathers the followed car's parts: framing, body, follow point, hood and wheel viewpoints.</summary>
    private void GetPlayerCar()
    {
        if (!Alive(playerCar))
        {
            return;
        }
        var car = playerCar.SceneObject;
        var config = car.GetComponent<VDX_CameraConfig>();
        if (config is not null)
        {
            TPSDistance = config.distance;
            TPSHeight = config.height;
        }
        playerRigid = car.GetComponent<Rigidbody>();
        var (com, chassis) = ControllerParts(car);
        followTransform = com ?? playerCar;
        hoodCam = car.GetComponentInChildren<VDX_HoodCamera>(includeInactive: true);
        if (hoodCam is not null && chassis.Exists())
        {
            hoodCam.Transform.SetParent(chassis.Transform, worldPositionStays: true);
        }
        wheelCam = car.GetComponentInChildren<VDX_WheelCamera>(includeInactive: true);
    }

    /// <summary>The follow point (centre-of-mass marker) and the swaying body part, from the car's controller when it has one.</summary>
    private static (Engine.Transform? Com, SceneObject? Chassis) ControllerParts(SceneObject car)
    {
        var controller = car.GetComponent<VDX_CarControllerV3>();
        if (controller is null)
        {
            return (null, null);
        }
        var com = controller.COM is not null && controller.COM.SceneObject.Exists() ? controller.COM : null;
        return (com, controller.chassis.Exists() ? controller.chassis : null);
    }

    /// <summary>Frames the car anew for the current mode.</summary>
    private void ResetCamera()
    {
        var playable = Playable(cameraMode);
        if (playable != cameraMode)
        {
            cameraMode = playable;
            onCameraChanged?.Invoke(this, playable);
        }
        tiltAngle = 0f;
        if (pivot.Exists())
        {
            pivot.Transform.LocalPosition = Vector3.Zero;
            pivot.Transform.LocalRotation = Quaternion.Identity;
        }
        if (cam.Exists())
        {
            cam.orthographic = false;
        }
        bool hasCar = Alive(playerCar);
        switch (cameraMode)
        {
            case CameraMode.TPS:
                Transform.SetParent(null);
                targetFieldOfView = TPSMaximumFOV;
                orbitX = 0f;
                orbitY = 0f;
                if (hasCar)
                {
                    currentRotationAngle = playerCar!.EulerAngles.Y;
                    Transform.Position = playerCar.Position + Vector3.UnitY * TPSHeight;
                }
                break;
            case CameraMode.FPS:
                AttachTo(hoodCam!.Transform);
                targetFieldOfView = hoodCameraFOV;
                orbitX = 0f;
                orbitY = 0f;
                break;
            case CameraMode.WHEEL:
                AttachTo(wheelCam!.Transform);
                targetFieldOfView = wheelCameraFOV;
                break;
            case CameraMode.FIXED:
                AttachTo(fixedCam!.Transform);
                targetFieldOfView = FixedCameraFOV;
                break;
            case CameraMode.CINEMATIC:
                AttachTo(cinematicCam!.Transform);
                targetFieldOfView = CinematicCameraFOV;
                break;
            case CameraMode.TOP:
                // Steered in world space each frame: hanging under a car part would tie the rig's life to the car.
                Transform.SetParent(null);
                targetFieldOfView = minimumOrtSize;
                if (hasCar)
                {
                    targetPosition = playerCar!.Position + playerCar.Forward * distanceOffset;
                    Transform.Position = playerCar.Position;
                    pastFollowerPosition = playerCar.Position;
                    pastTargetPosition = targetPosition;
                }
                break;
            case CameraMode.ORBIT:
                Transform.SetParent(null);
                targetFieldOfView = orbitCameraFOV;
                break;
        }
        Transform.LocalScale = Vector3.One;
        cameraModeIndex = (int)cameraMode;
    }

    private void AttachTo(Engine.Transform parent)
    {
        Transform.SetParent(parent, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Offered when cycling: the mode's flag is set and, for a viewpoint mode, the viewpoint exists.</summary>
    private bool IsOffered(CameraMode mode) => mode switch
    {
        CameraMode.TPS => useTPSCameraMode,
        CameraMode.FPS => useHoodCameraMode && hoodCam.Exists(),
        CameraMode.WHEEL => useWheelCameraMode && wheelCam.Exists(),
        CameraMode.FIXED => useFixedCameraMode && fixedCam.Exists(),
        CameraMode.CINEMATIC => useCinematicCameraMode && cinematicCam.Exists(),
        CameraMode.TOP => useTopCameraMode,
        CameraMode.ORBIT => useOrbitCameraMode,
        _ => false,
    };

    /// <summary>The mode itself when its viewpoint exists, else TPS: a missing viewpoint would leave the rig stranded.</summary>
    private CameraMode Playable(CameraMode mode)
    {
        bool missing = mode switch
        {
            CameraMode.FPS => !hoodCam.Exists(),
            CameraMode.WHEEL => !wheelCam.Exists(),
            CameraMode.FIXED => !fixedCam.Exists(),
            CameraMode.CINEMATIC => !cinematicCam.Exists(),
            _ => false,
        };
        if (!missing)
        {
            return mode;
        }
        Log.WarningFormat("Camera mode {0} has no viewpoint on this car; TPS is used.", mode);
        return CameraMode.TPS;
    }

    private void StepMode(float dt)
    {
        if (!Alive(playerCar))
        {
            return;
        }
        switch (cameraMode)
        {
            case CameraMode.TPS:
                TPS(dt);
                break;
            case CameraMode.FPS:
                FPS(dt);
                break;
            case CameraMode.FIXED:
                FIXED();
                break;
            case CameraMode.CINEMATIC:
                CINEMATIC(dt);
                break;
            case CameraMode.TOP:
                TOP(dt);
                break;
            case CameraMode.ORBIT:
                ORBIT();
                break;
        }
    }

    private void TPS(float dt)
    {
        if (timeWhileNotDrag >= resetCameraTime)
        {
            orbitX = 0f;
            orbitY = 0f;
        }
        var car = playerCar!;
        var follow = Alive(followTransform) ? followTransform! : car;
        targetFieldOfView = Maths.Lerp(TPSMinimumFOV, TPSMaximumFOV, MathF.Abs(speed) / 150f) + MathF.Cos(index) * 5f;

        var localVelocity = playerRigid.Exists() ? car.InverseTransformDirection(playerRigid.velocity) : Vector3.Zero;
        // Whole part of the clamped value: sideways motion slower than 1 m/s does not tilt.
        float sign = MathF.Truncate(Maths.Clamp(-localVelocity.X, -1f, 1f));
        tiltAngle = Maths.Lerp(0f, maximumTilt * sign, MathF.Abs(localVelocity.X) / 50f);

        float wantedRotationAngle = LookingBack ? LookBackYaw : follow.EulerAngles.Y + orbitY;
        float wantedHeight = follow.Position.Y + TPSHeight;
        currentRotationAngle = LerpAngle(currentRotationAngle, wantedRotationAngle, TPSRotationDamping * dt);
        float currentHeight = Maths.Lerp(Transform.Position.Y, wantedHeight, TPSHeightDamping * dt);

        var behind = Vector3.Transform(Vector3.UnitZ, Maths.Euler(0f, currentRotationAngle, 0f)) * TPSDistance;
        var position = follow.Position - behind;
        position.Y = currentHeight;
        Transform.Position = position;
        Transform.LookAt(follow.Position + Vector3.UnitY);
        var euler = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(euler.X, euler.Y, Maths.Clamp(tiltAngle, -MaximumRoll, MaximumRoll));

        ClipTPS(follow.Position);
    }

    /// <summary>Walls between the car and the camera pull the camera in to where the wall is.</summary>
    private void ClipTPS(Vector3 followPosition)
    {
        if (!pivot.Exists())
        {
            return;
        }
        var direction = Transform.Position - followPosition;
        if (direction.LengthSquared() > 1e-8f &&
            Physics.Raycast(followPosition, Vector3.Normalize(direction), out var hit, TPSDistance, clipMask, QueryTriggerInteraction.Ignore) &&
            hit.Distance > TPSDistance * 0.5f)
        {
            pivot.Transform.Position = hit.Point;
        }
        else
        {
            pivot.Transform.LocalPosition = Vector3.Zero;
        }
    }

    private void FPS(float dt)
    {
        if (timeWhileNotDrag >= resetCameraTime)
        {
            orbitX = 0f;
            orbitY = 0f;
            orbitRotation = Quaternion.Identity;
        }
        orbitRotation = Maths.Euler(orbitX, orbitY, 0f);
        if (!pivot.Exists())
        {
            return;
        }
        pivot.Transform.LocalRotation = useRotationInFPSMode
            ? Quaternion.Slerp(pivot.Transform.LocalRotation, orbitRotation, Maths.Clamp01(dt * 10f))
            : Quaternion.Identity;
    }

    private void FIXED()
    {
        if (!fixedCam.Exists())
        {
            return;
        }
        if (fixedCam.Transform.Parent is not null)
        {
            fixedCam.Transform.SetParent(null);
        }
        fixedCam.Track(playerCar!, playerRigid.Exists() ? playerRigid.velocity : Vector3.Zero);
    }

    private void CINEMATIC(float dt)
    {
        if (!cinematicCam.Exists())
        {
            return;
        }
        if (cinematicCam.Transform.Parent is not null)
        {
            cinematicCam.Transform.SetParent(null);
        }
        targetFieldOfView = cinematicCam.targetFOV;
        cinematicCam.Track(playerCar!, dt);
    }

    private void TOP(float dt)
    {
        if (!playerRigid.Exists())
        {
            return;
        }
        var car = playerCar!;
        targetPosition = car.Position + car.Forward * distanceOffset;
        if (cam.Exists())
        {
            cam.orthographic = useOrthoForTopCamera;
        }
        float t = MathF.Abs(speed) / 100f;
        distanceOffset = Maths.Lerp(0f, maximumZDistanceOffset, t);
        targetFieldOfView = Maths.Lerp(minimumOrtSize, maximumOrtSize, t);
        if (cam.Exists())
        {
            cam.orthographicSize = targetFieldOfView;
        }
        Transform.Position = SmoothApproach(pastFollowerPosition, pastTargetPosition, targetPosition, MathF.Max(MathF.Abs(speed), 0.5f), dt);
        Transform.Rotation = Maths.Euler(topCameraAngle);
        pastFollowerPosition = Transform.Position;
        pastTargetPosition = targetPosition;
        if (pivot.Exists())
        {
            pivot.Transform.LocalPosition = new Vector3(0f, 0f, -topCameraDistance);
        }
    }

    /// <summary>
    /// Critically damped approach of a moving target. A frame of no time (paused) or an unusable rate
    /// leaves the rig where it is: the step divides by the frame time.
    /// </summary>
    private Vector3 SmoothApproach(Vector3 past, Vector3 pastTarget, Vector3 target, float rate, float dt)
    {
        float t = dt * rate;
        if (!float.IsFinite(rate) || !(t > 0f) || !float.IsFinite(t) ||
            past == Vector3.Zero || pastTarget == Vector3.Zero || target == Vector3.Zero)
        {
            return Transform.Position;
        }
        var v = (target - pastTarget) / t;
        var f = past - pastTarget + v;
        return target - v + f * MathF.Exp(-t);
    }

    private void ORBIT()
    {
        var car = playerCar!;
        orbitRotation = Maths.Euler(orbitX, orbitY, 0f);
        Transform.Rotation = orbitRotation;
        Transform.Position = car.Position + Vector3.Transform(new Vector3(0f, 0f, -TPSDistance), orbitRotation);
    }

    private void UpdateSlowMotion()
    {
        var key = Settings.slowMotionKB;
        if (Runtime.Input.GetKey(key))
        {
            slowMotion = true;
            Time.TimeScale = SlowMotionTimeScale;
        }
        else if (slowMotion)
        {
            slowMotion = false;
            Time.TimeScale = orgTimeScale;
        }
    }

    private static bool Alive([NotNullWhen(true)] Engine.Transform? transform) => transform is not null && transform.SceneObject.Exists();

    /// <summary>Interpolates degrees the shorter way round, t clamped to 0..1.</summary>
    private static float LerpAngle(float a, float b, float t)
    {
        float delta = (b - a) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta < -180f)
        {
            delta += 360f;
        }
        return a + delta * Maths.Clamp01(t);
    }
}
