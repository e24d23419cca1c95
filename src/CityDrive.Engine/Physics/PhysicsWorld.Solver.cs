using System.Numerics;

namespace CityDrive.Engine;

// Sequential impulses: contacts (normal, friction in a circle with a static and a dynamic limit,
// then the bounce from the speed before the step) and joint rows, warm-started contacts, a fixed number of iterations. Overlap and joint drift
// are removed by split impulses: a separate pseudo velocity that moves the bodies this step and is
// then dropped, so position correction never leaves bodies moving.
public sealed partial class PhysicsWorld
{
    private struct JointRow
    {
        public Rigidbody A;
        public Rigidbody? B;
        public ConfigurableJoint Joint;
        public bool Angular;
        public Vector3 Direction;
        public Vector3 RA;
        public Vector3 RB;
        public float ScaleA;
        public float ScaleB;
        public float Mass;
        public float Bias;
        public float PositionBias;
        public float PositionImpulse;
        public float Gamma;
        public float Lower;
        public float Upper;
        public float Impulse;
    }

    private JointRow[] jointRows = new JointRow[32];
    private int jointRowCount;

    /// <summary>Three locked linear axes of one joint, solved together: one anchor held on the other.</summary>
    private struct PointRow
    {
        public ConfigurableJoint Joint;

        /// <summary>Impulse this step on the joint's own body, summed over the iterations.</summary>
        public Vector3 Impulse;
        public Rigidbody A;
        public Rigidbody? B;
        public Vector3 RA;
        public Vector3 RB;
        public float ScaleA;
        public float ScaleB;
        public Mat3 Mass;
        public float Step;
        public Vector3 PositionBias;
    }

    /// <summary>
    /// Where the anchor's motion this step leaves the line its current velocity points along: the
    /// turn of the lever arm. Held at the velocity level, a joint keeps its energy; left to the
    /// position correction, every step's projection takes a little of it away.
    /// </summary>
    private static Vector3 ArcDrift(Rigidbody? b, Vector3 r, float dt)
    {
        if (b is null)
        {
            return Vector3.Zero;
        }
        var w = b.angularVelocity * (0.5f * dt);
        var turn = Quaternion.Normalize(new Quaternion(w.X, w.Y, w.Z, 1f));
        return Vector3.Transform(r, turn) - r - Vector3.Cross(b.angularVelocity, r) * dt;
    }

    private PointRow[] pointRows = new PointRow[8];
    private int pointRowCount;

    /// <summary>How a point's velocity answers an impulse there: diag(1/m) - [r]x I^-1 [r]x, scaled.</summary>
    private static Mat3 PointK(Rigidbody? b, Vector3 r, float scale)
    {
        if (b is null)
        {
            return Mat3.Zero;
        }
        var c0 = PointResponse(b, r, Vector3.UnitX);
        var c1 = PointResponse(b, r, Vector3.UnitY);
        var c2 = PointResponse(b, r, Vector3.UnitZ);
        return new Mat3(new Vector3(c0.X, c1.X, c2.X), new Vector3(c0.Y, c1.Y, c2.Y), new Vector3(c0.Z, c1.Z, c2.Z)) * scale;
    }

    private static Vector3 PointResponse(Rigidbody b, Vector3 r, Vector3 impulse) =>
        b.inverseMass * impulse + Vector3.Cross(b.inverseInertiaWorld.Transform(Vector3.Cross(r, impulse)), r);

    private void SolvePoints()
    {
        for (int i = 0; i < pointRowCount; i++)
        {
            ref var row = ref pointRows[i];
            var cdot = PointVelocity(row.B, row.RB) - PointVelocity(row.A, row.RA);
            // The drift of the velocities as they now are, so the held anchor ends the step in place.
            var bias = (ArcDrift(row.B, row.RB, row.Step) - ArcDrift(row.A, row.RA, row.Step)) / row.Step;
            var impulse = -row.Mass.Transform(cdot + bias);
            row.Impulse -= impulse;
            ApplyImpulse(row.A, row.RA, -impulse, row.ScaleA);
            ApplyImpulse(row.B, row.RB, impulse, row.ScaleB);
        }
    }

