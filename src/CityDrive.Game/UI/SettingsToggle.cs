using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// An on/off option kept under <see cref="prefsTag"/>; it takes effect through whatever the scene
/// data wires to its toggle, which hears the stored value whenever the option is enabled.
/// </summary>
public class SettingsToggle : SettingsBehaviour
{
    public string prefsTag = "toggle";
    public bool enabledByDefault;
    public Toggle? toggle;

    /// <summary>The stored value is 1.</summary>
    public bool OptionEnabled => Prefs.GetInt(prefsTag, enabledByDefault ? 1 : 0) == 1;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        toggle?.onValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnEnable()
    {
        if (!toggle.Exists())
        {
            return;
        }
        toggle.SetIsOnWithoutNotify(OptionEnabled);
        toggle.onValueChanged.Invoke(toggle.IsOn);
    }

    protected override void Start()
    {
        if (toggle.Exists())
        {
            toggle.onValueChanged.Invoke(toggle.IsOn);
        }
    }

    protected override void OnDisable()
    {
        if (toggle.Exists())
        {
            Store(toggle.IsOn);
        }
    }

    public override void ApplySettings()
    {
    }

    public virtual void OnValueChanged(bool isOn) => Store(isOn);

    protected void Store(bool isOn) => Prefs.SetInt(prefsTag, isOn ? 1 : 0);
}
