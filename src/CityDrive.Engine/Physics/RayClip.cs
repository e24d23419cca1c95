using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Clips a ray to an axis-aligned box before a walk through grid cells, so that endless rays end.</summary>
internal static class RayClip
{
    /// <summary>
    /// Narrows [t0, t1] to the part of the ray inside the box; false when none is. A ray parallel to
    /// an axis is inside along it only when its origin lies between the box's faces there.
    /// </summary>
    public static bool ToBox(Vector3 origin, Vector3 direction, in Aabb box, ref float t0, ref float t1)
    {
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            float d = i == 0 ? direction.X : i == 1 ? direction.Y : direction.Z;
            float lo = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z;
            float hi = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            float ta = (lo - o) / d, tb = (hi - o) / d;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }
}