    private void SolvePointPositions()
    {
        for (int i = 0; i < pointRowCount; i++)
        {
            ref var row = ref pointRows[i];
            var cdot = PseudoPointVelocity(row.B, row.RB) - PseudoPointVelocity(row.A, row.RA);
            var impulse = -row.Mass.Transform(cdot + row.PositionBias);
            ApplyPseudoImpulse(row.A, row.RA, -impulse, row.ScaleA);
            ApplyPseudoImpulse(row.B, row.RB, impulse, row.ScaleB);
        }
    }

    private static float LinearK(Rigidbody? b, Vector3 r, Vector3 d, float scale)
    {
        if (b is null)
        {
            return 0f;
        }
        var rd = Vector3.Cross(r, d);
        return scale * (Vector3.Dot(b.inverseMass, d * d) + Vector3.Dot(rd, b.inverseInertiaWorld.Transform(rd)));
    }

    private static float AngularK(Rigidbody? b, Vector3 axis, float scale) =>
        b is null ? 0f : scale * Vector3.Dot(axis, b.inverseInertiaWorld.Transform(axis));

    private static void ApplyImpulse(Rigidbody? b, Vector3 r, Vector3 impulse, float scale = 1f)
    {
        if (b is null)
        {
            return;
        }
        b.velocity += b.inverseMass * impulse * scale;
        b.angularVelocity += b.inverseInertiaWorld.Transform(Vector3.Cross(r, impulse)) * scale;
    }

    private static void ApplyAngularImpulse(Rigidbody? b, Vector3 impulse, float scale)
    {
        if (b is not null)
        {
            b.angularVelocity += b.inverseInertiaWorld.Transform(impulse) * scale;
        }
    }

    private static Vector3 PointVelocity(Rigidbody? b, Vector3 r) => b is null ? Vector3.Zero : b.velocity + Vector3.Cross(b.angularVelocity, r);

    private static Vector3 PseudoPointVelocity(Rigidbody? b, Vector3 r) =>
        b is null ? Vector3.Zero : b.pseudoVelocity + Vector3.Cross(b.pseudoAngularVelocity, r);

    private static void ApplyPseudoImpulse(Rigidbody? b, Vector3 r, Vector3 impulse, float scale = 1f)
    {
        if (b is null)
        {
            return;
        }
        b.pseudoVelocity += b.inverseMass * impulse * scale;
        b.pseudoAngularVelocity += b.inverseInertiaWorld.Transform(Vector3.Cross(r, impulse)) * scale;
    }

    private void Solve(float dt)
    {
        PrepareContacts(dt);
        PrepareJoints(dt);
        int iterations = Math.Max(1, solverIterations);
        int contactPasses = Math.Max(iterations, contactIterations);
        for (int it = 0; it < contactPasses; it++)
        {
            if (it < iterations)
            {
                SolvePoints();
                SolveJoints();
            }
            float change = SolveContacts();
            if (it + 1 >= iterations && change < contactTolerance)
            {
                break;
            }
        }
        SolveRestitution(iterations);
        int positionIterations = Math.Max(1, iterations / 2);
        for (int it = 0; it < positionIterations; it++)
        {
            SolvePointPositions();
            SolveJointPositions();
            SolveContactPositions();
        }
    }

    private void SolveContactPositions()
    {
        for (int p = 0; p < solverPairs.Count; p++)
        {
            var pair = solverPairs[p];
            var a = pair.A.body;
            var b = pair.B.body;
            for (int i = 0; i < pair.Count; i++)
            {
                ref var c = ref pair.Contacts[i];
                if (c.PositionTarget == 0f)
                {
                    continue;
                }
                var relative = PseudoPointVelocity(b, c.RB) - PseudoPointVelocity(a, c.RA);
                float lambda = c.NormalMass * (c.PositionTarget - Vector3.Dot(relative, c.Normal));
                float total = c.PositionTarget > 0f ? MathF.Max(c.PositionImpulse + lambda, 0f) : c.PositionImpulse + lambda;
                lambda = total - c.PositionImpulse;
                c.PositionImpulse = total;
                var impulse = c.Normal * lambda;
                ApplyPseudoImpulse(a, c.RA, -impulse);
                ApplyPseudoImpulse(b, c.RB, impulse);
            }
        }
    }

