namespace CityDrive.Engine;

/// <summary>Where a character controller's capsule was touched during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>The middle of the capsule met something.</summary>
    Sides = 1,

    /// <summary>The top of the capsule met something (a ceiling).</summary>
    Above = 2,

    /// <summary>The bottom of the capsule met something (ground).</summary>
    Below = 4,
}
