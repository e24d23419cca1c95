using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

// Driving aids and behaviour presets: ABS and TCS act inside the wheels' brake and motor calls,
// the ESP check and the steering helper run here each physics step.
public partial class VDX_CarControllerV3
{
    public bool ABS = true;
    public bool TCS = true;
    public bool ESP = true;
    public bool steeringHelper = true;

    /// <summary>Switch of the traction helper; its step does nothing.</summary>
    public bool tractionHelper = true;

    /// <summary>Forward slip times brake above which ABS releases the brake.</summary>
    public float ABSThreshold = 0.35f;

    /// <summary>Slip at which traction control starts.</summary>
    public float TCSThreshold = 0.25f;

    /// <summary>Fraction of the torque removed at full slip.</summary>
    public float TCSStrength = 0.25f;

    /// <summary>Axle slip that counts as over- or understeer.</summary>
    public float ESPThreshold = 0.25f;
    public float ESPStrength = 0.25f;
    public float steerHelperLinearVelStrength = 0.1f;
    public float steerHelperAngularVelStrength = 0.1f;

    public bool ABSAct;
    public bool ESPAct;
    public bool overSteering;
    public bool underSteering;
    public float frontSlip;
    public float rearSlip;
    public bool applyCounterSteering = true;

    public Transform? velocityDirection;
    public Transform? steeringDirection;
    public float velocityAngle;
    public float oldRotation;

    // The steering marker's rotation for the last front steer angle.
    private float steerMarkerAngle;
    private Quaternion steerMarkerRotation = YawRotation(0f);

    /// <summary>Applies the controller side of the car's behaviour preset (once, when the car wakes).</summary>
    protected void ApplyBehaviorPreset()
    {
        switch (behaviorType)
        {
            case BehaviorType.Simulator:
                AntiRollAtLeast(1000f);
                break;
            case BehaviorType.Racing:
                steeringHelper = true;
                tractionHelper = true;
                steerHelperLinearVelStrength = Maths.Clamp(steerHelperLinearVelStrength, 0.25f, 1f);
                steerHelperAngularVelStrength = Maths.Clamp(steerHelperAngularVelStrength, 0.25f, 1f);
                AntiRollAtLeast(10000f);
                break;
            case BehaviorType.SemiArcade:
            case BehaviorType.Fun:
                ABS = false;
                TCS = false;
                ESP = false;
                steeringHelper = true;
                tractionHelper = true;
                steerHelperLinearVelStrength = Maths.Clamp(steerHelperLinearVelStrength, 0.5f, 1f);
                steerHelperAngularVelStrength = 1f;
                AntiRollAtLeast(behaviorType == BehaviorType.Fun ? 20000f : 10000f);
                gearShiftingDelay = MathF.Min(gearShiftingDelay, 0.1f);
                break;
            case BehaviorType.Drift:
                ABS = false;
                TCS = false;
                ESP = false;
                steeringHelper = false;
                tractionHelper = true;
                AntiRollAtLeast(2500f);
                gearShiftingDelay = MathF.Min(gearShiftingDelay, 0.15f);
                break;
        }
    }

    private void AntiRollAtLeast(float minimum)
    {
        antiRollFrontHorizontal = MathF.Max(antiRollFrontHorizontal, minimum);
        antiRollRearHorizontal = MathF.Max(antiRollRearHorizontal, minimum);
    }

    /// <summary>Flags over- and understeer from the axles' sideways slips; nothing is corrected from them.</summary>
    protected void ESPCheck()
    {
        frontSlip = SidewaysSlipOf(FrontLeftWheelCollider) + SidewaysSlipOf(FrontRightWheelCollider);
        rearSlip = SidewaysSlipOf(RearLeftWheelCollider) + SidewaysSlipOf(RearRightWheelCollider);
        overSteering = MathF.Abs(frontSlip) >= ESPThreshold;
        underSteering = MathF.Abs(rearSlip) >= ESPThreshold;
        ESPAct = overSteering || underSteering;
    }

    private static float SidewaysSlipOf(VDX_WheelCollider? wheel)
    {
        if (!wheel.Exists() || !wheel.wheelCollider.Exists())
        {
            return 0f;
        }
        wheel.wheelCollider.GetGroundHit(out var hit);
        return hit.SidewaysSlip;
    }

