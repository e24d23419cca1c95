using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// The first-person view and walk of the player on foot: drags turn the view smoothly toward an
/// accumulated target, the move input drives the character motor relative to the view's yaw,
/// and footsteps sound while the player moves.
/// </summary>
public class FPSController : Behaviour
{
    /// <summary>Walking time between footsteps at normal speed, seconds.</summary>
    public const float STEP_TIME = 0.45f;

    /// <summary>Name of the child object the footsteps sound from.</summary>
    public const string STEP_POINT_NAME = "Step point";

    /// <summary>The look and move state; copied whole.</summary>
    public struct CameraState
    {
        /// <summary>Applied yaw, degrees.</summary>
        public float rotationX;

        /// <summary>Applied pitch, degrees.</summary>
        public float rotationY;

        /// <summary>Target yaw and pitch accumulated from drags.</summary>
        public Vector2 mouseDirection;

        /// <summary>The last move input.</summary>
        public Vector3 direction;
    }

    public CharacterMotor? motor;
    public Camera? FPSCamera;

    /// <summary>The head pivot that turns with the look; without it the object itself turns.</summary>
    public Transform? FPSmain;
    public CameraState cameraState;
    public Quaternion originalRotation = Quaternion.Identity;
    public List<AudioClip> stepAudio = new();
    public float stepVolume = 1f;
    public float stepTimer;
    public Transform? stepPoint;

    static FPSController()
    {
        ProcessState.Register(() => AimSenstivity = 1f);
    }

    /// <summary>Look sensitivity; the settings screen sets it from the sensitivity setting.</summary>
    public static float AimSenstivity { get; set; } = 1f;

    protected override void Awake()
    {
        if (!FPSCamera.Exists())
        {
            FPSCamera = GetComponentInChildren<Camera>();
        }
        motor = GetComponent<CharacterMotor>();
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.constraints |= RigidbodyConstraints.FreezeRotation;
        }
        originalRotation = Quaternion.Identity;
        var point = new SceneObject(STEP_POINT_NAME);
        point.Transform.SetParent(Transform, worldPositionStays: true);
        float height = GetComponent<CharacterController>()?.height ?? 0f;
        point.Transform.LocalPosition = -Vector3.UnitY * height;
        stepPoint = point.Transform;
    }

    protected override void OnEnable()
    {
        cameraState.rotationX = 0f;
        cameraState.rotationY = 0f;
        cameraState.mouseDirection = Vector2.Zero;
        cameraState.direction = Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (motor is not null)
        {
            motor.boostMults = Maths.Lerp(motor.boostMults, 1f, 0.5f * dt);
        }

        ref var state = ref cameraState;
        state.rotationX = Maths.Lerp(state.rotationX, state.mouseDirection.X, 10f * dt);
        state.rotationY = Maths.Lerp(state.rotationY, state.mouseDirection.Y, 10f * dt);
        if (state.rotationX >= 360f)
        {
            state.rotationX -= 360f;
            state.mouseDirection.X -= 360f;
        }
        else if (state.rotationX <= -360f)
        {
            state.rotationX += 360f;
            state.mouseDirection.X += 360f;
        }
        state.rotationX = ClampAngle(state.rotationX, -360f, 360f);
        state.rotationY = ClampAngle(state.rotationY, -80f, 80f);

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, state.rotationX * Maths.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, state.rotationY * Maths.Deg2Rad);
        var target = originalRotation * yaw * pitch;
        if (FPSmain is not null && FPSmain.SceneObject.Exists())
        {
            FPSmain.LocalRotation = Quaternion.Lerp(FPSmain.LocalRotation, target, Maths.Clamp01(30f * dt));
        }
        else
        {
            Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, target, Maths.Clamp01(20f * dt));
        }

        if (state.direction.Length() > 0.1f)
        {
            stepTimer += dt * (motor?.boostMults ?? 1f);
        }
        if (stepTimer > STEP_TIME && stepAudio.Count > 0)
        {
            var clip = stepAudio.GetRandom();
            var at = stepPoint is not null && stepPoint.SceneObject.Exists() ? stepPoint.Position : Transform.Position;
            GlobalAudioSystem.PlayClipAtPoint(clip, at, stepVolume, null, Transform, 0f);
            stepTimer = 0f;
        }
    }

    /// <summary>The wanted move relative to the view's yaw; a half-pushed stick gives a quarter of the speed.</summary>
    public void Move(Vector3 direction)
    {
        cameraState.direction = direction;
        if (direction != Vector3.Zero)
        {
            float n = direction.Length();
            float shaped = MathF.Min(1f, n);
            direction = direction / n * (shaped * shaped);
        }
        var view = Transform;
        if (FPSmain is not null)
        {
            view = FPSCamera.Exists() ? FPSCamera.Transform : FPSmain;
        }
        float yaw = Maths.ToEuler(view.Rotation).Y;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Maths.Deg2Rad);
        if (motor is not null)
        {
            motor.inputMoveDirection = Vector3.Transform(direction, rot);
        }
    }

    public void Aim(Vector2 delta) => cameraState.mouseDirection += delta * AimSenstivity;

    public void Jump(bool jump)
    {
        if (motor is not null)
        {
            motor.inputJump = jump;
        }
    }

    public void Boost(float boost)
    {
        if (motor is not null)
        {
            motor.boostMults = boost;
        }
    }

    public CameraState GetCameraState() => cameraState;

    public void SetCameraState(CameraState state) => cameraState = state;

    /// <summary>One turn is added or taken away first, then the angle is clamped.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }
        if (angle > 360f)
        {
            angle -= 360f;
        }
        return Maths.Clamp(angle, min, max);
    }
}
