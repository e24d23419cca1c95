using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>One choice of the level picker: switched on, it reports its scene to the picker above it.</summary>
public class LevelSelectionToggle : Behaviour
{
    public int level;
    public bool online;
    public LevelSelection? selection;

    protected override void Awake()
    {
        if (!selection.Exists())
        {
            selection = GetComponentInParent<LevelSelection>(includeInactive: true);
        }
        GetComponent<Toggle>()?.onValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(bool isOn)
    {
        if (isOn && selection.Exists())
        {
            selection.OnLevelSelected(level, online);
        }
    }
}
