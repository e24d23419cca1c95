using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Places the active children of its element, each late update (after the frame's changes) or
/// when asked. A child's size is its layout element's preferred size when set, the preferred
/// size of its own layout group, or else its present size. Children are placed from the upper
/// left corner inside the padding: their anchors and pivot-relative position are set for it.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> children = new();

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The width the children want, padding included.</summary>
    public abstract float preferredWidth { get; }

    /// <summary>The height the children want, padding included.</summary>
    public abstract float preferredHeight { get; }

    /// <summary>Fits the element to its children when a size fitter asks, then places them.</summary>
    public void SetLayout()
    {
        GetComponent<ContentSizeFitter>()?.Fit();
        Arrange(LaidOutChildren());
    }

    protected override void LateUpdate() => SetLayout();

    protected abstract void Arrange(List<RectTransform> items);

    /// <summary>The children taking part, in sibling order; the list is reused.</summary>
    protected List<RectTransform> LaidOutChildren()
    {
        children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
            {
                continue;
            }
            var rect = child.GetComponent<RectTransform>();
            if (rect is null || child.GetComponent<LayoutElement>() is { Enabled: true, ignoreLayout: true })
            {
                continue;
            }
            children.Add(rect);
        }
        return children;
    }

    /// <summary>The size an element wants: set by its layout element, its own layout group or its present size.</summary>
    public static Vector2 PreferredSize(RectTransform rect)
    {
        var size = rect.Size;
        if (rect.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            size = new Vector2(group.preferredWidth, group.preferredHeight);
        }
        else if (rect.GetComponent<Text>() is { } text && rect.GetComponent<ContentSizeFitter>() is not null)
        {
            size = Text.PreferredSize(text.text, text.fontSize);
        }
        if (rect.GetComponent<LayoutElement>() is { Enabled: true } element)
        {
            if (element.preferredWidth >= 0f)
            {
                size.X = element.preferredWidth;
            }
            if (element.preferredHeight >= 0f)
            {
                size.Y = element.preferredHeight;
            }
            size.X = MathF.Max(size.X, element.minWidth);
            size.Y = MathF.Max(size.Y, element.minHeight);
        }
        return size;
    }

    /// <summary>Share 0, 0.5 or 1 of the free space before the content, along x and along y (from the top).</summary>
    protected Vector2 AlignmentShare()
    {
        int anchor = (int)childAlignment;
        return new Vector2(anchor % 3 * 0.5f, anchor / 3 * 0.5f);
    }

    /// <summary>Puts a child with its upper-left corner at (x, y) below the parent's upper-left inner corner, sized (w, h).</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(width, height);
        child.anchoredPosition = new Vector2(x + child.pivot.X * width, -(y + (1f - child.pivot.Y) * height));
    }
}
