using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A pointer event: which finger, where it is, where it went down and how far it moved since the last one.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public int PointerId { get; set; }

    public Vector2 PressPosition { get; set; }
}
