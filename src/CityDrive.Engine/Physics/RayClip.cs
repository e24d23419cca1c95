using System.Numerics;
using System.Runtime.CompilerServices;

namespace CityDrive.Engine;

/// <summary>Clips a ray to an axis-aligned box before a walk through grid cells, so that endless rays end.</summary>
internal static class RayClip
{
    /// <summary>
    /// Narrows [t0, t1] to the part of the ray inside the box; false when none is. A ray parallel to
    /// an axis is inside along it only when its origin lies between the box's faces there.
    /// </summary>
    public static bool ToBox(Vector3 origin, Vector3 direction, in Aabb box, ref float t0, ref float t1) =>
        // One axis after the other, as a loop over them would, written out so no axis is picked per pass.
        Axis(origin.X, direction.X, box.Min.X, box.Max.X, ref t0, ref t1)
        && Axis(origin.Y, direction.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)
        && Axis(origin.Z, direction.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Axis(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return !(o < lo || o > hi);
        }
        float ta = (lo - o) / d, tb = (hi - o) / d;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return !(t0 > t1);
    }
}
