using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Bounds of what is drawn under a transform, leaving out trails and particles, whose extent changes as they play.</summary>
public static class VDX_GetBounds
{
    /// <summary>The union of the world bounds of the renderers under the transform; empty (zero) when there are none.</summary>
    public static Bounds GetBounds(Engine.Transform obj)
    {
        var bounds = default(Bounds);
        bool any = false;
        foreach (var renderer in obj.SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (renderer is TrailRenderer or ParticleSystemRenderer)
            {
                continue;
            }
            if (any)
            {
                bounds.Encapsulate(renderer.Bounds);
            }
            else
            {
                bounds = renderer.Bounds;
                any = true;
            }
        }
        return bounds;
    }

    public static Vector3 GetBoundsCenter(Engine.Transform obj) => GetBounds(obj).Center;

    /// <summary>The largest of the three half-extents.</summary>
    public static float MaxBoundsExtern(Engine.Transform obj)
    {
        var extents = GetBounds(obj).Extents;
        return MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
    }
}
