namespace CityDrive.Engine;

/// <summary>Shape kinds in the order the contact functions take them.</summary>
internal enum ColliderShape
{
    Sphere = 0,
    Capsule = 1,
    Box = 2,
    Mesh = 3,
    Wheel = 4,
}
