/*
 * Decides whether an oriented box touches a sphere, capsule, second box or triangle, and computes
 * such a box's world bounds. The sphere and capsule tests measure the distance to the closest
 * point on the box. The box and triangle tests look for an axis on which the two projections leave
 * a gap, return false at the first one found, and report an overlap when none is. Touching exactly
 * counts as overlapping throughout. No state is kept between calls.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Overlap tests of an oriented box (centre, axes as the basis' columns, half extents) against collider shapes.</summary>
internal static class BoxOverlap
{
    /// <summary>
    /// Smallest squared length a cross product needs to serve as a separating axis.
    /// </summary>
    private const float Epsilon = 1e-6f;

    public static bool Sphere(Vector3 c, in Mat3 basis, Vector3 h, Vector3 sphere, float r)
    {
        var q = Geometry.ClosestPointOnBox(sphere, c, basis, h, out bool inside);
        // A sphere centred inside the box overlaps it whatever its radius.
        return inside || Vector3.DistanceSquared(q, sphere) <= r * r;
    }

    /// <summary>The capsule's segment comes within its radius of the box; the distance is convex along the segment.</summary>
    public static bool Capsule(Vector3 c, in Mat3 basis, Vector3 h, Vector3 p0, Vector3 p1, float r)
    {
        float r2 = r * r;
        float lo = 0f, hi = 1f;
        // Ternary search: each pass keeps two thirds of the interval, so it narrows from 1 to
        // below 1e-5 in about 29 passes, and the cap of 40 only bounds the loop.
        for (int i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            float a = lo + (hi - lo) / 3f;
            float b = hi - (hi - lo) / 3f;
            if (Distance2(c, basis, h, Vector3.Lerp(p0, p1, a)) <= Distance2(c, basis, h, Vector3.Lerp(p0, p1, b)))
            {
                // Because the distance is convex, a value at a no greater than at b means that a
                // minimum lies at or before b.
                hi = b;
            }
            else
            {
                lo = a;
            }
        }
        // The midpoint only approaches 0 or 1, so the segment's ends are measured as well;
        // otherwise a capsule just touching with its tip could be missed.
        return Distance2(c, basis, h, Vector3.Lerp(p0, p1, (lo + hi) * 0.5f)) <= r2
            || Distance2(c, basis, h, p0) <= r2
            || Distance2(c, basis, h, p1) <= r2;
    }

    /// <summary>Separating axes of two oriented boxes: the three faces of each and the nine edge pairs.</summary>
    public static bool Box(Vector3 ca, in Mat3 basisA, Vector3 ha, Vector3 cb, in Mat3 basisB, Vector3 hb)
    {
        Span<Vector3> a = stackalloc Vector3[] { basisA.Column0, basisA.Column1, basisA.Column2 };
        Span<Vector3> b = stackalloc Vector3[] { basisB.Column0, basisB.Column1, basisB.Column2 };
        var d = cb - ca;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(a[i], d, a, ha, b, hb) || Separates(b[i], d, a, ha, b, hb))
            {
                return false;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                // Near-parallel edges give a cross product close to zero, whose direction is
                // mostly rounding error.
                if (axis.LengthSquared() > Epsilon && Separates(axis, d, a, ha, b, hb))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Separating axes of a box and a triangle: the box's faces, the triangle's normal and the nine edge pairs.</summary>
    public static bool Triangle(Vector3 c, in Mat3 basis, Vector3 h, Vector3 t0, Vector3 t1, Vector3 t2)
    {
        Span<Vector3> axes = stackalloc Vector3[] { basis.Column0, basis.Column1, basis.Column2 };
        // The triangle relative to the box's centre, in the box's frame.
        var v0 = Local(t0 - c, axes);
        var v1 = Local(t1 - c, axes);
        var v2 = Local(t2 - c, axes);
        for (int i = 0; i < 3; i++)
        {
            // In this frame the box spans -h to h on each axis, so its face tests need only the
            // triangle's smallest and largest coordinate.
            float lo = MathF.Min(v0[i], MathF.Min(v1[i], v2[i]));
            float hi = MathF.Max(v0[i], MathF.Max(v1[i], v2[i]));
            if (lo > h[i] || hi < -h[i])
            {
                return false;
            }
        }
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        // A triangle collapsed to a point gives a zero axis here, which separates nothing, so the
        // edge tests and face tests decide alone.
        if (SeparatesTriangle(Vector3.Cross(e0, e1), v0, v1, v2, h))
        {
            return false;
        }
        Span<Vector3> edges = stackalloc Vector3[] { e0, e1, e2 };
        for (int i = 0; i < 3; i++)
        {
            // The box's edges run along the unit axes in its own frame.
            var unit = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(unit, edges[j]);
                if (axis.LengthSquared() > Epsilon && SeparatesTriangle(axis, v0, v1, v2, h))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The world bounds of an oriented box.</summary>
    public static Aabb Bounds(Vector3 c, in Mat3 basis, Vector3 h)
    {
        var e = new Vector3(
            MathF.Abs(basis.R0.X) * h.X + MathF.Abs(basis.R0.Y) * h.Y + MathF.Abs(basis.R0.Z) * h.Z,
            MathF.Abs(basis.R1.X) * h.X + MathF.Abs(basis.R1.Y) * h.Y + MathF.Abs(basis.R1.Z) * h.Z,
            MathF.Abs(basis.R2.X) * h.X + MathF.Abs(basis.R2.Y) * h.Y + MathF.Abs(basis.R2.Z) * h.Z);
        return new Aabb(c - e, c + e);
    }

    private static float Distance2(Vector3 c, in Mat3 basis, Vector3 h, Vector3 p) =>
        Vector3.DistanceSquared(Geometry.ClosestPointOnBox(p, c, basis, h, out _), p);

    /// <summary>
    /// Dot products with the orthonormal axes undo the box's rotation.
    /// </summary>
    private static Vector3 Local(Vector3 v, ReadOnlySpan<Vector3> axes) => new(Vector3.Dot(v, axes[0]), Vector3.Dot(v, axes[1]), Vector3.Dot(v, axes[2]));

    private static bool Separates(Vector3 axis, Vector3 d, ReadOnlySpan<Vector3> a, Vector3 ha, ReadOnlySpan<Vector3> b, Vector3 hb)
    {
        // The axis need not be of unit length: ra, rb and the centre distance all grow with it, so
        // the comparison holds for raw cross products. Along X, half extents 1 and 2 with centres
        // 3 apart give 3 > 3, which is false, so boxes that just touch overlap.
        float ra = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(b[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }

    private static bool SeparatesTriangle(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        // The box projects to -r..r around zero, so a gap exists only if all three corners lie
        // beyond the same end.
        return MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r;
    }
}
