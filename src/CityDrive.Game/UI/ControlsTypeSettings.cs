/*
 * Keeps three things in step: the checked toggle, the stored preference and the steering type in
 * the vehicle settings. OnEnable checks the toggle for the stored value, applies that value and
 * then attaches listeners that pass a toggle's index to SetControlType. ApplySettings pushes the
 * stored value again without touching the toggles. The position of a toggle among the children is
 * its layout number, so reordering them changes what each one selects.
 */
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>The steering layout: one toggle per layout among its children, the choice kept in "car_control_type".</summary>
public class ControlsTypeSettings : SettingsBehaviour
{
    public const int ACCELEROMETER = 0;
    public const int ARROWS = 1;
    public const int STEERING_WHEEL = 2;

    public const string PREFS_KEY = "car_control_type";

    public Toggle[] toggles = Array.Empty<Toggle>();

    /// <summary>
    /// Parallel to toggles: entry i is the delegate attached to toggle i, kept because removal
    /// needs the same instance.
    /// </summary>
    private readonly List<Action<bool>> listeners = new();

    public static int CurrentControlType
    {
        // Arrows are the default when nothing has been stored.
        get => Prefs.GetInt(PREFS_KEY, ARROWS);
        set => Prefs.SetInt(PREFS_KEY, value);
    }

    protected override void OnEnable()
    {
        toggles = GetComponentsInChildren<Toggle>(includeInactive: true);
        int stored = CurrentControlType;
        if (toggles.Length > 0)
        {
            // The clamp keeps the index inside the array: with two toggles, a stored 2 checks
            // toggle 1. This runs before the listeners are attached, so they do not react to it.
            toggles[Math.Clamp(stored, 0, toggles.Length - 1)].IsOn = true;
        }
        SetControlType(stored);
        listeners.Clear();
        for (int i = 0; i < toggles.Length; i++)
        {
            // A per-iteration copy; capturing i itself would leave each listener with the final
            // loop value.
            int index = i;
            Action<bool> listener = isOn =>
            {
                if (isOn)
                {
                    SetControlType(index);
                }
            };
            listeners.Add(listener);
            toggles[i].onValueChanged.AddListener(listener);
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < toggles.Length && i < listeners.Count; i++)
        {
            toggles[i].onValueChanged.RemoveListener(listeners[i]);
        }
        listeners.Clear();
    }

    public override void ApplySettings() => SetControlType(CurrentControlType);

    public static void SetControlType(int type)
    {
        CurrentControlType = type;
        var settings = VDX_Settings.Instance;
        switch (type)
        {
            case ACCELEROMETER:
                settings.controllsType = ControllsType.ACCELEROMETER;
                break;
            case ARROWS:
                settings.controllsType = ControllsType.ARROWS;
                break;
            case STEERING_WHEEL:
                settings.controllsType = ControllsType.STEERING_WHEEL;
                break;
        }
    }
}
