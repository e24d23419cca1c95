using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Queries and settings of the current runtime's navigation (created on first use).</summary>
public static class Navigation
{
    /// <summary>Every area.</summary>
    public const int AllAreas = -1;

    public static NavigationWorld World => NavigationWorld.Current;

    /// <summary>The nearest graph point of the masked areas within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavigationHit hit, float maxDistance, int areaMask) =>
        World.SamplePosition(source, out hit, maxDistance, areaMask);

    /// <summary>True when the flat line from source to target leaves the masked areas; the hit is the last walkable point.</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavigationHit hit, int areaMask) =>
        World.Raycast(source, target, out hit, areaMask);

    /// <summary>Plans from source toward target into <paramref name="path"/>; false when no path exists at all.</summary>
    public static bool FindPath(Vector3 source, Vector3 target, int areaMask, NavigationPath path) =>
        World.FindPath(source, target, areaMask, path);

    /// <summary>The number of a named area, or -1.</summary>
    public static int GetArea(string name) => World.GetArea(name);

    public static float GetAreaCost(int area) => World.GetAreaCost(area);

    public static void SetAreaCost(int area, float cost) => World.SetAreaCost(area, cost);
}
