using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>The draggable handle of the gear lever: it moves only up and down, at most <see cref="maxOffset"/> each way.</summary>
public class GearBoxHand : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The rectangle in whose local space pointer positions are read.</summary>
    public RectTransform? touchRect;

    /// <summary>How far the handle travels each way.</summary>
    public float maxOffset = 100f;
    public float maxScale = 1.2f;

    /// <summary>The lever this handle belongs to.</summary>
    public GearBoxUI? ui;

    private Vector2 originPosition;
    private Vector3 offset;
    private Vector2 pointPosition;
    private RectTransform? self;
    private bool originTaken;

    public bool Pressed { get; private set; }

    /// <summary>The handle's offset as a fraction of <see cref="maxOffset"/>, -1..1, positive upward.</summary>
    public float Value { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => Pressed = true;

    public void OnDrag(PointerEventData eventData)
    {
        if (!Pressed || eventData is null)
        {
            return;
        }
        var rect = self!;
        pointPosition = ToLocal(touchRect.Exists() ? touchRect : rect, eventData.Position);
        // Only vertical travel: the wanted point keeps the rest x.
        var wanted = new Vector3(originPosition.X, pointPosition.Y, 0f);
        offset = Maths.ClampMagnitude(wanted - new Vector3(originPosition, 0f), maxOffset);
        rect.anchoredPosition = originPosition + new Vector2(offset.X, offset.Y);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Pressed = false;
        float last = Value;
        offset = Vector3.Zero;
        Value = 0f;
        if (!ui.Exists())
        {
            return;
        }
        if (last > GearBoxUI.OFFSET_TO_SWITCH)
        {
            ui.GearUp();
        }
        else if (last < -GearBoxUI.OFFSET_TO_SWITCH)
        {
            ui.GearDown();
        }
    }

    /// <summary>Back at rest at once: position, scale 1, value 0.</summary>
    public void ResetHand()
    {
        TakeOrigin();
        var rect = Self();
        rect.anchoredPosition = originPosition;
        Transform.LocalScale = Vector3.One;
        offset = Vector3.Zero;
        Value = 0f;
        Pressed = false;
    }

    protected override void Awake()
    {
        ui ??= GetComponentInParent<GearBoxUI>(true);
        TakeOrigin();
    }

    /// <summary>The rest position is where the handle stands before anything moves it (the lever may reset it before the handle wakes).</summary>
    private void TakeOrigin()
    {
        if (!originTaken)
        {
            originTaken = true;
            originPosition = Self().anchoredPosition;
        }
    }

    protected override void Update()
    {
        Value = maxOffset > 0f ? offset.Y / maxOffset : 0f;
        float factor = Maths.Clamp01(Time.UnscaledDeltaTime * GearBoxUI.SPEED);
        var t = Transform;
        if (Pressed)
        {
            t.LocalScale = Vector3.Lerp(t.LocalScale, new Vector3(maxScale, maxScale, maxScale), factor);
        }
        else
        {
            var rect = Self();
            rect.anchoredPosition = Vector2.Lerp(rect.anchoredPosition, originPosition, factor);
            t.LocalScale = Vector3.Lerp(t.LocalScale, Vector3.One, factor);
        }
    }

    private RectTransform Self() => self ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>A screen point in the rectangle's own units, relative to its pivot.</summary>
    private static Vector2 ToLocal(RectTransform rect, Vector2 screenPoint)
    {
        var screen = rect.ScreenRect;
        var local = rect.LocalRect;
        var scale = new Vector2(
            screen.Width == 0f ? 1f : local.Width / screen.Width,
            screen.Height == 0f ? 1f : local.Height / screen.Height);
        return local.Min + (screenPoint - screen.Min) * scale;
    }
}
