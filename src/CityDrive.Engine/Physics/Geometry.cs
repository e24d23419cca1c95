/*
 * Answers ray and nearest-point queries for spheres, boxes, capsules, triangles and segments, with
 * no state between calls. The ray tests return the first entry at a distance from 0 to maxT, and
 * the solid shapes report nothing for a ray that starts inside them. RayCapsule builds on
 * RaySphere for its ends and on ClosestPointOnSegment for its inside test, while RayBox narrows
 * one interval through three Slab calls. Distances and normals are meaningful only when the method
 * returns true. Box bases must hold orthonormal columns, because dot products with them serve as
 * the inverse rotation.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace CityDrive.Engine;

/// <summary>Ray tests and closest points of the primitive shapes. Ray directions are unit vectors.</summary>
internal static class Geometry
{
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        // An origin on the surface counts as inside here and gives no hit.
        if (cc <= 0f)
        {
            return false;
        }
        // Solves t * t + 2bt + cc = 0, which has no leading factor because d is a unit vector.
        // From x = -5 toward a unit sphere at zero, b = -5, cc = 24 and disc = 1, so t = 5 - 1 =
        // 4. With the origin outside, a positive b means the ray is moving away.
        float b = Vector3.Dot(m, d);
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        if (t < 0f)
        {
            t = 0f;
        }
        if (t > maxT)
        {
            return false;
        }
        // A zero radius leaves no surface direction to divide out, so the normal faces back along
        // the ray.
        normal = r > 0f ? (o + d * t - c) / r : -d;
        return true;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, in Mat3 basis, Vector3 h, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // Into box space: the basis columns are the box axes.
        var rel = o - c;
        var lo = new Vector3(Vector3.Dot(rel, basis.Column0), Vector3.Dot(rel, basis.Column1), Vector3.Dot(rel, basis.Column2));
        var ld = new Vector3(Vector3.Dot(d, basis.Column0), Vector3.Dot(d, basis.Column1), Vector3.Dot(d, basis.Column2));
        // Strict comparisons let an origin exactly on a face go on to the slab tests.
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z)
        {
            return false;
        }
        // The interval starts as the whole allowed ray, so a box entered beyond maxT empties it
        // and counts as a miss.
        float tmin = 0f, tmax = maxT;
        int axis = -1;
        float sign = 0f;
        // The three slabs in turn, written out rather than looped so no axis is picked per pass.
        if (!Slab(0, lo.X, ld.X, h.X, ref tmin, ref tmax, ref axis, ref sign)
            || !Slab(1, lo.Y, ld.Y, h.Y, ref tmin, ref tmax, ref axis, ref sign)
            || !Slab(2, lo.Z, ld.Z, h.Z, ref tmin, ref tmax, ref axis, ref sign))
        {
            return false;
        }
        if (axis < 0)
        {
            // On the surface already; report the face the origin lies on.
            axis = MathF.Abs(lo.X) - h.X >= MathF.Max(MathF.Abs(lo.Y) - h.Y, MathF.Abs(lo.Z) - h.Z) ? 0 : MathF.Abs(lo.Y) - h.Y >= MathF.Abs(lo.Z) - h.Z ? 1 : 2;
            float oi = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            sign = oi >= 0f ? 1f : -1f;
        }
        t = tmin;
        var col = axis == 0 ? basis.Column0 : axis == 1 ? basis.Column1 : basis.Column2;
        normal = col * sign;
        return true;
    }

    /// <summary>Narrows [tmin, tmax] by one slab of a box; false when the ray misses it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(int i, float oi, float di, float hi, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        // A ray parallel to the slab never crosses its planes, so it passes only if it already
        // lies between them; this also avoids dividing by zero.
        if (MathF.Abs(di) < 1e-12f)
        {
            return !(oi < -hi || oi > hi);
        }
        float inv = 1f / di;
        // Distances to the low and high planes. With oi = -5, di = 1 and hi = 1 they are 4 and 6,
        // entering by the low face with sign -1. A ray going the other way meets the high plane
        // first, hence the swap and sign 1.
        float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
        float s = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            s = 1f;
        }
        // The last of the three entries is where the ray gets into the box, so its axis gives the
        // normal. An entry at exactly 0 does not replace the initial tmin and leaves axis at -1.
        if (t1 > tmin)
        {
            tmin = t1;
            axis = i;
            sign = s;
        }
        tmax = MathF.Min(tmax, t2);
        return !(tmin > tmax);
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var q = ClosestPointOnSegment(o, p0, p1);
        if (Vector3.DistanceSquared(q, o) < r * r)
        {
            return false;
        }
        bool found = false;
        // Holds the nearest hit so far and limits each later test, so the order of the tests does
        // not matter. On a miss it is still maxT, and t returns that value.
        float best = maxT;
        if (RaySphere(o, d, p0, r, best, out float ts, out var ns))
        {
            found = true;
            best = ts;
            normal = ns;
        }
        if (RaySphere(o, d, p1, r, best, out ts, out ns))
        {
            found = true;
            best = ts;
            normal = ns;
        }
        var axis = p1 - p0;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = o - p0;
            // Removing the parts along the axis turns the side test into a ray against a circle.
            // The projected direction is no longer unit length, so the quadratic keeps its leading
            // factor a, which nears zero for a ray parallel to the axis; only the end spheres can
            // be hit then.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float a = Vector3.Dot(dp, dp);
            float b = Vector3.Dot(mp, dp);
            float c = Vector3.Dot(mp, mp) - r * r;
            float disc = b * b - a * c;
            if (a > 1e-12f && disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                if (tc >= 0f && tc <= best)
                {
                    var p = o + d * tc;
                    float s = Vector3.Dot(p - p0, u);
                    // The quadratic describes an endless cylinder, so hits beyond either end are
                    // left to the spheres.
                    if (s >= 0f && s <= len)
                    {
                        found = true;
                        best = tc;
                        normal = Vector3.Normalize(p - (p0 + u * s));
                    }
                }
            }
        }
        t = best;
        return found;
    }

    /// <summary>Front-face ray test: a triangle is hit only from the side its normal points to.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        // Parallel rays and triangles without area give a det near zero and are rejected along
        // with back faces.
        float det = Vector3.Dot(e1, p);
        // The normal is cross(e1, e2); det = -dot(d, normal) > 0 means the ray meets the front side.
        if (det < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = o - a;
        // u and v are the hit point's weights for b and c, and a has the rest, so the point is
        // inside when none is negative. For corners (0,0,0), (1,0,0), (0,1,0) and a ray down z
        // from (0.25, 0.25, 2), det = 1, u = v = 0.25 and t = 2.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // A segment of almost no length is treated as the point a, which avoids dividing by zero.
        if (len2 < 1e-12f)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Gives the clamped fraction from a (0) to b (1) that ClosestPointOnSegment uses, and 0 for a
    /// segment of almost no length.
    /// </summary>
    public static float SegmentParameter(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        return len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestPointsSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of almost no length are handled as points, since a and e are divisors below.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // s is the fraction along the first segment, t along the second. Parallel segments
                // have no single nearest pair, so the middle of the first is taken.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0.5f;
                t = (b * s + f) / e;
                // When t leaves the second segment it is pinned to that end, and s must be solved
                // again for the pinned point. For (0,0)-(4,0) and (6,1)-(6,3), s clamps to 1, t
                // comes out as -0.5 and becomes 0, and s stays 1, giving (4,0) and (6,1).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of a box nearest to p; <paramref name="inside"/> when p lies within it.</summary>
    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 c, in Mat3 basis, Vector3 h, out bool inside)
    {
        var rel = p - c;
        float x = Vector3.Dot(rel, basis.Column0), y = Vector3.Dot(rel, basis.Column1), z = Vector3.Dot(rel, basis.Column2);
        // Points on the surface count as inside. For an inside point the clamps change nothing, so
        // the result is p itself up to rounding, not a point on a face.
        inside = MathF.Abs(x) <= h.X && MathF.Abs(y) <= h.Y && MathF.Abs(z) <= h.Z;
        x = Math.Clamp(x, -h.X, h.X);
        y = Math.Clamp(y, -h.Y, h.Y);
        z = Math.Clamp(z, -h.Z, h.Z);
        return c + basis.Column0 * x + basis.Column1 * y + basis.Column2 * z;
    }

    /// <summary>The point of triangle abc nearest to p; <paramref name="onFace"/> when it lies inside the face.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out bool onFace)
    {
        onFace = false;
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Corners are tested before the edges beside them, and the face is what remains when each
        // outer region has been ruled out.
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        // vc, vb and va are the unscaled weights of c, b and a; one that is not positive puts p on
        // or beyond the opposite edge. With a = (0,0), b = (1,0), c = (0,1) and p = (0.5,-1), vc =
        // -1 and the result is halfway along ab.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        onFace = true;
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Crosses n with an axis it is not close to, since a nearly parallel one would give a vector
    /// too short to normalize. The limit lies just under 0.577, the size of each component when all
    /// three are equal. n must not be zero.
    /// </summary>
    public static Vector3 AnyPerpendicular(Vector3 n) =>
        Vector3.Normalize(MathF.Abs(n.X) < 0.57f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
}
