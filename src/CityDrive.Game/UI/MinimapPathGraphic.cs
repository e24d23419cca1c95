using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>The simple minimap's path: its rectangle plus one vertex at the latest point passed to it.</summary>
public class MinimapPathGraphic : Graphic
{
    public Color pathColor = Color.Red;

    /// <summary>The pending point; zero means none.</summary>
    public Vector3 pathPoint;

    public void DrawPoint(Vector3 point) => pathPoint = point;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (pathPoint != Vector3.Zero)
        {
            vh.AddVert(pathPoint, pathColor, Vector2.Zero);
            pathPoint = Vector3.Zero;
        }
    }
}
