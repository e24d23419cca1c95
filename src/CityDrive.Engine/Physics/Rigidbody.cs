using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A rigid body on its object; colliders on the object and its children (down to another body)
/// form its shape. Its centre of mass and inertia come from those colliders unless set. Moving the
/// object's transform teleports the body. Velocities are world-space; the velocity is that of the
/// centre of mass.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool isKinematic;
    public bool useGravity = true;
    public bool detectCollisions = true;
    public RigidbodyConstraints constraints;

    /// <summary>Angular speed cap in radians per second.</summary>
    public float maxAngularVelocity = 7f;

    public RigidbodyInterpolation interpolation;

    /// <summary>Whether contacts are found along the body's motion (fast debris, thrown objects) or only at its pose.</summary>
    public CollisionDetectionMode collisionDetectionMode;

    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal bool massDirty = true;

    // Mass properties in body space (unscaled, the object's axes).
    private Vector3 localCenterOfMass;
    private bool customCenterOfMass;
    private Vector3 inertiaPerMass = new(0.1f);
    private Vector3 customInertia;
    private bool hasCustomInertia;
    private Quaternion inertiaRotation = Quaternion.Identity;
    private bool customInertiaRotation;

    // Simulation state.
    internal Vector3 position;
    internal Quaternion rotation = Quaternion.Identity;
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation;
    internal bool hasWritten;
    internal Vector3 worldCenterOfMass;
    internal Vector3 inverseMass;
    internal Mat3 inverseInertiaWorld;
    internal Vector3 forceSum;
    internal Vector3 accelerationSum;
    internal Vector3 impulseSum;
    internal Vector3 velocityChangeSum;
    internal Vector3 torqueSum;
    internal Vector3 angularAccelerationSum;
    internal Vector3 angularImpulseSum;
    internal Vector3 angularVelocityChangeSum;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal bool hasMoveRotation;
    internal Quaternion moveRotation;
    internal Vector3 pseudoVelocity;
    internal Vector3 startVelocity;
    internal Vector3 momentumShift;
    internal bool sleeping;
    internal float calmTime;

    /// <summary>The speed (of the sleep energy) its calm began at.</summary>
    internal float calmSpeed;
    internal Rigidbody? sleepNext;
    internal int sleepPoseVersion;
    internal int islandIndex;
    internal Vector3 startAngularVelocity;
    internal Vector3 pseudoAngularVelocity;

    /// <summary>The physics world this body is registered with, if any.</summary>
    public PhysicsWorld? PhysicsWorld => world;

    /// <summary>Centre of mass in the object's space (unscaled); setting it stops automatic placement.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            RefreshMass();
            return localCenterOfMass;
        }
        set
        {
            localCenterOfMass = value;
            customCenterOfMass = true;
            massDirty = true;
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            RefreshMass();
            return CurrentPosition + Vector3.Transform(localCenterOfMass, CurrentRotation);
        }
    }

    /// <summary>Principal moments of inertia (kg m^2); setting them stops automatic computation.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            RefreshMass();
            return hasCustomInertia ? customInertia : inertiaPerMass * MathF.Max(mass, 0f);
        }
        set
        {
            customInertia = Vector3.Max(value, Vector3.Zero);
            hasCustomInertia = true;
        }
    }

    /// <summary>Orientation of the principal axes in the object's space.</summary>
    public Quaternion InertiaTensorRotation
    {
        get
        {
            RefreshMass();
            return inertiaRotation;
        }
        set
        {
            inertiaRotation = Quaternion.Normalize(value);
            customInertiaRotation = true;
        }
    }

    /// <summary>The body's pose: its object's world position.</summary>
    public Vector3 Position
    {
        get => CurrentPosition;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => CurrentRotation;
        set => Transform.Rotation = value;
    }

    /// <summary>
    /// Kinetic energy per unit mass (J/kg) below which the body counts as at rest; at rest for a
    /// while, with all it touches, it sleeps. Zero or less keeps it awake.
    /// </summary>
    public float sleepThreshold = 0.005f;

    /// <summary>Whether the body is asleep: at rest and not simulated until something wakes it.</summary>
    public bool IsSleeping => sleeping;

    /// <summary>Wakes the body and the bodies resting with it.</summary>
    public void WakeUp()
    {
        if (world is not null)
        {
            world.Wake(this);
        }
        else
        {
            sleeping = false;
            sleepNext = null;
        }
        calmTime = 0f;
    }

    /// <summary>Puts the body to sleep now; a contact, force or move wakes it again.</summary>
    public void Sleep()
    {
        if (world is not null)
        {
            world.PutToSleep(this);
        }
    }

    private Vector3 CurrentPosition => Transform.Position;

    private Quaternion CurrentRotation => Transform.Rotation;

    /// <summary>Places the centre of mass from the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        massDirty = true;
    }

    /// <summary>Computes the inertia tensor from the colliders again.</summary>
    public void ResetInertiaTensor()
    {
        hasCustomInertia = false;
        customInertiaRotation = false;
        massDirty = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                forceSum += force;
                break;
            case ForceMode.Acceleration:
                accelerationSum += force;
                break;
            case ForceMode.Impulse:
                impulseSum += force;
                break;
            default:
                velocityChangeSum += force;
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the object's axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, CurrentRotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                torqueSum += torque;
                break;
            case ForceMode.Acceleration:
                angularAccelerationSum += torque;
                break;
            case ForceMode.Impulse:
                angularImpulseSum += torque;
                break;
            default:
                angularVelocityChangeSum += torque;
                break;
        }
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the object's axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, CurrentRotation), mode);

    /// <summary>A force at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint))
        {
            return;
        }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of the body at a point in its object's space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Moves a kinematic body to a pose during the next step, pushing what it meets; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 target)
    {
        hasMoveTarget = true;
        movePosition = target;
    }

    public void MoveRotation(Quaternion target)
    {
        hasMoveRotation = true;
        moveRotation = Quaternion.Normalize(target);
    }

    internal override void OnObjectActivated() => PhysicsWorld.Install(SceneObject.Runtime).AddBody(this);

    internal override void OnObjectDeactivated() => world?.RemoveBody(this);

    internal override void OnComponentDestroyed() => world?.RemoveBody(this);

    internal bool HasForces =>
        forceSum != Vector3.Zero || accelerationSum != Vector3.Zero || impulseSum != Vector3.Zero || velocityChangeSum != Vector3.Zero
        || torqueSum != Vector3.Zero || angularAccelerationSum != Vector3.Zero || angularImpulseSum != Vector3.Zero || angularVelocityChangeSum != Vector3.Zero;

    internal void ClearForces()
    {
        forceSum = accelerationSum = impulseSum = velocityChangeSum = Vector3.Zero;
        torqueSum = angularAccelerationSum = angularImpulseSum = angularVelocityChangeSum = Vector3.Zero;
    }

    internal void RefreshMass()
    {
        if (!massDirty)
        {
            return;
        }
        massDirty = false;
        if (world is not null)
        {
            world.RefreshColliderPoses(this);
        }
        ComputeMassProperties();
    }

    /// <summary>Centre of mass and inertia from the attached colliders' volumes (uniform density).</summary>
    private void ComputeMassProperties()
    {
        float totalVolume = 0f;
        var centroid = Vector3.Zero;
        foreach (var c in colliders)
        {
            if (c.isTrigger || !c.LocalMassProperties(out float v, out var localCentroid, out _))
            {
                continue;
            }
            totalVolume += v;
            centroid += (c.relativePosition + Vector3.Transform(localCentroid, c.relativeRotation)) * v;
        }
        if (totalVolume <= 0f)
        {
            if (!customCenterOfMass)
            {
                localCenterOfMass = Vector3.Zero;
            }
            inertiaPerMass = new Vector3(0.1f);
            if (!customInertiaRotation)
            {
                inertiaRotation = Quaternion.Identity;
            }
            return;
        }
        centroid /= totalVolume;
        if (!customCenterOfMass)
        {
            localCenterOfMass = centroid;
        }
        var tensor = Mat3.Zero;
        foreach (var c in colliders)
        {
            if (c.isTrigger || !c.LocalMassProperties(out float v, out var localCentroid, out var principal))
            {
                continue;
            }
            float share = v / totalVolume;
            var r = Mat3.FromQuaternion(c.relativeRotation);
            var at = c.relativePosition + Vector3.Transform(localCentroid, c.relativeRotation);
            tensor = tensor + (Mat3.Rotated(r, principal) + Mat3.Offset(at - localCenterOfMass)) * share;
        }
        tensor.Eigen(out var values, out var vectors);
        inertiaPerMass = Vector3.Max(values, new Vector3(1e-6f));
        if (!customInertiaRotation)
        {
            inertiaRotation = vectors.ToQuaternion();
        }
    }

    /// <summary>World inverse mass per axis and inverse inertia, honouring kinematic and frozen axes.</summary>
    internal void PrepareSolver()
    {
        RefreshMass();
        if (isKinematic || mass <= 0f)
        {
            inverseMass = Vector3.Zero;
            inverseInertiaWorld = Mat3.Zero;
            return;
        }
        float inv = 1f / mass;
        inverseMass = new Vector3(
            (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : inv,
            (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : inv,
            (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : inv);
        var inertia = hasCustomInertia ? customInertia : inertiaPerMass * mass;
        var invInertia = new Vector3(
            inertia.X > 1e-12f ? 1f / inertia.X : 0f,
            inertia.Y > 1e-12f ? 1f / inertia.Y : 0f,
            inertia.Z > 1e-12f ? 1f / inertia.Z : 0f);
        var r = Mat3.FromQuaternion(rotation * inertiaRotation);
        var world = Mat3.Rotated(r, invInertia);
        if ((constraints & RigidbodyConstraints.FreezeRotation) != 0)
        {
            var keep = new Vector3(
                (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
                (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
                (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);
            world = new Mat3(world.R0 * keep * keep.X, world.R1 * keep * keep.Y, world.R2 * keep * keep.Z);
        }
        inverseInertiaWorld = world;
    }

    internal Vector3 LocalCenterOfMassUnchecked => localCenterOfMass;

    /// <summary>Principal moments (kg m^2) along <see cref="InertiaRotationUnchecked"/>, as the solver uses them.</summary>
    internal Vector3 PrincipalInertia => hasCustomInertia ? customInertia : inertiaPerMass * mass;

    internal Quaternion InertiaRotationUnchecked => inertiaRotation;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
