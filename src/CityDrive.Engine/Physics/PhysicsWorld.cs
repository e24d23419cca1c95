using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// The runtime's rigid-body simulation: bodies, colliders, wheels and joints registered while they
/// are enabled on active objects. One step: transforms are read (a moved transform teleports its
/// body), forces, gravity and the gyroscopic term act, wheels run in substeps car by car, contacts
/// (swept along the motion for continuous bodies) and joints are solved by sequential impulses,
/// poses are written back, islands at rest fall asleep, then trigger and collision callbacks run.
/// Deterministic: everything runs in registration order on the calling thread.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStep
{
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Velocity iterations of the contact and joint solver per step.</summary>
    public int solverIterations = 8;

    /// <summary>
    /// Most velocity iterations of the contacts per step: a stack needs many (a push crosses one
    /// body per pass), so contacts go on past <see cref="solverIterations"/> until they change the
    /// velocities by less than <see cref="contactTolerance"/> or reach this count.
    /// </summary>
    public int contactIterations = 32;

    /// <summary>Speed change (m/s) below which a contact pass counts as settled.</summary>
    public float contactTolerance = 1e-4f;

    /// <summary>Wheel and drivetrain substeps inside one physics step.</summary>
    public int wheelSubsteps = 2;

    /// <summary>Whether queries report triggers when they ask for the global rule.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Approach speed below which contacts do not bounce (m/s).</summary>
    public float bounceThreshold = 2f;

    /// <summary>Overlap left to contacts so they stay touching (m).</summary>
    public float contactSlop = 0.005f;

    /// <summary>Fraction of the overlap removed per step.</summary>
    public float positionCorrection = 0.2f;

    /// <summary>Gap below which shapes count as touching (m).</summary>
    public float contactOffset = 0.02f;

    /// <summary>Speed used in place of a smaller ground speed when wheel slips are computed (m/s).</summary>
    public float wheelMinSlipSpeed = 1f;

    private const float MaxCorrectionSpeed = 3f;

    private readonly Runtime runtime;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<WheelCollider> wheelList = new();
    private readonly List<ConfigurableJoint> joints = new();
    private readonly uint[] layerMatrix = new uint[32];
    private readonly ContactBuffer contactBuffer = new();
    private readonly List<int> triangleScratch = new(64);
    private readonly List<Collider> queryScratch = new(64);
    private int nextProxyId;
    private int seenHierarchyVersion = -1;
    private bool inStep;
    private int stepCount;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < 32; i++)
        {
            layerMatrix[i] = uint.MaxValue;
        }
    }

    /// <summary>The physics world of a runtime, installed as its <see cref="Runtime.Physics"/> on first use.</summary>
    public static PhysicsWorld Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Physics is PhysicsWorld existing)
        {
            return existing;
        }
        if (runtime.Physics is not null)
        {
            throw new InvalidOperationException("The runtime already has another physics step installed.");
        }
        var world = new PhysicsWorld(runtime);
        runtime.Physics = world;
        return world;
    }

    /// <summary>The world of the current runtime, installed on first use.</summary>
    public static PhysicsWorld Current => Install(Runtime.Current);

    /// <summary>Physics steps simulated so far.</summary>
    public int StepCount => stepCount;

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    public int WheelCount => wheelList.Count;

    /// <summary>Pairs of colliders that meet and whose bounds overlap, kept from the last step.</summary>
    public int PairCount => pairs.Count;

    // Layer collision matrix

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            layerMatrix[layer1] &= ~(1u << layer2);
            layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerMatrix[layer1] |= 1u << layer2;
            layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (layerMatrix[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)layerMatrix[layer]);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0..31.");
        }
    }

    private bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    /// <summary>Whether two colliders may meet: their layers collide and neither excludes the other's layer.</summary>
    private bool Meet(Collider a, int layerA, Collider b, int layerB) =>
        LayersCollide(layerA, layerB) && (a.excludeLayers & (1 << layerB)) == 0 && (b.excludeLayers & (1 << layerA)) == 0;

    // Registration

    internal void AddBody(Rigidbody body)
    {
        if (body.world == this)
        {
            return;
        }
        body.world = this;
        body.massDirty = true;
        body.hasWritten = false;
        bodies.Add(body);
        nestedDirty = true;
        // Colliders below now belong to this body (or keep a nearer one).
        foreach (var c in body.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.world == this)
            {
                Reattach(c);
            }
        }
    }

    internal void RemoveBody(Rigidbody body)
    {
        if (body.world != this)
        {
            return;
        }
        if (body.sleeping)
        {
            // What rested on it must fall.
            Wake(body);
        }
        body.world = null;
        bodies.Remove(body);
        nestedDirty = true;
        for (int i = body.colliders.Count - 1; i >= 0; i--)
        {
            Reattach(body.colliders[i]);
        }
        foreach (var w in wheelList)
        {
            if (w.body == body)
            {
                ReattachWheel(w);
            }
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.world == this)
        {
            return;
        }
        c.world = this;
        c.proxyId = ++nextProxyId;
        c.body = null;
        c.lastParent = c.Transform.Parent;
        colliders.Add(c);
        unsynced.Add(c);
        Reattach(c);
        c.SyncPose();
        UpdateRelativePose(c);
        GridInsert(c);
        if (c.body is null)
        {
            // Met as a moved one in the next step.
            c.movedStep = stepCount + 1;
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this)
        {
            return;
        }
        colliders.Remove(c);
        unsynced.Remove(c);
        GridRemove(c);
        Detach(c);
        c.world = null;
    }

    internal void AddWheel(WheelCollider w)
    {
        if (w.world == this)
        {
            return;
        }
        w.world = this;
        w.proxyId = ++nextProxyId;
        w.lastParent = w.Transform.Parent;
        wheelList.Add(w);
        ReattachWheel(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w.world != this)
        {
            return;
        }
        wheelList.Remove(w);
        w.body?.wheels.Remove(w);
        w.body = null;
        w.world = null;
    }

    internal void AddJoint(ConfigurableJoint joint)
    {
        if (joint.world == this)
        {
            return;
        }
        joint.world = this;
        joint.configured = false;
        joints.Add(joint);
    }

    internal void RemoveJoint(ConfigurableJoint joint)
    {
        if (joint.world != this)
        {
            return;
        }
        joints.Remove(joint);
        joint.world = null;
    }

    private Rigidbody? FindBody(Component c) => FindBodyAt(c.Transform);

    /// <summary>The nearest body of this world on the transform or above it.</summary>
    private Rigidbody? FindBodyAt(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody rb && rb.world == this && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void Reattach(Collider c)
    {
        c.attachDirty = false;
        c.lastParent = c.Transform.Parent;
        var body = FindBody(c);
        if (body == c.body)
        {
            return;
        }
        if (c.body is { sleeping: true } left)
        {
            Wake(left);
        }
        Detach(c);
        c.body = body;
        if (body is not null)
        {
            // A body that gains or loses a collider has a new shape: it takes its place awake.
            if (body.sleeping)
            {
                Wake(body);
            }
            body.colliders.Add(c);
            body.massDirty = true;
            UpdateRelativePose(c);
        }
    }

    private static void Detach(Collider c)
    {
        if (c.body is null)
        {
            return;
        }
        c.body.colliders.Remove(c);
        c.body.massDirty = true;
        c.body = null;
    }

    private void ReattachWheel(WheelCollider w)
    {
        w.attachDirty = false;
        w.lastParent = w.Transform.Parent;
        var body = FindBody(w);
        if (body == w.body)
        {
            return;
        }
        w.body?.wheels.Remove(w);
        w.body = body;
        body?.wheels.Add(w);
    }

    private static void UpdateRelativePose(Collider c)
    {
        var body = c.body;
        if (body is null)
        {
            return;
        }
        var t = body.Transform;
        var inverse = Quaternion.Inverse(t.Rotation);
        c.relativePosition = Vector3.Transform(c.position - t.Position, inverse);
        c.relativeRotation = Quaternion.Normalize(inverse * c.rotation);
    }

    /// <summary>Fresh collider poses of one body, for mass properties asked between steps.</summary>
    internal void RefreshColliderPoses(Rigidbody body)
    {
        foreach (var c in body.colliders)
        {
            c.SyncPose();
            UpdateRelativePose(c);
        }
    }

    // The step

    /// <inheritdoc />
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f || float.IsNaN(deltaTime))
        {
            return;
        }
        stepCount++;
        inStep = true;
        try
        {
            WakeDisturbed();
            SyncFromTransforms(deltaTime);
            // Wheels measure their suspensions before this step's forces, then integrate them.
            SimulateWheels(deltaTime);
            FindContacts(deltaTime);
            Solve(deltaTime);
            MeasureJointLoads(deltaTime);
            IntegratePoses(deltaTime);
            KeepNestedBodyPoses();
            UpdateSleep(deltaTime);
            BuildEvents();
        }
        finally
        {
            inStep = false;
        }
        MarkSynced();
        DispatchEvents();
        RaiseJointBreaks();
    }

    // A solid collider of no body that comes or is moved (a gate) meets sleeping bodies where it
    // now is: they wake, so their pairs with it are found (sleeping bodies look for no pairs).
    private void WakeSleepersAround(Collider moved)
    {
        GridQuery(moved.bounds.Expanded(contactOffset), candidates);
        for (int k = 0; k < candidates.Count; k++)
        {
            if (candidates[k].body is { sleeping: true } sleeper)
            {
                Wake(sleeper);
            }
        }
        candidates.Clear();
    }

    private void SyncFromTransforms(float dt)
    {
        unsynced.Clear();
        movedZones.Clear();
        sleepers.Clear();
        // Re-parented colliders may belong to another body now (looked for only when some parent changed).
        if (seenHierarchyVersion != runtime.hierarchyVersion)
        {
            seenHierarchyVersion = runtime.hierarchyVersion;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.attachDirty || c.Transform.Parent != c.lastParent)
                {
                    Reattach(c);
                }
            }
            for (int i = 0; i < wheelList.Count; i++)
            {
                var w = wheelList[i];
                if (w.attachDirty || w.Transform.Parent != w.lastParent)
                {
                    ReattachWheel(w);
                }
            }
        }
        // Bodies take their object's pose: moving the transform teleports.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.sleeping)
            {
                sleepers.Add(b);
                continue;
            }
            var t = b.Transform;
            b.position = t.Position;
            b.rotation = t.Rotation;
            if (b.hasMoveTarget && !b.isKinematic)
            {
                b.position = b.movePosition;
                b.hasMoveTarget = false;
            }
            if (b.hasMoveRotation && !b.isKinematic)
            {
                b.rotation = b.moveRotation;
                b.hasMoveRotation = false;
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var b = c.body;
            if (b is not null && b.sleeping)
            {
                continue;
            }
            var t = c.Transform;
            if (b is not null && t == b.Transform)
            {
                c.SetPose(b.position, b.rotation, t.LossyScale);
                c.relativePosition = Vector3.Zero;
                c.relativeRotation = Quaternion.Identity;
            }
            else
            {
                if (b is null)
                {
                    var was = c.position;
                    var turned = c.rotation;
                    c.SetPose(t.Position, t.Rotation, t.LossyScale);
                    if (c.position != was || c.rotation != turned)
                    {
                        c.movedStep = stepCount;
                    }
                    if (c.movedStep == stepCount)
                    {
                        if (c.isTrigger)
                        {
                            movedZones.Add(c);
                        }
                        else
                        {
                            WakeSleepersAround(c);
                        }
                    }
                }
                else
                {
                    c.SetPose(t.Position, t.Rotation, t.LossyScale);
                }
                if (b is not null)
                {
                    var inverse = Quaternion.Inverse(b.Transform.Rotation);
                    c.relativePosition = Vector3.Transform(c.position - b.Transform.Position, inverse);
                    c.relativeRotation = Quaternion.Normalize(inverse * c.rotation);
                    if (b.position != b.Transform.Position || b.rotation != b.Transform.Rotation)
                    {
                        c.SetPose(b.position + Vector3.Transform(c.relativePosition, b.rotation), Quaternion.Normalize(b.rotation * c.relativeRotation), c.scale);
                    }
                }
            }
            GridUpdate(c);
        }
        MeetSleepersInMovedZones();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.sleeping)
            {
                continue;
            }
            b.PrepareSolver();
            b.worldCenterOfMass = b.position + Vector3.Transform(b.LocalCenterOfMassUnchecked, b.rotation);
            if (b.isKinematic)
            {
                KinematicMotion(b, dt);
            }
            b.startVelocity = b.velocity;
            b.startAngularVelocity = b.angularVelocity;
        }
    }

    /// <summary>A kinematic body moves only by MovePosition and MoveRotation; its velocity is that motion.</summary>
    private static void KinematicMotion(Rigidbody b, float dt)
    {
        b.velocity = Vector3.Zero;
        b.angularVelocity = Vector3.Zero;
        if (b.hasMoveTarget)
        {
            b.velocity = (b.movePosition - b.position) / dt;
        }
        if (b.hasMoveRotation)
        {
            var delta = Quaternion.Normalize(b.moveRotation * Quaternion.Inverse(b.rotation));
            if (delta.W < 0f)
            {
                delta = -delta;
            }
            var v = new Vector3(delta.X, delta.Y, delta.Z);
            float s = v.Length();
            if (s > 1e-7f)
            {
                float angle = 2f * MathF.Atan2(s, delta.W);
                b.angularVelocity = v / s * (angle / dt);
            }
        }
        b.ClearForces();
    }

    private void IntegrateVelocities(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            IntegrateVelocity(bodies[i], dt);
        }
    }

    private void IntegrateVelocity(Rigidbody b, float dt)
    {
        {
            if (b.isKinematic || b.sleeping)
            {
                return;
            }
            var invMass = b.inverseMass;
            var linearMask = Mask(invMass);
            var v = b.velocity;
            if (b.useGravity)
            {
                v += gravity * linearMask * dt;
            }
            v += (b.forceSum * invMass + b.accelerationSum * linearMask) * dt + b.impulseSum * invMass + b.velocityChangeSum * linearMask;
            var w = b.angularVelocity;
            w += b.inverseInertiaWorld.Transform(b.torqueSum * dt + b.angularImpulseSum);
            w += (b.angularAccelerationSum * dt + b.angularVelocityChangeSum) * AngularMask(b.constraints);
            b.ClearForces();
            b.momentumShift = Vector3.Zero;
            if ((b.constraints & RigidbodyConstraints.FreezeRotation) == 0)
            {
                var turned = Gyroscopic(b, w, dt);
                // The step's velocity takes the gyroscopic turn; the momentum it ends with does not
                // (turning the body turns its inertia, which is that term itself).
                b.momentumShift = WorldMomentum(b, b.rotation, w - turned);
                w = turned;
            }
            // Drag as an implicit decay, stable for any coefficient.
            v /= 1f + MathF.Max(b.drag, 0f) * dt;
            w /= 1f + MathF.Max(b.angularDrag, 0f) * dt;
            b.velocity = Sanitize(v * linearMask);
            b.angularVelocity = Sanitize(w * AngularMask(b.constraints));
        }
    }

    /// <summary>
    /// The gyroscopic term, implicit: one Newton step on I (w' - w) + dt w' x I w' = 0 in the body's
    /// principal axes, which keeps a free body's angular momentum and stays stable at any spin.
    /// </summary>
    private static Vector3 Gyroscopic(Rigidbody b, Vector3 w, float dt)
    {
        if (w.LengthSquared() < 1e-12f)
        {
            return w;
        }
        var inertia = b.PrincipalInertia;
        var axes = b.rotation * b.InertiaRotationUnchecked;
        var local = Vector3.Transform(w, Quaternion.Conjugate(axes));
        var momentum = local * inertia;
        var residual = Vector3.Cross(local, momentum) * dt;
        // Jacobian: I + dt (skew(w) I - skew(I w)).
        var sw = Skew(local);
        var sl = Skew(momentum);
        var j = Mat3.Diagonal(inertia) + (new Mat3(sw.R0 * inertia, sw.R1 * inertia, sw.R2 * inertia) + sl * -1f) * dt;
        if (!j.TrySolve(residual, out var step))
        {
            return w;
        }
        return Vector3.Transform(local - step, axes);
    }

    /// <summary>I w in world axes for the body at a rotation.</summary>
    private static Vector3 WorldMomentum(Rigidbody b, Quaternion rotation, Vector3 w)
    {
        var axes = rotation * b.InertiaRotationUnchecked;
        return Vector3.Transform(Vector3.Transform(w, Quaternion.Conjugate(axes)) * b.PrincipalInertia, axes);
    }

    /// <summary>
    /// The angular velocity that carries a world angular momentum at a new rotation: free of
    /// torque, the momentum stays and the spin follows the turned inertia.
    /// </summary>
    private static Vector3 KeepMomentum(Rigidbody b, Quaternion before, Quaternion after, Vector3 w)
    {
        var inertia = b.PrincipalInertia;
        if (inertia.X <= 1e-12f || inertia.Y <= 1e-12f || inertia.Z <= 1e-12f)
        {
            return w;
        }
        var momentum = WorldMomentum(b, before, w) + b.momentumShift;
        var axes = after * b.InertiaRotationUnchecked;
        return Vector3.Transform(Vector3.Transform(momentum, Quaternion.Conjugate(axes)) / inertia, axes);
    }

    private static Mat3 Skew(Vector3 v) => new(new Vector3(0f, -v.Z, v.Y), new Vector3(v.Z, 0f, -v.X), new Vector3(-v.Y, v.X, 0f));

    private static Vector3 Mask(Vector3 inverseMass) => new(inverseMass.X > 0f ? 1f : 0f, inverseMass.Y > 0f ? 1f : 0f, inverseMass.Z > 0f ? 1f : 0f);

    private static Vector3 AngularMask(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    private static Vector3 Sanitize(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    private void IntegratePoses(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.sleeping)
            {
                continue;
            }
            if (b.isKinematic)
            {
                if (!b.hasMoveTarget && !b.hasMoveRotation)
                {
                    // Not moved by the simulation: its transform (and any parent's motion) stays as it is.
                    continue;
                }
                if (b.hasMoveTarget)
                {
                    b.position = b.movePosition;
                    b.hasMoveTarget = false;
                }
                if (b.hasMoveRotation)
                {
                    b.rotation = b.moveRotation;
                    b.hasMoveRotation = false;
                }
            }
            else
            {
                var w = b.angularVelocity;
                float maxW = MathF.Max(b.maxAngularVelocity, 0f);
                float speed = w.Length();
                if (speed > maxW)
                {
                    w = speed > 0f ? w * (maxW / speed) : Vector3.Zero;
                    b.angularVelocity = w;
                }
                // Position correction moves the body this step only.
                var com = b.worldCenterOfMass + (b.velocity + b.pseudoVelocity) * dt;
                var q = b.rotation;
                w += b.pseudoAngularVelocity;
                b.pseudoVelocity = Vector3.Zero;
                b.pseudoAngularVelocity = Vector3.Zero;
                var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
                q = Quaternion.Normalize(new Quaternion(q.X + spin.X * 0.5f * dt, q.Y + spin.Y * 0.5f * dt, q.Z + spin.Z * 0.5f * dt, q.W + spin.W * 0.5f * dt));
                if ((b.constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
                {
                    q = b.rotation;
                }
                if ((b.constraints & RigidbodyConstraints.FreezeRotation) == 0 && b.momentumShift != Vector3.Zero)
                {
                    b.angularVelocity = Sanitize(KeepMomentum(b, b.rotation, q, b.angularVelocity));
                }
                b.rotation = q;
                b.position = com - Vector3.Transform(b.LocalCenterOfMassUnchecked, q);
                b.worldCenterOfMass = com;
            }
            var t = b.Transform;
            t.Position = b.position;
            t.Rotation = b.rotation;
            b.hasWritten = true;
            // Colliders follow their body.
            var list = b.colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                c.SetPose(b.position + Vector3.Transform(c.relativePosition, b.rotation), Quaternion.Normalize(b.rotation * c.relativeRotation), c.scale);
                GridUpdate(c);
            }
        }
    }
}
