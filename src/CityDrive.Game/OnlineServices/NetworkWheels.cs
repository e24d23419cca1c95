using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// A networked car's four wheel models: the owner streams how far each has turned about its axle,
/// the front and rear wheel heights and the steering angle (7 bytes); a replica eases its wheel
/// models toward them, leaning each by its own camber as the owner's does.
/// </summary>
public class NetworkWheels : NetworkComponent
{
    public const float INTERPOLATION_SPEED = 10f;

    /// <summary>Largest steering angle a peer may send, in degrees.</summary>
    public const int MAX_STEER_ANGLE = 90;

    public readonly Transform?[] wheels = new Transform?[4];
    public readonly VDX_WheelCollider?[] wheelColliders = new VDX_WheelCollider?[4];

    /// <summary>Each wheel's turn about its axle in degrees, as last streamed.</summary>
    public readonly float[] spins = new float[4];
    public float frontHeight;
    public float rearHeight;
    public int steerAngle;

    private bool received;

    /// <summary>States dropped as implausible.</summary>
    public int RejectedStates { get; private set; }

    /// <summary>Four turns of a byte each, two heights in centimetres, the steering in whole degrees.</summary>
    public override int StreamBytes => 4 + 2 + 1;

    /// <summary>Writes the wheels' part of a state as the owner's client does.</summary>
    public static void Write(NetworkStream stream, ReadOnlySpan<float> spinDegrees, float frontHeight, float rearHeight, float steerDegrees)
    {
        for (int i = 0; i < 4; i++)
        {
            float spin = i < spinDegrees.Length ? spinDegrees[i] : 0f;
            stream.Angle(ref spin);
        }
        stream.Centimetres(ref frontHeight);
        stream.Centimetres(ref rearHeight);
        int steer = float.IsFinite(steerDegrees) ? (int)Math.Clamp(MathF.Round(steerDegrees, MidpointRounding.AwayFromZero), -1000f, 1000f) : 0;
        stream.SmallInt(ref steer);
    }

    /// <summary>
    /// The turn of a wheel model about its axle, from its rotation in the car: the model turns about
    /// its own X axis last, after the steering and the camber, so the twist about X is the turn
    /// (steering and camber together shift it by well under a degree, about one at 30° of lock with
    /// 5° of camber: less than a byte's step).
    /// </summary>
    public static float SpinOf(Quaternion local) => 2f * MathF.Atan2(local.X, local.W) * (180f / MathF.PI);

    protected override void Start()
    {
        var controller = GetComponentInParent<VDX_CarControllerV3>();
        if (controller is null)
        {
            return;
        }
        wheels[0] = controller.FrontLeftWheelTransform;
        wheels[1] = controller.FrontRightWheelTransform;
        wheels[2] = controller.RearLeftWheelTransform;
        wheels[3] = controller.RearRightWheelTransform;
        wheelColliders[0] = controller.FrontLeftWheelCollider;
        wheelColliders[1] = controller.FrontRightWheelCollider;
        wheelColliders[2] = controller.RearLeftWheelCollider;
        wheelColliders[3] = controller.RearRightWheelCollider;
        Array.Clear(spins);
        frontHeight = wheels[0]?.LocalPosition.Y ?? 0f;
        rearHeight = wheels[2]?.LocalPosition.Y ?? 0f;
    }

    public override void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            Span<float> turns = stackalloc float[4];
            for (int i = 0; i < 4; i++)
            {
                turns[i] = wheels[i] is { } wheel ? SpinOf(wheel.LocalRotation) : 0f;
            }
            Write(stream, turns, wheels[0]?.LocalPosition.Y ?? 0f, wheels[2]?.LocalPosition.Y ?? 0f, wheelColliders[0]?.wheelCollider?.steerAngle ?? 0f);
            return;
        }
        Span<float> read = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            stream.Angle(ref read[i]);
        }
        float f = 0f, r = 0f;
        int angle = 0;
        stream.Centimetres(ref f);
        stream.Centimetres(ref r);
        stream.SmallInt(ref angle);
        if (Math.Abs(angle) > MAX_STEER_ANGLE)
        {
            RejectedStates++;
            return;
        }
        read.CopyTo(spins);
        frontHeight = f;
        rearHeight = r;
        steerAngle = angle;
        received = true;
    }

    protected override void Update()
    {
        if (!received || !IsRemote)
        {
            return;
        }
        float t = Math.Clamp(Runtime.Time.DeltaTime * INTERPOLATION_SPEED, 0f, 1f);
        for (int i = 0; i < 2; i++)
        {
            if (wheelColliders[i]?.wheelCollider is { } collider)
            {
                collider.steerAngle = steerAngle;
            }
        }
        for (int i = 0; i < 4; i++)
        {
            var wheel = wheels[i];
            if (wheel is null || !wheel.SceneObject.Exists())
            {
                continue;
            }
            wheel.LocalRotation = Quaternion.Slerp(wheel.LocalRotation, Pose(i, wheel), t);
            var p = wheel.LocalPosition;
            wheel.LocalPosition = Vector3.Lerp(p, new Vector3(p.X, i < 2 ? frontHeight : rearHeight, p.Z), t);
        }
        for (int i = 0; i < 4; i++)
        {
            AlignSupport(wheelColliders[i], wheels[i]);
        }
    }

    /// <summary>The wheel model's rotation in the car as the owner's wheel puts it: steered, leaned by the camber (the other way on the right), turned.</summary>
    private Quaternion Pose(int i, Transform wheel)
    {
        var collider = wheelColliders[i];
        float steer = collider?.wheelCollider?.steerAngle ?? (i < 2 ? steerAngle : 0f);
        float camber = collider?.camber ?? 0f;
        if (camber != 0f && Transform.InverseTransformPoint(wheel.Position).X >= 0f)
        {
            camber = -camber;
        }
        return Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Maths.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, camber * Maths.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spins[i] * Maths.Deg2Rad));
    }

    /// <summary>A replica's brake parts sit with its streamed wheel model, not with the idle physics wheel.</summary>
    private static void AlignSupport(VDX_WheelCollider? wheel, Transform? model)
    {
        if (wheel?.supportModel is not { } support || model is null || !support.SceneObject.Exists())
        {
            return;
        }
        support.Position = model.Position;
        support.LocalRotation = Maths.Euler(0f, wheel.wheelCollider?.steerAngle ?? 0f, 0f);
    }
}
