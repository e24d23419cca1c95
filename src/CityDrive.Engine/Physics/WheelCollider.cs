using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A ray-cast suspension wheel on a body (on the body's object or a child). The suspension hangs
/// from the object's position plus <see cref="center"/> along the object's down axis; the tyre
/// forces follow the friction curves; the wheel spins with inertia 0.5 m r^2. Wheels take no part
/// in triggers, contacts or queries.
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Suspension mount point in object space.</summary>
    public Vector3 center;
    public float radius = 0.5f;

    /// <summary>Wheel mass in kg; with the radius it sets the spin inertia.</summary>
    public float mass = 20f;

    /// <summary>Torque per unit of angular speed that slows a free wheel (N m s/rad).</summary>
    public float wheelDampingRate = 0.25f;

    /// <summary>Suspension travel in metres.</summary>
    public float suspensionDistance = 0.3f;

    /// <summary>Height above the contact at which the suspension and tyre forces act.</summary>
    public float forceAppPointDistance;

    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;

    /// <summary>Drive torque in N m, positive forward; kept until written again.</summary>
    public float motorTorque;

    /// <summary>Brake torque in N m; it only ever slows the wheel. Kept until written again.</summary>
    public float brakeTorque;

    /// <summary>Steering in degrees about the object's up axis, positive to the right.</summary>
    public float steerAngle;

    internal float angularSpeed;
    internal float stopImpulse;
    internal float stopPush;
    internal float sleepMotorTorque;
    internal float sleepBrakeTorque;
    internal float sleepSteerAngle;
    internal float spinAngle;
    internal bool grounded;
    internal WheelHit hit;
    internal float compression;
    internal Vector3 mount;
    internal Vector3 up;
    internal Vector3 appPoint;
    internal Vector3 forwardDir;
    internal Vector3 sideDir;
    internal float load;
    internal float bottomed;
    internal Vector3 bodyArm;
    internal Vector3 groundArm;
    internal float forwardMass;
    internal float sideMass;
    internal float forwardSlipState;
    internal float sidewaysSlipState;
    internal float effectiveRadius;
    internal float travel;
    internal Rigidbody? groundBody;

    // The steer rotation of the last steer angle seen: most steps steer as the one before.
    private float steerRotationAngle;
    private Quaternion steerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0f);

    internal override ColliderShape Shape => ColliderShape.Wheel;

    /// <summary>The rotation about the object's up axis by <see cref="steerAngle"/>.</summary>
    internal Quaternion SteerRotation()
    {
        float angle = steerAngle;
        if (BitConverter.SingleToInt32Bits(angle) != BitConverter.SingleToInt32Bits(steerRotationAngle))
        {
            steerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Maths.Deg2Rad);
            steerRotationAngle = angle;
        }
        return steerRotation;
    }

    /// <summary>Signed wheel speed in revolutions per minute, positive when rolling forward.</summary>
    public float Rpm => angularSpeed * (60f / (2f * MathF.PI));

    /// <summary>The wheel touched ground in the last physics step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>The load the suspension carries in the last step, in newtons.</summary>
    public float SuspensionForce => grounded ? load : 0f;

    protected override void OnEnable() => PhysicsWorld.Install(Runtime).AddWheel(this);

    protected override void OnDisable()
    {
        world?.RemoveWheel(this);
        grounded = false;
    }

    /// <summary>The last ground contact; false (and a default hit) when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>The wheel's centre along its suspension travel and its rotation with steer and spin.</summary>
    public void GetWorldPose(out Vector3 worldPosition, out Quaternion worldRotation)
    {
        Transform.ReadWorldPose(out var origin, out var rot, out var s);
        float sy = MathF.Abs(s.Y);
        var top = origin + Vector3.Transform(center * s, rot);
        var down = -Vector3.Transform(Vector3.UnitY, rot);
        float d = MathF.Max(suspensionDistance, 0f) * sy;
        float extension = grounded ? MathF.Max(0f, d - compression) : d;
        worldPosition = top + down * extension;
        worldRotation = Quaternion.Normalize(rot * Maths.Euler(0f, steerAngle, 0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle));
    }

    internal float Inertia
    {
        get
        {
            float r = effectiveRadius > 0f ? effectiveRadius : MathF.Abs(radius);
            return MathF.Max(0.5f * MathF.Max(mass, 0f) * r * r, 1e-3f);
        }
    }

    internal override void UpdateWorldShape()
    {
        // No basis: a wheel's ray test and overlap go through its pose, and wheels are in no contact.
        worldCenter = position + Vector3.Transform(center * scale, rotation);
        worldRadius = MathF.Abs(radius) * MathF.Abs(scale.Y);
        var e = new Vector3(worldRadius + MathF.Abs(suspensionDistance * scale.Y));
        bounds = new Aabb(worldCenter - e, worldCenter + e);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        GetWorldPose(out var c, out _);
        return Geometry.RaySphere(origin, direction, c, worldRadius, maxDistance, out distance, out normal);
    }

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        GetWorldPose(out var p, out _);
        return Vector3.DistanceSquared(p, c) <= (r + worldRadius) * (r + worldRadius);
    }
}
