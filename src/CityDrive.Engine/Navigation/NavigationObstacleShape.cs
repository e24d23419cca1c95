namespace CityDrive.Engine;

/// <summary>The footprint of a navigation obstacle.</summary>
public enum NavigationObstacleShape
{
    /// <summary>A box of <c>size</c> around <c>center</c>, turned with the object.</summary>
    Box = 0,

    /// <summary>An upright capsule of <c>radius</c> and <c>height</c> around <c>center</c>.</summary>
    Capsule = 1,
}
