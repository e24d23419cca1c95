using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>A row of toggles whose selected index is kept in the saved game under <see cref="prefsTag"/>.</summary>
public class ToggleGroupSelection : Behaviour
{
    public string prefsTag = string.Empty;
    public Toggle[] toggles = Array.Empty<Toggle>();

    public int SelectedToggle
    {
        get => ClampIndex(GameData.GetInt(prefsTag));
        set => GameData.SetInt(prefsTag, ClampIndex(value));
    }

    protected override void Awake()
    {
        // The children's own enable steps may not have run yet while this one wakes.
        toggles = GetComponentsInChildren<Toggle>(includeInactive: true).Where(t => t.SceneObject.ActiveSelf).ToArray();
        foreach (var toggle in toggles)
        {
            toggle.onValueChanged.Invoke(false);
        }
    }

    protected override void OnEnable()
    {
        int selected = SelectedToggle;
        for (int i = 0; i < toggles.Length; i++)
        {
            toggles[i].IsOn = i == selected;
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < toggles.Length; i++)
        {
            if (toggles[i].IsOn)
            {
                SelectedToggle = i;
                return;
            }
        }
    }

    private int ClampIndex(int index) => Math.Clamp(index, 0, Math.Max(toggles.Length - 1, 0));
}
