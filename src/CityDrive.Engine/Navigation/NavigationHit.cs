using System.Numerics;

namespace CityDrive.Engine;

/// <summary>The result of a navigation query: a point of the walk graph and its area.</summary>
public readonly struct NavigationHit
{
    public NavigationHit(Vector3 position, float distance, int area, bool hit)
    {
        Position = position;
        Distance = distance;
        Area = area;
        Hit = hit;
    }

    public Vector3 Position { get; }

    /// <summary>From the query's source to <see cref="Position"/>.</summary>
    public float Distance { get; }

    /// <summary>The area number at the point; -1 when nothing was found.</summary>
    public int Area { get; }

    /// <summary>The area as a one-bit mask; 0 when nothing was found.</summary>
    public int Mask => Area >= 0 ? 1 << Area : 0;

    public bool Hit { get; }
}
