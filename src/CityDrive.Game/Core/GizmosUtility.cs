using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Editor drawing aids. The headless runtime draws no gizmos, so drawing does nothing at run time.</summary>
public static class GizmosUtility
{
    /// <summary>Length of each side of an arrow head.</summary>
    public const float ARROW_HEAD_LENGTH = 0.5f;

    /// <summary>Draws an arrow head at <paramref name="centre"/> pointing along <paramref name="direction"/> (editor only).</summary>
    public static void DrawGizmoArrow(Vector3 centre, Vector3 direction)
    {
    }

    /// <summary>
    /// The two sides of an arrow head pointing along <paramref name="direction"/>: the forward axis
    /// turned by the look rotation of the direction, then by 210 and by 150 degrees about the up
    /// axis, each <see cref="ARROW_HEAD_LENGTH"/> long.
    /// </summary>
    public static (Vector3 Right, Vector3 Left) ArrowHead(Vector3 direction)
    {
        var look = direction.LengthSquared() > 1e-12f ? Maths.LookRotation(direction, Vector3.UnitY) : Quaternion.Identity;
        var right = Vector3.Transform(Vector3.UnitZ, look * Maths.Euler(0f, 210f, 0f));
        var left = Vector3.Transform(Vector3.UnitZ, look * Maths.Euler(0f, 150f, 0f));
        return (right * ARROW_HEAD_LENGTH, left * ARROW_HEAD_LENGTH);
    }
}
