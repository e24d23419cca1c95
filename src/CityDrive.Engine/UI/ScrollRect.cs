using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A scroll view: a <see cref="content"/> rectangle moved inside a <see cref="viewport"/> (its
/// own rectangle when none) by drags and by code. The normalized position is 0 at the left or
/// bottom end and 1 at the right or top end, and may pass 0..1 while the content is past an end.
/// Elastic content springs back to the nearest end once the drag stops; a let-go drag glides on
/// with inertia. Motion runs in unscaled time, so a paused game still scrolls.
/// </summary>
public sealed class ScrollRect : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic spring takes, roughly, to bring the content back.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    public ActionList<Vector2> onValueChanged = new();

    private Vector2 velocity;
    private bool dragging;

    /// <summary>The glide speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops a glide or a spring at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnPointerDown(PointerEventData eventData)
    {
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null)
        {
            return;
        }
        dragging = true;
        float factor = ScaleFactor();
        var delta = eventData.Delta / factor;
        if (!horizontal)
        {
            delta.X = 0f;
        }
        if (!vertical)
        {
            delta.Y = 0f;
        }
        if (movementType == ScrollMovementType.Elastic)
        {
            // Past an end the content follows the finger ever less.
            delta.X = ElasticStep(0, delta.X);
            delta.Y = ElasticStep(1, delta.Y);
        }
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            velocity = Vector2.Lerp(velocity, delta / dt, 0.5f);
        }
        MoveContent(delta);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        dragging = false;
        if (!inertia)
        {
            velocity = Vector2.Zero;
        }
    }

    protected override void LateUpdate()
    {
        if (content is null || dragging)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        var offset = Overshoot(Vector2.Zero);
        var step = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float speed = axis == 0 ? velocity.X : velocity.Y;
            if (movementType == ScrollMovementType.Elastic && off != 0f)
            {
                // Critically damped spring back to the end it passed.
                float smooth = MathF.Max(elasticity, 0.0001f);
                float move = SmoothToZero(off, ref speed, smooth, dt);
                Set(ref step, axis, move);
            }
            else if (inertia && speed != 0f)
            {
                speed *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(speed) < 1f)
                {
                    speed = 0f;
                }
                Set(ref step, axis, speed * dt);
            }
            else
            {
                speed = 0f;
            }
            if (axis == 0)
            {
                velocity.X = speed;
            }
            else
            {
                velocity.Y = speed;
            }
        }
        if (step != Vector2.Zero)
        {
            MoveContent(step);
        }
    }

    /// <summary>One step of a critically damped spring taking the content back by <paramref name="offset"/>; returns the move.</summary>
    private static float SmoothToZero(float offset, ref float speed, float smoothTime, float dt)
    {
        float displaced = -offset;
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float temp = (speed + omega * displaced) * dt;
        speed = (speed - omega * temp) * exp;
        float next = (displaced + temp) * exp;
        if (MathF.Abs(next) < 0.01f)
        {
            next = 0f;
            speed = 0f;
        }
        return next - displaced;
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    /// <summary>
    /// The move of the content for a drag along an axis when it may stretch past an end: the part
    /// of the finger's way that lies past the end shows rubber-banded, ever shorter.
    /// </summary>
    private float ElasticStep(int axis, float delta)
    {
        if (delta == 0f || content is null)
        {
            return delta;
        }
        var view = ViewRect();
        var box = content.Rect;
        float viewSize = axis == 0 ? view.Width : view.Height;
        if (viewSize <= 0f)
        {
            return delta;
        }
        float position = axis == 0 ? box.Min.X : box.Min.Y;
        float rest = position + (axis == 0 ? Overshoot(Vector2.Zero).X : Overshoot(Vector2.Zero).Y);
        float fingerPosition = rest + Unrubber(position - rest, viewSize) + delta;
        var shifted = Vector2.Zero;
        Set(ref shifted, axis, fingerPosition - position);
        float newRest = fingerPosition + (axis == 0 ? Overshoot(shifted).X : Overshoot(shifted).Y);
        return newRest + Rubber(fingerPosition - newRest, viewSize) - position;
    }

    private static float Rubber(float over, float viewSize) =>
        (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    private static float Unrubber(float shown, float viewSize)
    {
        float share = MathF.Min(MathF.Abs(shown) / viewSize, 0.999f);
        return (1f / (1f - share) - 1f) * viewSize / 0.55f * MathF.Sign(shown);
    }

    /// <summary>Along an axis: the view's low end and size, the content's low end, and how far the content can scroll.</summary>
    private (float ViewMin, float BoxMin, float Range) Extent(int axis)
    {
        var view = ViewRect();
        var box = content!.Rect;
        float viewSize = axis == 0 ? view.Width : view.Height;
        float boxSize = axis == 0 ? box.Width : box.Height;
        return (axis == 0 ? view.Min.X : view.Min.Y, axis == 0 ? box.Min.X : box.Min.Y, boxSize - viewSize);
    }

    private float GetNormalized(int axis)
    {
        if (content is null)
        {
            return 0f;
        }
        var (viewMin, boxMin, range) = Extent(axis);
        if (range <= 0f)
        {
            // Content smaller than the view: 0 at one end, 1 at the other.
            return viewMin > boxMin ? 1f : 0f;
        }
        return (viewMin - boxMin) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null || float.IsNaN(value))
        {
            return;
        }
        var (viewMin, boxMin, range) = Extent(axis);
        float wanted = viewMin - value * range;
        var shift = Vector2.Zero;
        Set(ref shift, axis, wanted - boxMin);
        MoveContent(shift, clamp: false);
    }

    /// <summary>How far the content must move (canvas units) to be back within its ends.</summary>
    private Vector2 Overshoot(Vector2 pending)
    {
        if (content is null)
        {
            return Vector2.Zero;
        }
        var view = ViewRect();
        var box = content.Rect;
        var min = box.Min + pending;
        var max = box.Max + pending;
        return new Vector2(
            horizontal ? Back(min.X, max.X, view.Min.X, view.Max.X) : 0f,
            vertical ? Back(min.Y, max.Y, view.Min.Y, view.Max.Y) : 0f);
    }

    private static float Back(float min, float max, float viewMin, float viewMax)
    {
        float size = max - min;
        float viewSize = viewMax - viewMin;
        if (size < viewSize)
        {
            // Content smaller than the view rests with its top at the view's top.
            return viewMax - max;
        }
        if (min > viewMin)
        {
            return viewMin - min;
        }
        if (max < viewMax)
        {
            return viewMax - max;
        }
        return 0f;
    }

    private void MoveContent(Vector2 shift, bool clamp = true)
    {
        if (content is null || shift == Vector2.Zero)
        {
            return;
        }
        var before = normalizedPosition;
        if (clamp && movementType == ScrollMovementType.Clamped)
        {
            shift += Overshoot(shift);
        }
        content.MoveInCanvas(shift);
        var after = normalizedPosition;
        if (after != before)
        {
            onValueChanged.Invoke(after);
        }
    }

    private RectF ViewRect()
    {
        var view = viewport ?? GetComponent<RectTransform>();
        return view?.Rect ?? default;
    }

    private float ScaleFactor()
    {
        var rect = content ?? GetComponent<RectTransform>();
        if (rect is null)
        {
            return 1f;
        }
        var canvasRect = rect.Rect;
        var screenRect = rect.ScreenRect;
        return canvasRect.Width > 0f ? screenRect.Width / canvasRect.Width : 1f;
    }
}
