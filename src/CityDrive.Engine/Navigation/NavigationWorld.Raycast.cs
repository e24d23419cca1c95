/*
 * Answers line-of-walk queries by turning the flat X/Z line into intervals of distance from the
 * source. CorridorSpan clips the line against one edge's corridor, using Circle for the round ends
 * and Slab for the straight middle. Raycast sorts these intervals and chains them from zero until
 * a gap or the target, then takes height and area from FindNearest. Calls on one world share the
 * span buffers and edgeScratch, so they must not overlap.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A straight walk over the graph: how far a line stays on walkable ground.</summary>
public sealed partial class NavigationWorld
{
    /// <summary>
    /// Paired by index with spanEnd; both grow together, and entries past the current call's span
    /// count are leftovers.
    /// </summary>
    private float[] spanStart = new float[32];
    private float[] spanEnd = new float[32];

    /// <summary>
    /// Walks the flat line from <paramref name="source"/> to <paramref name="target"/> over the
    /// corridors of the areas in <paramref name="areaMask"/>. True when the line leaves them first:
    /// the hit is the last walkable point. Carving is not taken into account.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavigationHit hit, int areaMask)
    {
        var a = new Vector2(source.X, source.Z);
        var b = new Vector2(target.X, target.Z);
        float length = Vector2.Distance(a, b);
        // A near-zero line still needs a unit direction, because Circle's formula assumes one and
        // dividing zero by zero gives NaN.
        var direction = length > 1e-6f ? (b - a) / length : Vector2.UnitX;
        CollectEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), edgeScratch);
        int spans = 0;
        foreach (int e in edgeScratch)
        {
            if (!AreaAllowed(e, areaMask) || !CorridorSpan(e, a, direction, length, out float u0, out float u1))
            {
                continue;
            }
            if (spans == spanStart.Length)
            {
                Array.Resize(ref spanStart, spans * 2);
                Array.Resize(ref spanEnd, spans * 2);
            }
            spanStart[spans] = u0;
            spanEnd[spans] = u1;
            spans++;
        }
        // Sorting by start, with the ends carried along, lets one pass merge overlaps: spans [0,
        // 4], [3, 7] and [9, 12] raise reach to 4, then 7, and stop at 9, giving a hit 7 along the
        // line.
        Array.Sort(spanStart, spanEnd, 0, spans);
        const float Slack = 1e-4f;
        float reach = -1f;
        for (int i = 0; i < spans; i++)
        {
            if (reach < 0f)
            {
                if (spanStart[i] > Slack)
                {
                    // The earliest span starts beyond the source, so reach stays -1 and the hit
                    // lands at distance 0.
                    break;
                }
                reach = spanEnd[i];
                continue;
            }
            if (spanStart[i] > reach + Slack)
            {
                break;
            }
            reach = MathF.Max(reach, spanEnd[i]);
        }
        if (reach >= length - Slack)
        {
            hit = new NavigationHit(GroundAt(target, areaMask), length, AreaAt(target, areaMask), false);
            return false;
        }
        float u = MathF.Max(0f, reach);
        var flat = a + direction * u;
        var point = new Vector3(flat.X, source.Y + (target.Y - source.Y) * (length > 0f ? u / length : 0f), flat.Y);
        hit = new NavigationHit(GroundAt(point, areaMask), u, AreaAt(point, areaMask), true);
        return true;
    }

    private Vector3 GroundAt(Vector3 p, int mask) => FindNearest(p, float.PositiveInfinity, mask, out var location) ? new Vector3(p.X, location.Position.Y, p.Z) : p;

    private int AreaAt(Vector3 p, int mask) => FindNearest(p, float.PositiveInfinity, mask, out var location) ? edgeArea[location.Edge] : -1;

    /// <summary>The stretch [u0, u1] of the flat ray a + u·dir (0 ≤ u ≤ length) inside edge e's corridor.</summary>
    private bool CorridorSpan(int e, Vector2 a, Vector2 dir, float length, out float u0, out float u1)
    {
        var p3 = nodePos[edgeFrom[e]];
        var q3 = nodePos[edgeTo[e]];
        var p = new Vector2(p3.X, p3.Z);
        var q = new Vector2(q3.X, q3.Z);
        float r = edgeHalfWidth[e];
        u0 = float.PositiveInfinity;
        u1 = float.NegativeInfinity;
        // The corridor is a convex capsule, so the lowest entry and highest exit over its parts
        // bound one unbroken interval. With ends at 0 and 10 on X, half-width 2 and a long line
        // from -5 along X, the discs give 3..7 and 13..17, the rectangle 5..15 and the result
        // 3..17.
        Circle(a, dir, p, r, ref u0, ref u1);
        Circle(a, dir, q, r, ref u0, ref u1);
        var axis = q - p;
        float axisLength = axis.Length();
        if (axisLength > 1e-6f)
        {
            axis /= axisLength;
            var rel = a - p;
            float s0 = 0f;
            float s1 = length;
            if (Slab(Vector2.Dot(rel, axis), Vector2.Dot(dir, axis), 0f, axisLength, ref s0, ref s1)
                && Slab(Cross(axis, rel), Cross(axis, dir), -r, r, ref s0, ref s1))
            {
                u0 = MathF.Min(u0, s0);
                u1 = MathF.Max(u1, s1);
            }
        }
        // A miss leaves u0 infinite and u1 minus infinity, and a corridor behind the source or
        // past the target ends up with u0 above u1, so both fail the final comparison.
        u0 = MathF.Max(0f, u0);
        u1 = MathF.Min(length, u1);
        return u0 <= u1;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static void Circle(Vector2 a, Vector2 dir, Vector2 c, float r, ref float u0, ref float u1)
    {
        var f = a - c;
        float b = Vector2.Dot(f, dir);
        // Quarter discriminant of u² + 2bu + (f·f - r²) = 0; below zero, the infinite line misses
        // the disc.
        float disc = b * b - (Vector2.Dot(f, f) - r * r);
        if (disc < 0f)
        {
            return;
        }
        float root = MathF.Sqrt(disc);
        u0 = MathF.Min(u0, -b - root);
        u1 = MathF.Max(u1, -b + root);
    }

    private static bool Slab(float start, float rate, float min, float max, ref float s0, ref float s1)
    {
        // A line parallel to the slab is inside it throughout or not at all, so the interval is
        // left alone.
        if (MathF.Abs(rate) < 1e-9f)
        {
            return start >= min && start <= max;
        }
        float ta = (min - start) / rate;
        float tb = (max - start) / rate;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }
        s0 = MathF.Max(s0, ta);
        s1 = MathF.Min(s1, tb);
        return s0 <= s1;
    }
}
