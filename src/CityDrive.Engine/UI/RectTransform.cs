using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Rectangle layout of an interface element inside its parent's rectangle (or its canvas):
/// anchors, pivot, size delta and anchored position, in canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    /// <summary>The element's rectangle in canvas units (x, y of its lower-left corner, width, height).</summary>
    public RectF Rect
    {
        get
        {
            var parent = ParentRect();
            var anchorLow = parent.Min + anchorMin * parent.Size;
            var anchorHigh = parent.Min + anchorMax * parent.Size;
            var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
            var size = (anchorHigh - anchorLow + sizeDelta) * scale;
            var pivotPoint = Vector2.Lerp(anchorLow, anchorHigh, pivot) + anchoredPosition;
            return new RectF(pivotPoint - size * pivot, size);
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var rect = Rect;
            float factor = GetComponentInParent<Canvas>(includeInactive: true)?.scaleFactor ?? 1f;
            return new RectF(rect.Min * factor, rect.Size * factor);
        }
    }

    public void SetSizeWithCurrentAnchors(Vector2 size) => sizeDelta = size - (anchorMax - anchorMin) * ParentRect().Size;

    private RectF ParentRect()
    {
        var parentObject = Transform.Parent?.SceneObject;
        var parentRect = parentObject?.GetComponent<RectTransform>();
        if (parentRect is not null && parentObject!.GetComponent<Canvas>() is null)
        {
            return parentRect.Rect;
        }
        var canvas = parentObject?.GetComponentInParent<Canvas>(includeInactive: true) ?? SceneObject.GetComponent<Canvas>();
        return canvas?.CanvasRect ?? new RectF(Vector2.Zero, new Vector2(SceneObject.Runtime.Screen.Width, SceneObject.Runtime.Screen.Height));
    }
}