    private void SolveJointPositions()
    {
        for (int i = 0; i < jointRowCount; i++)
        {
            ref var row = ref jointRows[i];
            if (row.PositionBias == 0f)
            {
                continue;
            }
            float cdot;
            if (row.Angular)
            {
                var wb = row.B is null ? Vector3.Zero : row.B.pseudoAngularVelocity;
                cdot = Vector3.Dot(wb - row.A.pseudoAngularVelocity, row.Direction);
            }
            else
            {
                cdot = Vector3.Dot(PseudoPointVelocity(row.B, row.RB) - PseudoPointVelocity(row.A, row.RA), row.Direction);
            }
            float lambda = -row.Mass * (cdot + row.PositionBias);
            float total = Math.Clamp(row.PositionImpulse + lambda, row.Lower, row.Upper);
            lambda = total - row.PositionImpulse;
            row.PositionImpulse = total;
            var impulse = row.Direction * lambda;
            if (row.Angular)
            {
                if (row.A is { } a)
                {
                    a.pseudoAngularVelocity -= a.inverseInertiaWorld.Transform(impulse) * row.ScaleA;
                }
                if (row.B is { } b)
                {
                    b.pseudoAngularVelocity += b.inverseInertiaWorld.Transform(impulse) * row.ScaleB;
                }
            }
            else
            {
                ApplyPseudoImpulse(row.A, row.RA, -impulse, row.ScaleA);
                ApplyPseudoImpulse(row.B, row.RB, impulse, row.ScaleB);
            }
        }
    }

    /// <summary>Slip speed (m/s) above which a contact is sliding at the start of a step and takes dynamic friction.</summary>
    private const float StickSpeed = 0.02f;

    private void PrepareContacts(float dt)
    {
        float beta = positionCorrection / dt;
        bouncingContacts = 0;
        for (int p = 0; p < solverPairs.Count; p++)
        {
            var pair = solverPairs[p];
            var a = pair.A.body;
            var b = pair.B.body;
            for (int i = 0; i < pair.Count; i++)
            {
                ref var c = ref pair.Contacts[i];
                c.RA = a is null ? Vector3.Zero : c.Point - a.worldCenterOfMass;
                c.RB = b is null ? Vector3.Zero : c.Point - b.worldCenterOfMass;
                var n = c.Normal;
                float k = LinearK(a, c.RA, n, 1f) + LinearK(b, c.RB, n, 1f);
                c.NormalMass = k > 1e-12f ? 1f / k : 0f;
                var relative = PointVelocity(b, c.RB) - PointVelocity(a, c.RA);
                if (i == 0)
                {
                    pair.RelativeVelocity = relative;
                }
                // Sliding or held is decided on the motion the step started with: this step's
                // gravity must not count as a slip of a box resting on a slope.
                var before = StartPointVelocity(b, c.RB) - StartPointVelocity(a, c.RA);
                float approach = Vector3.Dot(before, n);
                c.ApproachSpeed = approach;
                var slip = before - n * approach;
                float slipSpeed = slip.Length();
                c.Sliding = slipSpeed > StickSpeed;
                // Friction axes: along the slide, so the friction impulse opposes it exactly; the
                // impulse carried from the last step is turned onto the new axes.
                var carried = c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2;
                var tangential = relative - n * Vector3.Dot(relative, n);
                Vector3 t1;
                if (tangential.LengthSquared() > 1e-6f)
                {
                    t1 = Vector3.Normalize(tangential);
                }
                else
                {
                    t1 = c.Tangent1 - n * Vector3.Dot(c.Tangent1, n);
                    t1 = t1.LengthSquared() > 0.25f ? Vector3.Normalize(t1) : Geometry.AnyPerpendicular(n);
                }
                c.Tangent1 = t1;
                c.Tangent2 = Vector3.Cross(n, t1);
                c.TangentImpulse1 = Vector3.Dot(carried, c.Tangent1);
                c.TangentImpulse2 = Vector3.Dot(carried, c.Tangent2);
                k = LinearK(a, c.RA, c.Tangent1, 1f) + LinearK(b, c.RB, c.Tangent1, 1f);
                c.TangentMass1 = k > 1e-12f ? 1f / k : 0f;
                k = LinearK(a, c.RA, c.Tangent2, 1f) + LinearK(b, c.RB, c.Tangent2, 1f);
                c.TangentMass2 = k > 1e-12f ? 1f / k : 0f;
                // Not touching yet: may close the gap within this step, no more.
                c.Target = c.Depth < 0f ? c.Depth / dt : 0f;
                bool bounces = pair.Restitution > 0f && approach < -bounceThreshold;
                if (bounces)
                {
                    bouncingContacts++;
                }
                // A bouncing contact leaves by its own speed: pushing it out as well would lift it
                // higher than it fell.
                c.PositionTarget = c.Depth > contactSlop && !bounces ? MathF.Min(beta * (c.Depth - contactSlop), MaxCorrectionSpeed) : 0f;
                if (bounces && c.Depth < 0f)
                {
                    // Bouncing off a surface it has not reached yet: it is moved onto it first, or
                    // it would leave from the gap and rise higher than it fell.
                    c.PositionTarget = c.Depth / dt;
                }
                c.PositionImpulse = 0f;
                if (c.Depth < 0f)
                {
                    c.NormalImpulse = 0f;
                    c.TangentImpulse1 = 0f;
                    c.TangentImpulse2 = 0f;
                }
                var warm = n * c.NormalImpulse + c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2;
                ApplyImpulse(a, c.RA, -warm);
                ApplyImpulse(b, c.RB, warm);
            }
        }
    }

