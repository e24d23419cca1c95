using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>The screen resolution: a drop-down of the device's modes; the choice is stored and changes nothing on the screen.</summary>
public class ScreenResolutionSettings : SettingsBehaviour
{
    public const string PREFS_TAG = "screen_resolution";

    public Dropdown? dropdown;

    /// <summary>The stored index; the last supported mode on a fresh installation.</summary>
    public static int Resolution
    {
        get => Prefs.GetInt(PREFS_TAG, Runtime.Current.Screen.Resolutions.Count - 1);
        set => Prefs.SetInt(PREFS_TAG, value);
    }

    protected override void Awake()
    {
        dropdown = GetComponentInChildren<Dropdown>(includeInactive: true);
        if (!dropdown.Exists())
        {
            return;
        }
        dropdown.options.Clear();
        foreach (var mode in Runtime.Screen.Resolutions)
        {
            dropdown.options.Add(new Dropdown.OptionData(string.Format(CultureInfo.InvariantCulture, "{0} x {1} @{2}Hz", mode.width, mode.height, mode.refreshRate)));
        }
        dropdown.onValueChanged.AddListener(index =>
        {
            Resolution = index;
            ApplySettings();
        });
    }

    protected override void OnEnable()
    {
        if (dropdown.Exists())
        {
            dropdown.SetValueWithoutNotify(Resolution);
            dropdown.RefreshShownValue();
        }
    }

    public override void ApplySettings()
    {
    }
}
