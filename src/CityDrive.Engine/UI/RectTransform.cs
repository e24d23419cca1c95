using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Rectangle layout of an interface element inside its parent's rectangle (or its canvas):
/// anchors, pivot, size delta and anchored position in the parent's units, and the object's
/// local scale about the pivot. A root canvas's own rectangle is the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    /// <summary>The element's rectangle in its own units, relative to its pivot (x, y of the lower-left corner, width, height); scale not applied.</summary>
    public RectF LocalRect
    {
        get
        {
            var size = LocalSize();
            return new RectF(-pivot * size, size);
        }
    }

    /// <summary>The element's rectangle in canvas units (x, y of its lower-left corner, width, height), every scale applied.</summary>
    public RectF Rect
    {
        get
        {
            var (origin, scale) = CanvasMapping();
            var local = LocalRect;
            return new RectF(origin + local.Min * scale, local.Size * scale);
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var rect = Rect;
            float factor = ScaleFactor();
            return new RectF(rect.Min * factor, rect.Size * factor);
        }
    }

    /// <summary>
    /// The pivot in screen pixels: an overlay element's position on the screen. Setting it moves
    /// the anchored position so the pivot lands on the point.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get => CanvasMapping().Origin * ScaleFactor();
        set
        {
            // The anchored position is in the parent's units, so the shift in canvas units is divided by the parent's scale.
            var shift = value / ScaleFactor() - CanvasMapping().Origin;
            anchoredPosition += Divide(shift, ParentMapping().Scale);
        }
    }

    /// <summary>Moves the element by a shift in canvas units (its anchored position changes by the shift in its parent's units).</summary>
    public void MoveInCanvas(Vector2 shift) => anchoredPosition += Divide(shift, ParentMapping().Scale);

    /// <summary>The size in the parent's units: the anchors' share of the parent plus the size delta.</summary>
    public Vector2 Size => LocalSize();

    public void SetSizeWithCurrentAnchors(Vector2 size) => sizeDelta = size - (anchorMax - anchorMin) * ParentLocalRect().Size;

    /// <summary>Size in own units: the anchors' share of the parent plus the size delta.</summary>
    private Vector2 LocalSize()
    {
        if (IsRootCanvas())
        {
            return RootCanvasRect().Size;
        }
        return (anchorMax - anchorMin) * ParentLocalRect().Size + sizeDelta;
    }

    /// <summary>Where this element's pivot is in canvas units, and how much one own unit measures there.</summary>
    private (Vector2 Origin, Vector2 Scale) CanvasMapping()
    {
        var ownScale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        if (IsRootCanvas())
        {
            var canvas = RootCanvasRect();
            return (canvas.Min + pivot * canvas.Size, Vector2.One);
        }
        var (parentOrigin, parentScale) = ParentMapping();
        var parent = ParentLocalRect();
        var pivotInParent = parent.Min + Vector2.Lerp(anchorMin, anchorMax, pivot) * parent.Size + anchoredPosition;
        return (parentOrigin + pivotInParent * parentScale, parentScale * ownScale);
    }

    private (Vector2 Origin, Vector2 Scale) ParentMapping()
    {
        var parentRect = ParentRectTransform();
        if (parentRect is not null)
        {
            return parentRect.CanvasMapping();
        }
        // Without a parent element the canvas itself is the parent: origin at its lower-left corner.
        return (RootCanvasRect().Min, Vector2.One);
    }

    private RectF ParentLocalRect() => ParentRectTransform()?.LocalRect ?? new RectF(Vector2.Zero, RootCanvasRect().Size);

    private RectTransform? ParentRectTransform() => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    private bool IsRootCanvas() => SceneObject.GetComponent<Canvas>() is not null && RootCanvas() == SceneObject.GetComponent<Canvas>();

    /// <summary>The outermost canvas above (or on) this element, which lays out on the screen.</summary>
    private Canvas? RootCanvas()
    {
        Canvas? root = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas;
            }
        }
        return root;
    }

    private RectF RootCanvasRect()
    {
        var canvas = RootCanvas();
        var screen = SceneObject.Runtime.Screen;
        return canvas?.CanvasRect ?? new RectF(Vector2.Zero, new Vector2(screen.Width, screen.Height));
    }

    private float ScaleFactor()
    {
        float factor = RootCanvas()?.scaleFactor ?? 1f;
        return factor <= 0f ? 1f : factor;
    }

    private static Vector2 Divide(Vector2 a, Vector2 b) =>
        new(b.X == 0f ? 0f : a.X / b.X, b.Y == 0f ? 0f : a.Y / b.Y);
}
