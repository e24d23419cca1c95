using System.Numerics;

namespace CityDrive.Game.Core;

/// <summary>Fixed direction vectors in the engine's axes (y up, z forward, x right).</summary>
public static class VectorUtil
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Zero = new(0f, 0f, 0f);
}
