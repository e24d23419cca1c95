namespace CityDrive.Engine;

/// <summary>
/// A value picked on a track between <see cref="minValue"/> and <see cref="maxValue"/>, optionally
/// in whole numbers. Setting <see cref="value"/> (or <see cref="normalizedValue"/>) to a new value
/// raises <see cref="onValueChanged"/>; <see cref="SetValueWithoutNotify"/> does not. The track is
/// the element's rectangle, minimum at its left end: a finger pressed on it puts the value under
/// the finger, and the value follows the finger as it drags, as long as it is held.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public float minValue;

    public float maxValue = 1f;

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers;

    public ActionList<float> onValueChanged = new();

    private float current;

    public float value
    {
        get => Constrain(current);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share 0..1 of the track.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : Maths.InverseLerp(minValue, maxValue, value);
        set => this.value = Maths.LerpUnclamped(minValue, maxValue, Maths.Clamp01(float.IsNaN(value) ? 0f : value));
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Follow(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData) => Follow(eventData.Position);

    private void Follow(System.Numerics.Vector2 screenPoint)
    {
        if (!IsInteractable() || GetComponent<RectTransform>() is not { } track)
        {
            return;
        }
        var rect = track.ScreenRect;
        if (rect.Width > 0f)
        {
            // Beyond either end the value stays at that end.
            normalizedValue = (screenPoint.X - rect.X) / rect.Width;
        }
    }

    private void Set(float input, bool notify)
    {
        float constrained = Constrain(input);
        if (constrained == Constrain(current))
        {
            current = constrained;
            return;
        }
        current = constrained;
        if (notify)
        {
            onValueChanged.Invoke(constrained);
        }
    }

    private float Constrain(float input)
    {
        if (float.IsNaN(input))
        {
            input = minValue;
        }
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        float v = Maths.Clamp(input, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }
}
