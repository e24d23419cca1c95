using System.Numerics;

namespace CityDrive.Engine;

/// <summary>One finger on the screen this frame: its id, position in pixels, movement since the last frame and phase.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