    private static Vector3 StartPointVelocity(Rigidbody? b, Vector3 r) =>
        b is null ? Vector3.Zero : b.startVelocity + Vector3.Cross(b.startAngularVelocity, r);

    private int bouncingContacts;

    /// <summary>One pass over the contacts; returns the largest speed change it made at a contact.</summary>
    private float SolveContacts()
    {
        float change = 0f;
        for (int p = 0; p < solverPairs.Count; p++)
        {
            var pair = solverPairs[p];
            var a = pair.A.body;
            var b = pair.B.body;
            for (int i = 0; i < pair.Count; i++)
            {
                ref var c = ref pair.Contacts[i];
                var n = c.Normal;
                var relative = PointVelocity(b, c.RB) - PointVelocity(a, c.RA);
                float lambda = c.NormalMass * (c.Target - Vector3.Dot(relative, n));
                float total = MathF.Max(c.NormalImpulse + lambda, 0f);
                lambda = total - c.NormalImpulse;
                c.NormalImpulse = total;
                var impulse = n * lambda;
                ApplyImpulse(a, c.RA, -impulse);
                ApplyImpulse(b, c.RB, impulse);
                if (c.NormalMass > 0f)
                {
                    change = MathF.Max(change, MathF.Abs(lambda) / c.NormalMass);
                }

                // Friction in a circle: the static limit holds a contact that was at rest, the
                // dynamic one acts on a contact that was sliding when the step began.
                relative = PointVelocity(b, c.RB) - PointVelocity(a, c.RA);
                float t1 = c.TangentImpulse1 - c.TangentMass1 * Vector3.Dot(relative, c.Tangent1);
                float t2 = c.TangentImpulse2 - c.TangentMass2 * Vector3.Dot(relative, c.Tangent2);
                float limit = (c.Sliding ? pair.Friction : pair.StaticFriction) * c.NormalImpulse;
                float squared = t1 * t1 + t2 * t2;
                if (squared > limit * limit)
                {
                    float scale = limit / MathF.Sqrt(squared);
                    t1 *= scale;
                    t2 *= scale;
                }
                float l1 = t1 - c.TangentImpulse1;
                float l2 = t2 - c.TangentImpulse2;
                c.TangentImpulse1 = t1;
                c.TangentImpulse2 = t2;
                var tangent = c.Tangent1 * l1 + c.Tangent2 * l2;
                ApplyImpulse(a, c.RA, -tangent);
                ApplyImpulse(b, c.RB, tangent);
                if (c.TangentMass1 > 0f && c.TangentMass2 > 0f)
                {
                    change = MathF.Max(change, MathF.Max(MathF.Abs(l1) / c.TangentMass1, MathF.Abs(l2) / c.TangentMass2));
                }
            }
        }
        return change;
    }

