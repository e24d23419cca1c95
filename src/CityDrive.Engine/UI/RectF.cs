/*
 * Stores only the corner and size, and works out the far corner and centre on each read.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public readonly record struct RectF(Vector2 Min, Vector2 Size)
{
    public float X => Min.X;

    public float Y => Min.Y;

    public float Width => Size.X;

    public float Height => Size.Y;

    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + Size * 0.5f;

    /// <summary>
    /// Edges count as inside, so two touching rectangles both contain a point on their shared edge.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.X <= Min.X + Size.X && point.Y <= Min.Y + Size.Y;
}
