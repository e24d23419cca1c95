/*
 * Presents a garage as a toggle on a map, with looks that depend on whether it is unlocked.
 * OnCreateProjection hands the garage to the marker's GarageMapToggle, which fills in its
 * occupancy text, and OnApplyProjection sets sprites, colours, scale and selectability. Unlocking
 * a garage or placing a car asks for a refresh.
 */
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>A garage's toggle on a delivery map: its occupancy, dimmed and not selectable while the garage is locked.</summary>
public class GarageShowRoomMapProjectable : MapProjectable
{
    public Garage? garage;

    protected override void Awake()
    {
        base.Awake();
        garage = GetComponent<Garage>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Garage.onGarageUnlocked += OnGarageUnlocked;
        CarManagerV2.onCarPlacesToGarage += OnCarPlaced;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The events are static, so a handler left attached would keep being called while this
        // component is disabled.
        Garage.onGarageUnlocked -= OnGarageUnlocked;
        CarManagerV2.onCarPlacesToGarage -= OnCarPlaced;
    }

    private void OnGarageUnlocked(Garage unlocked) => Refresh();

    private void OnCarPlaced(CityDrive.Game.Vehicles.CarState car, GaragePlace place) => Refresh();

    protected override void OnCreateProjection(RectTransform marker)
    {
        if (marker.GetComponent<GarageMapToggle>() is { } toggle)
        {
            toggle.Garage = garage;
        }
    }

    protected override void OnApplyProjection(RectTransform marker)
    {
        var toggle = marker.GetComponent<Toggle>();
        bool unlocked = garage.Exists() && garage.Unlocked;
        if (toggle.Exists())
        {
            if (toggle.targetGraphic is Image target)
            {
                target.sprite = icon;
                var start = color.Evaluate(0f);
                // Locked scales all four channels, alpha too: a start colour of (1, 0.5, 0, 1)
                // becomes (0.3, 0.15, 0, 0.3), so the icon both darkens and fades.
                float k = unlocked ? 1f : 0.3f;
                target.color = new Color(start.R * k, start.G * k, start.B * k, start.A * k);
            }
            if (toggle.graphic is Image check)
            {
                check.sprite = icon;
                check.color = color.Evaluate(1f);
            }
            // A full garage stays selectable: choosing it reports the failure.
            toggle.interactable = unlocked;
        }
        marker.Transform.LocalScale = new System.Numerics.Vector3(markerScale);
    }
}
