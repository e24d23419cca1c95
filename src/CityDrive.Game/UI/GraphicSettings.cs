/*
 * Maps child toggles to quality levels by index and announces a newly chosen level through
 * GlobalEvents.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>The graphics quality: one toggle per quality level among its children.</summary>
public class GraphicSettings : Behaviour
{
    public Toggle[] toggles = Array.Empty<Toggle>();

    protected override void Start()
    {
        toggles = GetComponentsInChildren<Toggle>(includeInactive: true);
        if (toggles.Length > 0)
        {
            // Set before the listeners below are added, so showing the current level does not
            // apply it again; level 5 with 3 toggles selects index 2.
            toggles[Math.Clamp(QualitySettings.Level, 0, toggles.Length - 1)].IsOn = true;
        }
        for (int i = 0; i < toggles.Length; i++)
        {
            // Each lambda needs its own copy; a captured i would equal toggles.Length after the
            // loop.
            int level = i;
            toggles[i].onValueChanged.AddListener(isOn =>
            {
                if (isOn)
                {
                    SetQualitySettings(level);
                }
            });
        }
    }

    public static void SetQualitySettings(int quality)
    {
        QualitySettings.Level = quality;
        GlobalEvents.OnQualitylevelChanged(quality);
    }
}
