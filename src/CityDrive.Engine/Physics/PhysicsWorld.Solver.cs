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
            bool wasFlat = pair.Flat;
            bool flat = pair.Count >= 2;
            // A pair whose friction was at its limit at every contact has broken loose: it slides
            // with the dynamic coefficient from this step on, however slowly it moves yet.
            bool brokeLoose = pair.Count > 0;
            for (int i = 0; i < pair.Count; i++)
            {
                flat &= Vector3.Dot(pair.Contacts[i].Normal, pair.Contacts[0].Normal) > 0.9999f;
                brokeLoose &= pair.Contacts[i].AtLimit;
            }
            pair.Flat = flat;
            var carriedByContacts = Vector3.Zero;
            bool touching = false;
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
                c.Sliding = slipSpeed > StickSpeed || brokeLoose;
                // Friction axes: along the slide, so the friction impulse opposes it exactly; the
                // impulse carried from the last step is turned onto the new axes.
                var carried = c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2;
                if (flat)
                {
                    carriedByContacts += carried;
                    c.TangentImpulse1 = 0f;
                    c.TangentImpulse2 = 0f;
                }
                else
                {
                    c.Tangent1 = FrictionAxis(relative, n, c.Tangent1);
                    c.Tangent2 = Vector3.Cross(n, c.Tangent1);
                    c.TangentImpulse1 = Vector3.Dot(carried, c.Tangent1);
                    c.TangentImpulse2 = Vector3.Dot(carried, c.Tangent2);
                    k = LinearK(a, c.RA, c.Tangent1, 1f) + LinearK(b, c.RB, c.Tangent1, 1f);
                    c.TangentMass1 = k > 1e-12f ? 1f / k : 0f;
                    k = LinearK(a, c.RA, c.Tangent2, 1f) + LinearK(b, c.RB, c.Tangent2, 1f);
                    c.TangentMass2 = k > 1e-12f ? 1f / k : 0f;
                }
                touching |= c.Depth >= 0f;
                // Not touching yet: may close the gap within this step, no more.
                c.Target = c.Depth < 0f ? c.Depth / dt : 0f;
                bool bounces = pair.Restitution > 0f && approach < -bounceThreshold;
                if (bounces)
                {
                    bouncingContacts++;
                }
                c.PositionTarget = c.Depth > contactSlop && !bounces ? MathF.Min(beta * (c.Depth - contactSlop), MaxCorrectionSpeed) : 0f;
                if (bounces)
                {
                    c.PositionTarget = BouncePlacement(c.Depth, approach, pair.Restitution, dt) / dt;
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
            if (flat)
            {
                PreparePatch(pair, a, b, wasFlat, carriedByContacts, touching);
            }
        }
    }

    /// <summary>A friction direction along the tangential motion, else the last one, else any.</summary>
    private static Vector3 FrictionAxis(Vector3 relative, Vector3 n, Vector3 last)
    {
        var tangential = relative - n * Vector3.Dot(relative, n);
        if (tangential.LengthSquared() > 1e-6f)
        {
            return Vector3.Normalize(tangential);
        }
        var t1 = last - n * Vector3.Dot(last, n);
        return t1.LengthSquared() > 0.25f ? Vector3.Normalize(t1) : Geometry.AnyPerpendicular(n);
    }

    /// <summary>
    /// How far a bouncing contact is moved out along its normal this step, so a body dropped on it
    /// rises to the restitution squared times the height it fell from. In free flight the steps
    /// keep v²/2 + g (h - v dt / 2), not v²/2 + g h: a body found at a depth (or still above the
    /// surface) is placed where that measure gives the rebound its share of the energy, wherever
    /// between two steps it met the surface. Elastic, it leaves from where it is.
    /// </summary>
    private static float BouncePlacement(float depth, float approach, float restitution, float dt)
    {
        float lag = -approach * dt * 0.5f;
        float height = -depth;
        return restitution * restitution * (height + lag) - height - restitution * lag;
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
                if (pair.Flat)
                {
                    continue;
                }

                // Friction in a circle: the static limit holds a contact that was at rest, the
                // dynamic one acts on a contact that was sliding when the step began.
                relative = PointVelocity(b, c.RB) - PointVelocity(a, c.RA);
                float t1 = c.TangentImpulse1 - c.TangentMass1 * Vector3.Dot(relative, c.Tangent1);
                float t2 = c.TangentImpulse2 - c.TangentMass2 * Vector3.Dot(relative, c.Tangent2);
                float limit = (c.Sliding ? pair.Friction : pair.StaticFriction) * c.NormalImpulse;
                c.AtLimit = ClampToCircle(ref t1, ref t2, limit);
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
            if (pair.Flat)
            {
                change = MathF.Max(change, SolvePatchFriction(pair, a, b));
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
}
