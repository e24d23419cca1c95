/*
 * Puts a garage on the map as a button that passes the garage's car records to the cars window.
 * OnEnable finds the garage and the window and takes the records, and Start takes them again.
 * Unlocking a garage, placing a car or getting into one asks for a refresh, while
 * OnApplyProjection dresses the marker and wires its click to OnInteract, which hands over the
 * stored array.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>A garage's marker that opens a window with the cars of its places; selectable once the garage is the player's.</summary>
public class GarageMapProjectable : MapProjectable
{
    public Garage? garage;
    public CarsWindowUI? carsWindow;
    public CarState?[] states = Array.Empty<CarState?>();

    protected override void OnEnable()
    {
        garage = GetComponent<Garage>();
        carsWindow = GetComponentOnMaps<CarsWindowUI>();
        TakeStates();
        base.OnEnable();
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCar;
        Garage.onGarageUnlocked += OnGarageUnlocked;
        CarManagerV2.onCarPlacesToGarage += OnCarPlaced;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCar;
        Garage.onGarageUnlocked -= OnGarageUnlocked;
        CarManagerV2.onCarPlacesToGarage -= OnCarPlaced;
    }

    // Enabled while the scene loads, the places may not know their garage yet: read them again once all have woken.
    protected override void Start() => TakeStates();

    private void TakeStates()
    {
        var places = garage.Exists() ? garage.Places : Array.Empty<GaragePlace>();
        // Slot i belongs to place i and stays null for a missing or free place or an id the
        // catalogue does not know; with a car in the second of three places the result is null,
        // record, null.
        states = new CarState?[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            states[i] = places[i].Exists() && !places[i].Free ? CarSettings.FindCarById(places[i].Car) : null;
        }
    }

    private void OnPlayerInCar(bool inCar, VDX_EnterExitCar? car)
    {
        if (inCar)
        {
            Refresh();
        }
    }

    private void OnGarageUnlocked(Garage unlocked) => Refresh();

    private void OnCarPlaced(CarState car, GaragePlace place) => Refresh();

    public void OnInteract()
    {
        if (carsWindow.Exists())
        {
            carsWindow.ShowCarImages(states);
        }
    }

    protected override void OnApplyProjection(RectTransform marker)
    {
        var button = marker.GetComponent<Button>();
        if (button.Exists())
        {
            if (button.targetGraphic is Image target)
            {
                target.sprite = icon;
            }
            // The button's own image may differ from its target graphic, so both receive the icon.
            if (button.GetComponent<Image>() is { } own)
            {
                own.sprite = icon;
            }
            button.interactable = garage.Exists() && garage.Unlocked;
            // Clearing first keeps one click handler when the marker is applied again; otherwise a
            // single click would run OnInteract several times.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnInteract);
        }
        marker.Transform.LocalScale = new System.Numerics.Vector3(markerScale);
        if (marker.GetComponentInChildren<Text>(true) is { } label)
        {
            label.SceneObject.SetActive(false);
        }
    }
}
