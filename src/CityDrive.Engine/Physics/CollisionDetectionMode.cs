namespace CityDrive.Engine;

/// <summary>How a body finds its contacts: at its pose each step, or along the whole of its motion.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts at the pose of each step; a fast small body may pass a thin collider.</summary>
    Discrete,

    /// <summary>Swept against static colliders, so it never passes through the level.</summary>
    Continuous,

    /// <summary>Swept against static and moving colliders.</summary>
    ContinuousDynamic,
}
