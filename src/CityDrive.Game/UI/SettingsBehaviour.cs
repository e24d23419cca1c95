using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A settings widget: keeps its value in the preference store and applies it to the systems it governs.</summary>
public abstract class SettingsBehaviour : Behaviour
{
    /// <summary>Brings the stored value into effect.</summary>
    public abstract void ApplySettings();

    /// <summary>Sets a 1..100 whole-number slider to show a stored 0..1 value and reports later changes as 0..1.</summary>
    internal static void BindPercentSlider(Slider? slider, float stored, Action<float> onChanged)
    {
        if (!slider.Exists())
        {
            return;
        }
        slider.minValue = 1f;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        slider.SetValueWithoutNotify(1f + 99f * Maths.Clamp01(stored));
        slider.onValueChanged.AddListener(_ => onChanged(slider.normalizedValue));
    }
}
