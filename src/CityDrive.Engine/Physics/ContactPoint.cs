using System.Numerics;

namespace CityDrive.Engine;

/// <summary>One point of a collision, seen from the receiving collider.</summary>
public struct ContactPoint
{
    public Vector3 Point { get; internal set; }

    /// <summary>Points from the other collider toward this one (the direction this one is pushed).</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Negative when the colliders overlap.</summary>
    public float Separation { get; internal set; }

    public Collider? ThisCollider { get; internal set; }

    public Collider? OtherCollider { get; internal set; }

    /// <summary>Normal impulse of this point in the step, in newton-seconds.</summary>
    public float Impulse { get; internal set; }
}
