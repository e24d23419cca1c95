using System.Numerics;

namespace CityDrive.Engine;

// Sequential impulses: contacts (normal with restitution, two friction directions in a Coulomb
// box) and joint rows, warm-started contacts, a fixed number of iterations. Overlap and joint drift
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
        for (int it = 0; it < iterations; it++)
        {
            SolveJoints();
            SolveContacts();
        }
        int positionIterations = Math.Max(1, iterations / 2);
        for (int it = 0; it < positionIterations; it++)
        {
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
                if (c.PositionTarget <= 0f)
                {
                    continue;
                }
                var relative = PseudoPointVelocity(b, c.RB) - PseudoPointVelocity(a, c.RA);
                float lambda = c.NormalMass * (c.PositionTarget - Vector3.Dot(relative, c.Normal));
                float total = MathF.Max(c.PositionImpulse + lambda, 0f);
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

    private void PrepareContacts(float dt)
    {
        float beta = positionCorrection / dt;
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
                c.Tangent1 = Geometry.AnyPerpendicular(n);
                c.Tangent2 = Vector3.Cross(n, c.Tangent1);
                k = LinearK(a, c.RA, c.Tangent1, 1f) + LinearK(b, c.RB, c.Tangent1, 1f);
                c.TangentMass1 = k > 1e-12f ? 1f / k : 0f;
                k = LinearK(a, c.RA, c.Tangent2, 1f) + LinearK(b, c.RB, c.Tangent2, 1f);
                c.TangentMass2 = k > 1e-12f ? 1f / k : 0f;
                var relative = PointVelocity(b, c.RB) - PointVelocity(a, c.RA);
                float vn = Vector3.Dot(relative, n);
                if (i == 0)
                {
                    pair.RelativeVelocity = relative;
                }
                // Not touching yet: may close the gap within this step, no more.
                float target = c.Depth < 0f ? c.Depth / dt : 0f;
                c.PositionTarget = c.Depth > contactSlop ? MathF.Min(beta * (c.Depth - contactSlop), MaxCorrectionSpeed) : 0f;
                c.PositionImpulse = 0f;
                if (pair.Restitution > 0f && vn < -bounceThreshold)
                {
                    target = MathF.Max(target, -pair.Restitution * vn);
                }
                c.Target = target;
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

    private void SolveContacts()
    {
        for (int p = 0; p < solverPairs.Count; p++)
        {
            var pair = solverPairs[p];
            var a = pair.A.body;
            var b = pair.B.body;
            float friction = pair.Friction;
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

                float limit = friction * c.NormalImpulse;
                relative = PointVelocity(b, c.RB) - PointVelocity(a, c.RA);
                float l1 = -c.TangentMass1 * Vector3.Dot(relative, c.Tangent1);
                float t1 = Math.Clamp(c.TangentImpulse1 + l1, -limit, limit);
                l1 = t1 - c.TangentImpulse1;
                c.TangentImpulse1 = t1;
                float l2 = -c.TangentMass2 * Vector3.Dot(relative, c.Tangent2);
                float t2 = Math.Clamp(c.TangentImpulse2 + l2, -limit, limit);
                l2 = t2 - c.TangentImpulse2;
                c.TangentImpulse2 = t2;
                var tangent = c.Tangent1 * l1 + c.Tangent2 * l2;
                ApplyImpulse(a, c.RA, -tangent);
                ApplyImpulse(b, c.RB, tangent);
            }
        }
    }

    // Joints

    private void PrepareJoints(float dt)
    {
        jointRowCount = 0;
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

        LinearAxis(joint.xMotion, joint.xDrive, wx, Vector3.Dot(error, wx));
        LinearAxis(joint.yMotion, joint.yDrive, wy, Vector3.Dot(error, wy));
        LinearAxis(joint.zMotion, joint.zDrive, wz, Vector3.Dot(error, wz));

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