    /// <summary>Turns the car's velocity toward where the front wheels point.</summary>
    protected void SteerHelper(float dt)
    {
        if (rigid is null)
        {
            return;
        }
        if (steeringDirection is null || velocityDirection is null
            || !steeringDirection.SceneObject.Exists() || !velocityDirection.SceneObject.Exists())
        {
            steeringDirection = EnsureMarker(steeringDirection, "Steering Direction", new Vector3(1f, 2f, 0f));
            velocityDirection = EnsureMarker(velocityDirection, "Velocity Direction", new Vector3(-1f, 2f, 0f));
            return;
        }
        for (int i = 0; i < allWheelColliders.Length; i++)
        {
            // An airborne wheel has no ground normal: no help in the air.
            if (allWheelColliders[i].GroundHit.Normal == Vector3.Zero)
            {
                return;
            }
        }

        float forward = LocalVelocity.Z;
        velocityAngle = rigid.angularVelocity.Y * Maths.Clamp(forward, -1f, 1f) * 57.29578f;
        var velocityTarget = YawRotation(Maths.Clamp(velocityAngle / 3f, -45f, 45f));
        velocityDirection.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(velocityDirection.LocalRotation, velocityTarget, Maths.Clamp01(dt * 20f)));
        float frontSteer = FrontLeftWheelCollider.Exists() && FrontLeftWheelCollider.wheelCollider.Exists()
            ? FrontLeftWheelCollider.wheelCollider.steerAngle
            : 0f;
        if (BitConverter.SingleToInt32Bits(frontSteer) != BitConverter.SingleToInt32Bits(steerMarkerAngle))
        {
            // The wheels steer as they did last step most of the time: the same marker rotation.
            steerMarkerRotation = YawRotation(frontSteer);
            steerMarkerAngle = frontSteer;
        }
        steeringDirection.LocalRotation = steerMarkerRotation;

        var steerRotation = steeringDirection.LocalRotation;
        var velocityRotation = velocityDirection.LocalRotation;
        float sign = steerRotation.Y > velocityRotation.Y ? 1f : -1f;
        float between = AngleBetween(steerRotation, velocityRotation);
        rigid.AddRelativeTorque(
            Vector3.UnitY * (steerHelperAngularVelStrength * sign * between * Maths.Clamp(forward, -10f, 10f) / 500f),
            ForceMode.VelocityChange);

        float yaw = Yaw(Transform.Rotation);
        if (MathF.Abs(oldRotation - yaw) < 10f)
        {
            float turn = (yaw - oldRotation) * steerHelperLinearVelStrength * 0.5f;
            rigid.velocity = Vector3.Transform(rigid.velocity, YawRotation(turn));
        }
        oldRotation = yaw;
    }

    private Transform EnsureMarker(Transform? existing, string name, Vector3 localPosition)
    {
        if (existing is not null && existing.SceneObject.Exists())
        {
            return existing;
        }
        var marker = new SceneObject(name);
        marker.Transform.SetParent(Transform, worldPositionStays: false);
        marker.Transform.LocalPosition = localPosition;
        marker.Transform.LocalScale = new Vector3(0.1f, 0.1f, 3f);
        return marker.Transform;
    }

    /// <summary>A turn about the up axis by degrees; the same rotation as Euler (0, degrees, 0).</summary>
    private static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Maths.Deg2Rad);

    /// <summary>The y Euler angle (0..360) of a rotation, as <see cref="Maths.ToEuler(Quaternion)"/> gives it, without the other two.</summary>
    private static float Yaw(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float y = MathF.Abs(sinX) >= 0.99999f
            ? MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z))
            : MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        return Maths.Wrap360(y * Maths.Rad2Deg);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // From the turn between them: the arc cosine of a dot product near one cannot tell a
        // few hundredths of a degree from nothing, and driving straight lives there.
        var turn = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float sin = new Vector3(turn.X, turn.Y, turn.Z).Length();
        return 2f * MathF.Atan2(sin, MathF.Abs(turn.W)) * Maths.Rad2Deg;
    }
}
