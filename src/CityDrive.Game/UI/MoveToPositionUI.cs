using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// Slides an interface rectangle to <see cref="Target"/> at <see cref="speed"/> units per second of
/// game time and switches itself off on arrival; a new target moves it once it is enabled again.
/// </summary>
public class MoveToPositionUI : Behaviour
{
    public RectTransform? rectTransform;

    /// <summary>Interface units per second.</summary>
    public float speed = 100f;

    /// <summary>The wanted anchored position.</summary>
    public Vector2 Target { get; set; }

    /// <summary>The rectangle's current anchored position (zero without a rectangle).</summary>
    public Vector2 Position
    {
        get => Rect?.anchoredPosition ?? Vector2.Zero;
        set
        {
            if (Rect is { } rect)
            {
                rect.anchoredPosition = value;
            }
        }
    }

    /// <summary>Puts the rectangle at x = 0 at once, keeping y.</summary>
    public void ResetXPosition()
    {
        if (Rect is { } rect)
        {
            rect.anchoredPosition = new Vector2(0f, rect.anchoredPosition.Y);
        }
    }

    protected override void Awake()
    {
        if (!rectTransform.Exists())
        {
            rectTransform = GetComponent<RectTransform>();
        }
        // At rest where it stands until a target is given.
        Target = Position;
    }

    protected override void Update()
    {
        var rect = Rect;
        if (rect is null || rect.anchoredPosition == Target)
        {
            Enabled = false;
            return;
        }
        var current = rect.anchoredPosition;
        var delta = Target - current;
        float step = speed * Time.DeltaTime;
        float length = delta.Length();
        rect.anchoredPosition = length <= step || length == 0f ? Target : current + delta / length * step;
    }

    private RectTransform? Rect => rectTransform.Exists() ? rectTransform : null;
}