    /// <summary>
    /// Bounces after the contacts are solved: each contact that was hit faster than the threshold
    /// and pushed leaves at the restitution times the speed it came in with before the step.
    /// </summary>
    private void SolveRestitution(int iterations)
    {
        if (bouncingContacts == 0)
        {
            return;
        }
        for (int it = 0; it < iterations; it++)
        {
            for (int p = 0; p < solverPairs.Count; p++)
            {
                var pair = solverPairs[p];
                float e = pair.Restitution;
                if (e <= 0f)
                {
                    continue;
                }
                var a = pair.A.body;
                var b = pair.B.body;
                for (int i = 0; i < pair.Count; i++)
                {
                    ref var c = ref pair.Contacts[i];
                    if (c.ApproachSpeed >= -bounceThreshold || c.NormalImpulse <= 0f)
                    {
                        continue;
                    }
                    var n = c.Normal;
                    var relative = PointVelocity(b, c.RB) - PointVelocity(a, c.RA);
                    float lambda = c.NormalMass * (-e * c.ApproachSpeed - Vector3.Dot(relative, n));
                    float total = MathF.Max(c.NormalImpulse + lambda, 0f);
                    lambda = total - c.NormalImpulse;
                    c.NormalImpulse = total;
                    var impulse = n * lambda;
                    ApplyImpulse(a, c.RA, -impulse);
                    ApplyImpulse(b, c.RB, impulse);
                }
            }
        }
    }

    // Joints

