/*
 * Keeps a toggle and its parent car's indicator state in step both ways: user changes are written
 * to the car, and the car's event updates the stored value and the control. The subscription lasts
 * only while the component is enabled.
 */
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>The hazard-lights toggle on a car: on sets every indicator blinking, off stops them; it follows the car's state.</summary>
public class EmergencyThumb : InteractiveToggleThumb
{
    public VDX_CarControllerV3? car;

    protected override void Awake()
    {
        base.Awake();
        // Replaces any value set beforehand; with no car among the parents, every car-related step
        // is skipped.
        car = GetComponentInParent<VDX_CarControllerV3>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (car is not null)
        {
            car.onIndicatorsChanged += OnIndicatorsChanged;
            // Changes made while disabled raised no call here, so the state is read afresh.
            currentValue = car.indicatorsOn == VDX_CarControllerV3.IndicatorsOn.All;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (car is not null)
        {
            car.onIndicatorsChanged -= OnIndicatorsChanged;
        }
    }

    public override void OnThumbCreated(SceneObject thumb)
    {
        if (car is not null)
        {
            // Set before the base call, which then runs with the car's present state.
            currentValue = car.indicatorsOn == VDX_CarControllerV3.IndicatorsOn.All;
        }
        base.OnThumbCreated(thumb);
    }

    public override void OnToggleValueChanged(bool value)
    {
        base.OnToggleValueChanged(value);
        if (car is not null)
        {
            car.indicatorsOn = value ? VDX_CarControllerV3.IndicatorsOn.All : VDX_CarControllerV3.IndicatorsOn.Off;
        }
    }

    private void OnIndicatorsChanged(VDX_CarControllerV3.IndicatorsOn state)
    {
        bool on = state == VDX_CarControllerV3.IndicatorsOn.All;
        currentValue = on;
        var control = toggle?.toggle;
        if (control is not null && control.IsOn != on)
        {
            // A notifying set could reach OnToggleValueChanged(false) and overwrite a state that
            // is neither All nor Off with Off.
            control.SetIsOnWithoutNotify(on);
        }
    }
}
