using System.Numerics;

namespace CityDrive.Engine;

// The step: one simulation step in order, and the motion of bodies (kinematic moves, forces and
// gravity, the gyroscopic term, poses written back).
public sealed partial class PhysicsWorld
{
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
            FetchAhead(i, BodyReads.Pose);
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
            // Prepared here, while the body is at hand: a later pass over every body would fetch
            // each of a large world's bodies again.
            PrepareStep(b, dt);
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
                    // Read without keeping: the body moves it every step, so nothing kept would last.
                    t.ReadWorldPose(out var at, out var turned, out var scale);
                    c.SetPose(at, turned, scale);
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
        // Bodies the moved colliders woke join the step as they were left (the wake prepared them).
        for (int i = 0; i < woken.Count; i++)
        {
            var b = woken[i];
            if (!b.sleeping)
            {
                PrepareStep(b, dt);
            }
        }
    }

    /// <summary>Solver values, the centre of mass and a kinematic body's motion for this step.</summary>
    private static void PrepareStep(Rigidbody b, float dt)
    {
        b.PrepareSolver();
        b.worldCenterOfMass = b.position + Vector3.Transform(b.LocalCenterOfMassUnchecked, b.rotation);
        if (b.isKinematic)
        {
            KinematicMotion(b, dt);
        }
        b.startVelocity = b.velocity;
        b.startAngularVelocity = b.angularVelocity;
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
                // The step turns the body at its spin of mid-step: backward Euler over half the step
                // is the implicit midpoint, which keeps a free body's energy where a whole step's
                // backward Euler bleeds it away. The momentum it ends with takes no gyroscopic term
                // (turning the body turns its inertia, which is that term itself).
                var turned = Gyroscopic(b, w, 0.5f * dt);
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
    /// principal axes, stable at any spin.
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
            FetchAhead(i, BodyReads.Colliders);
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