    private void PrepareJoints(float dt)
    {
        jointRowCount = 0;
        pointRowCount = 0;
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var a = joint.SceneObject.GetComponent<Rigidbody>();
            joint.body = a;
            var b = joint.connectedBody;
            if (a is null || a.world != this)
            {
                continue;
            }
            if (b is not null && (b.world != this || b == a))
            {
                // The connected body is inactive or gone: the joint holds nothing until it is back.
                continue;
            }
            if (a.isKinematic && (b is null || b.isKinematic))
            {
                continue;
            }
            if (a.sleeping || (b is not null && b.sleeping))
            {
                // A sleeping body on a joint sleeps with the other one; an awake one wakes it.
                bool awakeA = !a.sleeping && !a.isKinematic, awakeB = b is not null && !b.sleeping && !b.isKinematic;
                if (!awakeA && !awakeB)
                {
                    continue;
                }
                Wake(a.sleeping ? a : b!);
            }
            AddJointRows(joint, a, b, dt);
        }
    }

    private void AddJointRows(ConfigurableJoint joint, Rigidbody a, Rigidbody? b, float dt)
    {
        var scaleA = a.Transform.LossyScale;
        var anchorWorld = a.position + Vector3.Transform(joint.anchor * scaleA, a.rotation);
        if (!joint.configured || joint.configuredFor != b)
        {
            joint.configured = true;
            joint.configuredFor = b;
            joint.restRotation = b is null ? Quaternion.Inverse(a.rotation) : Quaternion.Normalize(Quaternion.Inverse(a.rotation) * b.rotation);
            if (joint.autoConfigureConnectedAnchor)
            {
                joint.connectedAnchor = b is null
                    ? anchorWorld
                    : Maths.SafeDivide(Vector3.Transform(anchorWorld - b.position, Quaternion.Inverse(b.rotation)), b.Transform.LossyScale);
            }
        }
        var connectedWorld = b is null ? joint.connectedAnchor : b.position + Vector3.Transform(joint.connectedAnchor * b.Transform.LossyScale, b.rotation);
        // Joint frame in world space, from this body's axes.
        var x = SafeNormal(joint.axis, Vector3.UnitX);
        var y = joint.secondaryAxis - x * Vector3.Dot(joint.secondaryAxis, x);
        y = SafeNormal(y, Geometry.AnyPerpendicular(x));
        var z = Vector3.Cross(x, y);
        var wx = Vector3.Transform(x, a.rotation);
        var wy = Vector3.Transform(y, a.rotation);
        var wz = Vector3.Transform(z, a.rotation);
        var rA = anchorWorld - a.worldCenterOfMass;
        var rB = b is null ? Vector3.Zero : connectedWorld - b.worldCenterOfMass;
        var error = connectedWorld - anchorWorld;
        float sa = 1f / MathF.Max(joint.massScale, 1e-4f);
        float sb = 1f / MathF.Max(joint.connectedMassScale, 1e-4f);

        var drift = ArcDrift(b, rB, dt) - ArcDrift(a, rA, dt);
        if (Held(joint.xMotion) && Held(joint.yMotion) && Held(joint.zMotion))
        {
            // A ball joint: the three axes are coupled through the lever arms, so they are solved
            // as one; row by row they converge slowly and the joint stretches and loses energy.
            AddPoint();
        }
        else
        {
            LinearAxis(joint.xMotion, joint.xDrive, wx, Vector3.Dot(error, wx));
            LinearAxis(joint.yMotion, joint.yDrive, wy, Vector3.Dot(error, wy));
            LinearAxis(joint.zMotion, joint.zDrive, wz, Vector3.Dot(error, wz));
        }

        // Angular error: how far the connected body turned from its rest pose, as a rotation vector.
        var target = b is null ? joint.restRotation : a.rotation * joint.restRotation;
        var current = b is null ? Quaternion.Identity : b.rotation;
        var delta = b is null
            ? Quaternion.Normalize(Quaternion.Inverse(a.rotation * joint.restRotation))
            : Quaternion.Normalize(current * Quaternion.Inverse(target));
        if (delta.W < 0f)
        {
            delta = -delta;
        }
        var v = new Vector3(delta.X, delta.Y, delta.Z);
        float s = v.Length();
        var rotation = s > 1e-7f ? v / s * (2f * MathF.Atan2(s, delta.W)) : Vector3.Zero;
        // Without a connected body the world plays body B: this body turning is the opposite error.
        AngularAxis(joint.angularXMotion, joint.angularXDrive, joint.angularXLimitSpring, wx, Vector3.Dot(rotation, wx),
            joint.lowAngularXLimit.limit * Maths.Deg2Rad, joint.highAngularXLimit.limit * Maths.Deg2Rad);
        AngularAxis(joint.angularYMotion, joint.angularYZDrive, joint.angularYZLimitSpring, wy, Vector3.Dot(rotation, wy),
            -MathF.Abs(joint.angularYLimit.limit) * Maths.Deg2Rad, MathF.Abs(joint.angularYLimit.limit) * Maths.Deg2Rad);
        AngularAxis(joint.angularZMotion, joint.angularYZDrive, joint.angularYZLimitSpring, wz, Vector3.Dot(rotation, wz),
            -MathF.Abs(joint.angularZLimit.limit) * Maths.Deg2Rad, MathF.Abs(joint.angularZLimit.limit) * Maths.Deg2Rad);

        bool Held(ConfigurableJointMotion motion) =>
            motion == ConfigurableJointMotion.Locked || (motion == ConfigurableJointMotion.Limited && MathF.Abs(joint.linearLimit.limit) <= 0f);

        void AddPoint()
        {
            var k = PointK(a, rA, sa) + PointK(b, rB, sb);
            if (!k.TryInvert(out var mass))
            {
                return;
            }
            if (pointRowCount == pointRows.Length)
            {
                Array.Resize(ref pointRows, pointRows.Length * 2);
            }
            ref var row = ref pointRows[pointRowCount++];
            row.Joint = joint;
            row.Impulse = Vector3.Zero;
            row.A = a;
            row.B = b;
            row.RA = rA;
            row.RB = rB;
            row.ScaleA = sa;
            row.ScaleB = sb;
            row.Mass = mass;
            row.Step = dt;
            var bias = error * (positionCorrection / dt);
            float length = bias.Length();
            row.PositionBias = length > MaxCorrectionSpeed * 2f ? bias * (MaxCorrectionSpeed * 2f / length) : bias;
        }

        void LinearAxis(ConfigurableJointMotion motion, JointDrive drive, Vector3 dir, float c)
        {
            float k = LinearK(a, rA, dir, sa) + LinearK(b, rB, dir, sb);
            if (k <= 1e-12f)
            {
                return;
            }
            float limit = MathF.Abs(joint.linearLimit.limit);
            if (motion == ConfigurableJointMotion.Locked || (motion == ConfigurableJointMotion.Limited && limit <= 0f))
            {
                AddRow(false, dir, k, c, 0f, 0f, float.NegativeInfinity, float.PositiveInfinity, dt);
                jointRows[jointRowCount - 1].Bias = Vector3.Dot(drift, dir) / dt;
                return;
            }
            if (motion == ConfigurableJointMotion.Limited)
            {
                var spring = joint.linearLimitSpring;
                if (c > limit)
                {
                    AddRow(false, dir, k, c - limit, spring.spring, spring.damper, float.NegativeInfinity, 0f, dt);
                }
                else if (c < -limit)
                {
                    AddRow(false, dir, k, c + limit, spring.spring, spring.damper, 0f, float.PositiveInfinity, dt);
                }
            }
            AddDrive(false, dir, k, c, drive, dt);
        }

        void AngularAxis(ConfigurableJointMotion motion, JointDrive drive, SoftJointLimitSpring spring, Vector3 dir, float c, float low, float high)
        {
            float k = AngularK(a, dir, sa) + AngularK(b, dir, sb);
            if (k <= 1e-12f)
            {
                return;
            }
            if (motion == ConfigurableJointMotion.Locked || (motion == ConfigurableJointMotion.Limited && high - low <= 0f))
            {
                AddRow(true, dir, k, c, 0f, 0f, float.NegativeInfinity, float.PositiveInfinity, dt);
                return;
            }
            if (motion == ConfigurableJointMotion.Limited)
            {
                if (c > high)
                {
                    AddRow(true, dir, k, c - high, spring.spring, spring.damper, float.NegativeInfinity, 0f, dt);
                }
                else if (c < low)
                {
                    AddRow(true, dir, k, c - low, spring.spring, spring.damper, 0f, float.PositiveInfinity, dt);
                }
            }
            AddDrive(true, dir, k, c, drive, dt);
        }

        void AddDrive(bool angular, Vector3 dir, float k, float c, JointDrive drive, float step)
        {
            if (drive.positionSpring <= 0f && drive.positionDamper <= 0f)
            {
                return;
            }
            // A zero (unset) force cap means no cap.
            float max = drive.maximumForce > 0f ? drive.maximumForce * step : float.PositiveInfinity;
            AddRow(angular, dir, k, c, drive.positionSpring, MathF.Max(drive.positionDamper, 1e-6f), -max, max, step);
        }

        void AddRow(bool angular, Vector3 dir, float k, float c, float spring, float damper, float lower, float upper, float step)
        {
            if (jointRowCount == jointRows.Length)
            {
                Array.Resize(ref jointRows, jointRows.Length * 2);
            }
            ref var row = ref jointRows[jointRowCount++];
            row.Joint = joint;
            row.A = a;
            row.B = b;
            row.Angular = angular;
            row.Direction = dir;
            row.RA = rA;
            row.RB = rB;
            row.ScaleA = sa;
            row.ScaleB = sb;
            row.Lower = lower;
            row.Upper = upper;
            row.Impulse = 0f;
            row.PositionImpulse = 0f;
            row.PositionBias = 0f;
            if (spring > 0f || damper > 0f)
            {
                // Soft row: a spring-damper in the constraint's own units.
                float gamma = step * (damper + step * spring);
                gamma = gamma > 0f ? 1f / gamma : 0f;
                row.Gamma = gamma;
                row.Bias = c * step * spring * gamma;
                row.Mass = 1f / (k + gamma);
            }
            else
            {
                row.Gamma = 0f;
                row.Bias = 0f;
                row.PositionBias = Math.Clamp(positionCorrection / step * c, -MaxCorrectionSpeed * 2f, MaxCorrectionSpeed * 2f);
                row.Mass = 1f / k;
            }
        }
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    private void SolveJoints()
    {
        for (int i = 0; i < jointRowCount; i++)
        {
            ref var row = ref jointRows[i];
            float cdot;
            if (row.Angular)
            {
                var wa = row.A.angularVelocity;
                var wb = row.B is null ? Vector3.Zero : row.B.angularVelocity;
                cdot = Vector3.Dot(wb - wa, row.Direction);
            }
            else
            {
                cdot = Vector3.Dot(PointVelocity(row.B, row.RB) - PointVelocity(row.A, row.RA), row.Direction);
            }
            float lambda = -row.Mass * (cdot + row.Bias + row.Gamma * row.Impulse);
            float total = Math.Clamp(row.Impulse + lambda, row.Lower, row.Upper);
            lambda = total - row.Impulse;
            row.Impulse = total;
            if (row.Angular)
            {
                var impulse = row.Direction * lambda;
                ApplyAngularImpulse(row.A, -impulse, row.ScaleA);
                ApplyAngularImpulse(row.B, impulse, row.ScaleB);
            }
            else
            {
                var impulse = row.Direction * lambda;
                ApplyImpulse(row.A, row.RA, -impulse, row.ScaleA);
                ApplyImpulse(row.B, row.RB, impulse, row.ScaleB);
            }
        }
    }
}
