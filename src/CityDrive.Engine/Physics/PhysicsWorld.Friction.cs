using System.Numerics;

namespace CityDrive.Engine;

// Friction of a face resting on a face. How the load spreads over its corner contacts is the
// solver's own choice, and uneven: friction taken at each corner from that load would twist a box
// sliding down a slope and steal from its friction. So the patch's friction acts once, at the
// middle of its contacts, from their whole load, with a twist about the normal to hold its spin.
public sealed partial class PhysicsWorld
{
    private static void PreparePatch(PairRecord pair, Rigidbody? a, Rigidbody? b, bool wasFlat, Vector3 carriedByContacts, bool touching)
    {
        var centre = Vector3.Zero;
        for (int i = 0; i < pair.Count; i++)
        {
            centre += pair.Contacts[i].Point;
        }
        centre /= pair.Count;
        var n = pair.Contacts[0].Normal;
        float radius = 0f;
        for (int i = 0; i < pair.Count; i++)
        {
            var d = pair.Contacts[i].Point - centre;
            radius += (d - n * Vector3.Dot(d, n)).Length();
        }
        radius /= pair.Count;
        pair.PatchNormal = n;
        pair.TwistRadius = radius;
        var ra = pair.PatchRA = a is null ? Vector3.Zero : centre - a.worldCenterOfMass;
        var rb = pair.PatchRB = b is null ? Vector3.Zero : centre - b.worldCenterOfMass;

        // Held or sliding, from the motion the step began with (as at a single contact).
        var before = StartPointVelocity(b, rb) - StartPointVelocity(a, ra);
        var slip = before - n * Vector3.Dot(before, n);
        var spinBefore = (b is null ? Vector3.Zero : b.startAngularVelocity) - (a is null ? Vector3.Zero : a.startAngularVelocity);
        pair.PatchSliding = slip.Length() > StickSpeed || MathF.Abs(Vector3.Dot(spinBefore, n)) * radius > StickSpeed
            || (wasFlat && pair.PatchAtLimit);
        for (int i = 0; i < pair.Count; i++)
        {
            pair.Contacts[i].Sliding = pair.PatchSliding;
            pair.Contacts[i].AtLimit = false;
        }

        var carried = wasFlat ? pair.PatchFrictionImpulse : carriedByContacts;
        if (!wasFlat)
        {
            pair.TwistImpulse = 0f;
        }
        var relative = PointVelocity(b, rb) - PointVelocity(a, ra);
        var t1 = FrictionAxis(relative, n, pair.PatchTangent1);
        pair.PatchTangent1 = t1;
        pair.PatchTangent2 = Vector3.Cross(n, t1);
        pair.PatchImpulse1 = Vector3.Dot(carried, t1);
        pair.PatchImpulse2 = Vector3.Dot(carried, pair.PatchTangent2);
        if (!touching)
        {
            pair.PatchImpulse1 = 0f;
            pair.PatchImpulse2 = 0f;
            pair.TwistImpulse = 0f;
        }
        float k = LinearK(a, ra, t1, 1f) + LinearK(b, rb, t1, 1f);
        pair.PatchMass1 = k > 1e-12f ? 1f / k : 0f;
        k = LinearK(a, ra, pair.PatchTangent2, 1f) + LinearK(b, rb, pair.PatchTangent2, 1f);
        pair.PatchMass2 = k > 1e-12f ? 1f / k : 0f;
        k = AngularK(a, n, 1f) + AngularK(b, n, 1f);
        pair.TwistMass = k > 1e-12f ? 1f / k : 0f;

        var warm = pair.PatchFrictionImpulse;
        ApplyImpulse(a, ra, -warm);
        ApplyImpulse(b, rb, warm);
        ApplyAngularImpulse(a, n * -pair.TwistImpulse, 1f);
        ApplyAngularImpulse(b, n * pair.TwistImpulse, 1f);
    }

    /// <summary>The patch's friction, in a circle, and its twist; returns the largest speed change it made.</summary>
    private static float SolvePatchFriction(PairRecord pair, Rigidbody? a, Rigidbody? b)
    {
        float load = 0f;
        for (int i = 0; i < pair.Count; i++)
        {
            load += pair.Contacts[i].NormalImpulse;
        }
        var n = pair.PatchNormal;
        var relative = PointVelocity(b, pair.PatchRB) - PointVelocity(a, pair.PatchRA);
        float t1 = pair.PatchImpulse1 - pair.PatchMass1 * Vector3.Dot(relative, pair.PatchTangent1);
        float t2 = pair.PatchImpulse2 - pair.PatchMass2 * Vector3.Dot(relative, pair.PatchTangent2);
        float limit = (pair.PatchSliding ? pair.Friction : pair.StaticFriction) * load;
        bool atLimit = ClampToCircle(ref t1, ref t2, limit);
        float l1 = t1 - pair.PatchImpulse1;
        float l2 = t2 - pair.PatchImpulse2;
        pair.PatchImpulse1 = t1;
        pair.PatchImpulse2 = t2;
        var tangent = pair.PatchTangent1 * l1 + pair.PatchTangent2 * l2;
        ApplyImpulse(a, pair.PatchRA, -tangent);
        ApplyImpulse(b, pair.PatchRB, tangent);
        float change = pair.PatchMass1 > 0f && pair.PatchMass2 > 0f ? MathF.Max(MathF.Abs(l1) / pair.PatchMass1, MathF.Abs(l2) / pair.PatchMass2) : 0f;

        float twistLimit = limit * pair.TwistRadius;
        if (twistLimit > 0f && pair.TwistMass > 0f)
        {
            var spin = (b is null ? Vector3.Zero : b.angularVelocity) - (a is null ? Vector3.Zero : a.angularVelocity);
            float twist = pair.TwistImpulse - pair.TwistMass * Vector3.Dot(spin, n);
            atLimit |= MathF.Abs(twist) > twistLimit;
            twist = Math.Clamp(twist, -twistLimit, twistLimit);
            float lt = twist - pair.TwistImpulse;
            pair.TwistImpulse = twist;
            ApplyAngularImpulse(a, n * -lt, 1f);
            ApplyAngularImpulse(b, n * lt, 1f);
            change = MathF.Max(change, MathF.Abs(lt) / pair.TwistMass * pair.TwistRadius);
        }
        pair.PatchAtLimit = atLimit;
        return change;
    }

    /// <summary>Scales a friction impulse back onto the circle of its limit; whether it had to.</summary>
    private static bool ClampToCircle(ref float t1, ref float t2, float limit)
    {
        float squared = t1 * t1 + t2 * t2;
        if (squared <= limit * limit)
        {
            return false;
        }
        float scale = limit / MathF.Sqrt(squared);
        t1 *= scale;
        t2 *= scale;
        return true;
    }
}
