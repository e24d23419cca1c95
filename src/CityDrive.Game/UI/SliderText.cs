/*
 * Polls the parent slider in OnGUI and rewrites the text and its colour only when the value or
 * maximum differs from the last one shown. The type picks what is written, while the colour
 * follows value / max in each case. Changing the type, format or gradient alone shows nothing
 * until the slider moves or the component is enabled again.
 */
using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Shows the value of the slider above it as a percentage, a value with its maximum or the value alone.</summary>
public class SliderText : Behaviour
{
    public enum SliderTextType
    {
        NONE = 0,
        PERCENT = 1,
        SHOW_WITH_MAX = 2,
        SHOW_VALUE_ONLY = 3,
    }

    public SliderTextType type = SliderTextType.PERCENT;
    public bool integerOnly;
    public string format = "{0}";
    public Gradient gradient = new();
    public Slider? slider;
    public Text? text;

    private float shownValue = float.NaN;
    private float shownMax = float.NaN;

    protected override void OnEnable()
    {
        slider = GetComponentInParent<Slider>();
        text = GetComponent<Text>();
        // NaN equals nothing, itself included, so the next OnGUI is sure to redraw.
        shownValue = float.NaN;
    }

    protected override void OnGUI()
    {
        if (!slider.Exists() || !text.Exists())
        {
            return;
        }
        float value = slider.value;
        float max = slider.maxValue;
        if (value == shownValue && max == shownMax)
        {
            return;
        }
        shownValue = value;
        shownMax = max;
        // The slider's minimum plays no part: on a 1..100 slider, 1 gives 0.01, not 0. A zero
        // maximum gives 0 instead of dividing.
        float p = max != 0f ? value / max : 0f;
        switch (type)
        {
            case SliderTextType.PERCENT:
                text.text = Format(p * 100f);
                break;
            case SliderTextType.SHOW_WITH_MAX:
                // The maximum appears only if the format contains {1}.
                text.text = integerOnly
                    ? string.Format(CultureInfo.InvariantCulture, format, (int)value, (int)max)
                    : string.Format(CultureInfo.InvariantCulture, format, value, max);
                break;
            case SliderTextType.SHOW_VALUE_ONLY:
                text.text = Format(value);
                break;
        }
        text.color = gradient.Evaluate(p);
    }

    /// <summary>
    /// The cast drops the fraction without rounding: 45.6 shows as 45.
    /// </summary>
    private string Format(float value) => integerOnly
        ? string.Format(CultureInfo.InvariantCulture, format, (int)value)
        : string.Format(CultureInfo.InvariantCulture, format, value);
}
