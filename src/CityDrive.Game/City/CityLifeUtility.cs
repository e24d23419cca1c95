using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>Helpers shared by the city-life code.</summary>
public static class CityLifeUtility
{
    /// <summary>The smallest axis-aligned box holding the boxes of all renderers; an empty box at the origin for none.</summary>
    public static Bounds CalculateBounds(IEnumerable<Renderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        bool first = true;
        foreach (var renderer in renderers)
        {
            if (!renderer.Exists())
            {
                continue;
            }
            if (first)
            {
                bounds = renderer.Bounds;
                first = false;
            }
            else
            {
                bounds.Encapsulate(renderer.Bounds);
            }
        }
        return bounds;
    }
}
