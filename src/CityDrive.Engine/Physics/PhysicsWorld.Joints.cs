/*
 * Turns the world's joints into solver rows and runs those rows against body velocities.
 * PrepareJoints empties the shared jointRows and pointRows by resetting their counts, decides
 * which joints can act, and hands each to AddJointRows, which measures how far the two bodies are
 * from the joint's rest pose and writes one row per constrained or driven axis. SolveJoints then
 * makes one pass over jointRows, so it needs PrepareJoints to have run in the same step. Each
 * row's accumulated Impulse stays in the array, where MeasureJointLoads reads it as the joint's
 * load.
 */
using System.Numerics;

namespace CityDrive.Engine;

// Joint rows of the solver: each joint's locked and limited axes and drives, solved with the contacts.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Joints that cannot act this step are passed over without rows. A null connectedBody is not
    /// such a case: it ties the joint to the world.
    /// </summary>
    private void PrepareJoints(float dt)
    {
        jointRowCount = 0;
        pointRowCount = 0;
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var a = joint.SceneObject.GetComponent<Rigidbody>();
            // Stored before the checks below, so it is refreshed even for a joint that is then
            // skipped.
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
            // With no dynamic body on either side, no impulse could move anything.
            if (a.isKinematic && (b is null || b.isKinematic))
            {
                continue;
            }
            if (a.sleeping || (b is not null && b.sleeping))
            {
                // A sleeping body on a joint sleeps with the other one; an awake one wakes it.
                bool awakeA = !a.sleeping && !a.isKinematic, awakeB = b is not null && !b.sleeping && !b.isKinematic;
                // Only a dynamic body counts as awake here, so a moving kinematic body does not
                // wake a sleeper through its joint.
                if (!awakeA && !awakeB)
                {
                    continue;
                }
                // One side sleeps and the other is awake here, so this picks the sleeper. The
                // joint then goes on to get its rows in this same step.
                Wake(a.sleeping ? a : b!);
            }
            AddJointRows(joint, a, b, dt);
        }
    }

    /// <summary>
    /// Errors are measured as the connected body relative to this one, and a positive impulse
    /// pushes the connected body along the row's direction and this body against it. The limit
    /// bounds below depend on that sign.
    /// </summary>
    private void AddJointRows(ConfigurableJoint joint, Rigidbody a, Rigidbody? b, float dt)
    {
        var scaleA = a.Transform.LossyScale;
        var anchorWorld = a.position + Vector3.Transform(joint.anchor * scaleA, a.rotation);
        // The rest pose is taken the first time the joint acts and again when its connected body
        // changes, to or from null included. A joint skipped while its body is away never gets
        // here, so it keeps its rest pose if the same body returns.
        if (!joint.configured || joint.configuredFor != b)
        {
            joint.configured = true;
            joint.configuredFor = b;
            joint.restRotation = b is null ? Quaternion.Inverse(a.rotation) : Quaternion.Normalize(Quaternion.Inverse(a.rotation) * b.rotation);
            if (joint.autoConfigureConnectedAnchor)
            {
                // In world space without a connected body, otherwise in that body's own unscaled
                // space. Line for line the inverse of how connectedWorld is built next, so the
                // linear error starts at zero.
                joint.connectedAnchor = b is null
                    ? anchorWorld
                    : Maths.SafeDivide(Vector3.Transform(anchorWorld - b.position, Quaternion.Inverse(b.rotation)), b.Transform.LossyScale);
            }
        }
        var connectedWorld = b is null ? joint.connectedAnchor : b.position + Vector3.Transform(joint.connectedAnchor * b.Transform.LossyScale, b.rotation);
        // Joint frame in world space, from this body's axes.
        var x = SafeNormal(joint.axis, Vector3.UnitX);
        // Removing the part along x makes the axes perpendicular. A secondary axis that is zero or
        // parallel to x leaves nothing, and any perpendicular is used instead.
        var y = joint.secondaryAxis - x * Vector3.Dot(joint.secondaryAxis, x);
        y = SafeNormal(y, Geometry.AnyPerpendicular(x));
        var z = Vector3.Cross(x, y);
        var wx = Vector3.Transform(x, a.rotation);
        var wy = Vector3.Transform(y, a.rotation);
        var wz = Vector3.Transform(z, a.rotation);
        var rA = anchorWorld - a.worldCenterOfMass;
        var rB = b is null ? Vector3.Zero : connectedWorld - b.worldCenterOfMass;
        var error = connectedWorld - anchorWorld;
        // A larger mass scale makes the body respond less to this joint; the floor keeps the
        // factor at 10000 or below.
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
        // A quaternion and its negative are the same turn, and a positive W picks the short way
        // round: 350 degrees has W = cos 175, below zero, and becomes 10 degrees the other way.
        if (delta.W < 0f)
        {
            delta = -delta;
        }
        var v = new Vector3(delta.X, delta.Y, delta.Z);
        float s = v.Length();
        // The vector part has length sin(angle / 2) and W is cos(angle / 2), so this is axis times
        // angle in radians. Near zero the axis is undefined and the error is taken as none.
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
            // A matrix that cannot be inverted gives no usable mass, so the joint gets no point
            // row this step.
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
            // The cap shortens the vector as a whole, so the correction keeps its direction.
            row.PositionBias = length > MaxCorrectionSpeed * 2f ? bias * (MaxCorrectionSpeed * 2f / length) : bias;
        }

        void LinearAxis(ConfigurableJointMotion motion, JointDrive drive, Vector3 dir, float c)
        {
            // The speed change along the axis per unit of impulse, from both bodies; near zero
            // neither can move and the divisions by it would blow up.
            float k = LinearK(a, rA, dir, sa) + LinearK(b, rB, dir, sb);
            if (k <= 1e-12f)
            {
                return;
            }
            float limit = MathF.Abs(joint.linearLimit.limit);
            if (motion == ConfigurableJointMotion.Locked || (motion == ConfigurableJointMotion.Limited && limit <= 0f))
            {
                AddRow(false, dir, k, c, 0f, 0f, float.NegativeInfinity, float.PositiveInfinity, dt);
                // Must follow AddRow, which zeroes Bias on a hard row. SolveJoints adds Bias to
                // the relative speed, so the row settles where that speed times the step cancels
                // the drift.
                jointRows[jointRowCount - 1].Bias = Vector3.Dot(drift, dir) / dt;
                return;
            }
            if (motion == ConfigurableJointMotion.Limited)
            {
                var spring = joint.linearLimitSpring;
                // Within the limit there is no row. With limit 0.5 and c = 0.7 the row's error is
                // 0.2 and its impulse may only be negative, pulling the connected body back and
                // never pushing it further out.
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
            // A limited axis with no room between low and high is held like a locked one.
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
            // The force cap becomes an impulse cap for one step: 1000 over a step of 0.02 allows
            // 20 either way. A drive pulls towards zero error, alongside a limit row if there is
            // one.
            AddRow(angular, dir, k, c, drive.positionSpring, MathF.Max(drive.positionDamper, 1e-6f), -max, max, step);
        }

        // Slots are reused from step to step, so the values of an earlier row have to be
        // overwritten here. A row with neither spring nor damper is hard.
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
                // Kept apart from Bias, so SolveJoints does not put this correction into the
                // velocity impulses. The clamp stops a large error from asking for a violent
                // speed.
                row.PositionBias = Math.Clamp(positionCorrection / step * c, -MaxCorrectionSpeed * 2f, MaxCorrectionSpeed * 2f);
                row.Mass = 1f / k;
            }
        }
    }

    /// <summary>
    /// The fallback is returned as given, so it must already be of unit length.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    /// <summary>
    /// Velocities are read afresh for each row, so a row sees what the rows before it changed.
    /// </summary>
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
            // The running total is clamped, not the increment, so a later pass can take back what
            // an earlier one gave. With Upper 20, a total of 15 and a wanted 10 more, only 5 is
            // applied.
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
