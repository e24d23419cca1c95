using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A colour chosen by pointing into a picture: across its width the hue, up its height the
/// brightness (full saturation above the middle fades to white at the top). An optional slider sets
/// the alpha. Pressing or dragging in the picture picks; <see cref="onValueChanged"/> hears every new colour.
/// </summary>
public sealed class ColorPicker : Selectable, IDragHandler
{
    /// <summary>The picture pointed into; this object's own image when not set.</summary>
    public Image? field;

    /// <summary>Sets the alpha when present.</summary>
    public Slider? alphaSlider;

    /// <summary>Shows the picked colour when present.</summary>
    public Graphic? preview;

    public ActionList<Color> onValueChanged = new();

    private Color current = Color.White;
    private bool listening;

    public Color CurrentColor
    {
        get => current;
        set => Set(value, notify: true);
    }

    public void SetColorWithoutNotify(Color color) => Set(color, notify: false);

    /// <summary>The colour at a point of the picture given as shares 0..1 of its width and height.</summary>
    public static Color ColorAt(float u, float v, float alpha = 1f)
    {
        u = Maths.Clamp01(u);
        v = Maths.Clamp01(v);
        var hue = Hue(u);
        // Lower half: black to the full hue; upper half: the full hue to white.
        var rgb = v <= 0.5f ? Color.Lerp(Color.Black, hue, v * 2f) : Color.Lerp(hue, Color.White, (v - 0.5f) * 2f);
        return rgb with { A = alpha };
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Pick(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData) => Pick(eventData.Position);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (alphaSlider is not null && !listening)
        {
            listening = true;
            alphaSlider.onValueChanged.AddListener(OnAlpha);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (alphaSlider is not null && listening)
        {
            listening = false;
            alphaSlider.onValueChanged.RemoveListener(OnAlpha);
        }
    }

    private void OnAlpha(float value) => Set(current with { A = alphaSlider!.normalizedValue }, notify: true);

    private void Pick(Vector2 screenPoint)
    {
        if (!IsInteractable())
        {
            return;
        }
        var image = field ?? GetComponent<Image>();
        var rect = image is not null ? image.RectTransform.ScreenRect : (GetComponent<RectTransform>()?.ScreenRect ?? default);
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        float u = (screenPoint.X - rect.X) / rect.Width;
        float v = (screenPoint.Y - rect.Y) / rect.Height;
        Set(ColorAt(u, v, current.A), notify: true);
    }

    private void Set(Color color, bool notify)
    {
        if (color == current)
        {
            return;
        }
        current = color;
        if (alphaSlider is not null)
        {
            alphaSlider.SetValueWithoutNotify(Maths.LerpUnclamped(alphaSlider.minValue, alphaSlider.maxValue, color.A));
        }
        if (preview is not null)
        {
            preview.color = color;
        }
        if (notify)
        {
            onValueChanged.Invoke(color);
        }
    }

    private static Color Hue(float u)
    {
        float h = u * 6f;
        int sector = Math.Min((int)h, 5);
        float f = h - sector;
        return sector switch
        {
            0 => new Color(1f, f, 0f),
            1 => new Color(1f - f, 1f, 0f),
            2 => new Color(0f, 1f, f),
            3 => new Color(0f, 1f - f, 1f),
            4 => new Color(f, 0f, 1f),
            _ => new Color(1f, 0f, 1f - f),
        };
    }
}
