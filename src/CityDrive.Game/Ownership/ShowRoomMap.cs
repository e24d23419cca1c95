using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>
/// A small garage chooser: the garage toggles among its children form one group that may be all
/// off; the apply button is pressable while one is on and reports the chosen garage.
/// </summary>
public class ShowRoomMap : Behaviour
{
    public Button? applyButton;

    /// <summary>The chosen garage, raised by the apply button; its listeners are bound in the scene data.</summary>
    public ActionList<Garage> onGarageSelected = new();

    public ToggleGroup? toggleGroup;
    public Garage? selectedGarage;

    protected override void Awake()
    {
        toggleGroup = SceneObject.AddComponent<ToggleGroup>();
        toggleGroup.allowSwitchOff = true;
    }

    protected override void OnEnable()
    {
        foreach (var marker in GetComponentsInChildren<GarageMapToggle>(true))
        {
            if (marker.Toggle is not { } toggle)
            {
                continue;
            }
            toggle.group = toggleGroup;
            toggle.onValueChanged.RemoveAllListeners();
            toggle.onValueChanged.AddListener(on =>
            {
                if (on)
                {
                    selectedGarage = marker.Garage;
                }
            });
        }
        toggleGroup?.SetAllTogglesOff();
    }

    protected override void Update()
    {
        if (applyButton.Exists())
        {
            applyButton.interactable = toggleGroup.Exists() && toggleGroup.AnyTogglesOn();
        }
    }

    /// <summary>The apply button: reports the chosen garage and switches every toggle off.</summary>
    public void OnGarageSelected()
    {
        if (selectedGarage.Exists())
        {
            onGarageSelected.Invoke(selectedGarage);
        }
        toggleGroup?.SetAllTogglesOff();
    }
}
