/*
 * Keeps the global shadow mode in step with the stored toggle value and the quality level.
 * Enabling raises the toggle's event, which stores the value and applies it through
 * OnValueChanged; while enabled, a quality level change applies it again.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>The shadows option: off, or hard and soft shadows at the highest quality level and hard ones below it.</summary>
public class ShadowSettings : SettingsToggle
{
    protected override void OnEnable()
    {
        base.OnEnable();
        GlobalEvents.onQualityLevelChanged += OnQualityLevelChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalEvents.onQualityLevelChanged -= OnQualityLevelChanged;
    }

    public override void OnValueChanged(bool isOn)
    {
        // Store first: ApplySettings reads the option back from the preferences, not from isOn.
        base.OnValueChanged(isOn);
        ApplySettings();
    }

    public override void ApplySettings()
    {
        if (!OptionEnabled)
        {
            QualitySettings.Shadows = ShadowQuality.Disable;
            return;
        }
        // Levels count from zero: with six, only level 5 gets All.
        QualitySettings.Shadows = QualitySettings.Level + 1 == QualitySettings.LevelCount ? ShadowQuality.All : ShadowQuality.HardOnly;
    }

    private void OnQualityLevelChanged(int level) => ApplySettings();
}
