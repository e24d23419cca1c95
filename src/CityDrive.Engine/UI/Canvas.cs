using System.Numerics;

namespace CityDrive.Engine;

/// <summary>The root of an interface: covers the screen, divided by its scale factor.</summary>
public sealed class Canvas : Behaviour
{
    public float scaleFactor = 1f;
    public int sortingOrder;

    public RectF CanvasRect
    {
        get
        {
            var screen = SceneObject.Runtime.Screen;
            float factor = scaleFactor <= 0f ? 1f : scaleFactor;
            return new RectF(Vector2.Zero, new Vector2(screen.Width / factor, screen.Height / factor));
        }
    }
}
