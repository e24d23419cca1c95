using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// A networked car's four wheel models: the owner streams their local rotations, the front and
/// rear wheel heights and the steering angle; a replica eases its wheel models toward them.
/// </summary>
public class NetworkWheels : NetworkComponent
{
    public const float INTERPOLATION_SPEED = 10f;

    /// <summary>Highest wheel travel from its rest height a peer may send, in metres.</summary>
    public const float MAX_PLAUSIBLE_HEIGHT = 5f;

    /// <summary>Largest steering angle a peer may send, in degrees.</summary>
    public const int MAX_STEER_ANGLE = 90;

    public readonly Transform?[] wheels = new Transform?[4];
    public readonly VDX_WheelCollider?[] wheelColliders = new VDX_WheelCollider?[4];
    public readonly Quaternion[] rotations = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    public float frontHeight;
    public float rearHeight;
    public int steerAngle;

    private bool received;

    /// <summary>States dropped as not finite or implausible.</summary>
    public int RejectedStates { get; private set; }

    public override int StreamBytes => 4 * 4 + 2 + 2 + 1;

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
        for (int i = 0; i < 4; i++)
        {
            rotations[i] = Quaternion.Identity;
        }
        frontHeight = wheels[0]?.LocalPosition.Y ?? 0f;
        rearHeight = wheels[2]?.LocalPosition.Y ?? 0f;
    }

    public override void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            for (int i = 0; i < 4; i++)
            {
                var rotation = wheels[i]?.LocalRotation ?? Quaternion.Identity;
                stream.Rotation(ref rotation);
            }
            float front = wheels[0]?.LocalPosition.Y ?? 0f;
            float rear = wheels[2]?.LocalPosition.Y ?? 0f;
            stream.Half(ref front);
            stream.Half(ref rear);
            int steer = (int)MathF.Round(wheelColliders[0]?.wheelCollider?.steerAngle ?? 0f, MidpointRounding.AwayFromZero);
            stream.SmallInt(ref steer);
            return;
        }
        Span<Quaternion> read = stackalloc Quaternion[4];
        for (int i = 0; i < 4; i++)
        {
            stream.Rotation(ref read[i]);
        }
        float f = 0f, r = 0f;
        int angle = 0;
        stream.Half(ref f);
        stream.Half(ref r);
        stream.SmallInt(ref angle);
        if (!float.IsFinite(f) || !float.IsFinite(r) || MathF.Abs(f) > MAX_PLAUSIBLE_HEIGHT || MathF.Abs(r) > MAX_PLAUSIBLE_HEIGHT || Math.Abs(angle) > MAX_STEER_ANGLE)
        {
            RejectedStates++;
            return;
        }
        read.CopyTo(rotations);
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
        for (int i = 0; i < 4; i++)
        {
            var wheel = wheels[i];
            if (wheel is null || !wheel.SceneObject.Exists())
            {
                continue;
            }
            wheel.LocalRotation = Quaternion.Slerp(wheel.LocalRotation, rotations[i], t);
            var p = wheel.LocalPosition;
            wheel.LocalPosition = Vector3.Lerp(p, new Vector3(p.X, i < 2 ? frontHeight : rearHeight, p.Z), t);
        }
        for (int i = 0; i < 2; i++)
        {
            if (wheelColliders[i]?.wheelCollider is { } collider)
            {
                collider.steerAngle = steerAngle;
            }
        }
        for (int i = 0; i < 4; i++)
        {
            AlignSupport(wheelColliders[i], wheels[i]);
        }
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
