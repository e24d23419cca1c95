using System.Numerics;

namespace CityDrive.Engine;

/// <summary>One vertex of an interface mesh: position in the element's units, colour and texture point.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }
}
