using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// One parking place of a garage. The id of the parked car lives in the saved game under
/// "{garage id}_{place id}"; when the garage opens, the place spawns that car's drivable model once
/// per scene and shows it, and hides it again when the garage has closed.
/// </summary>
public class GaragePlace : ColliderTrigger
{
    /// <summary>Stored for a free place.</summary>
    public const string CAR_NONE = " - ";

    public string placeId = string.Empty;

    /// <summary>Layers of car colliders.</summary>
    public int carLayer;

    private Garage? _garage;

    // Colliders of each car inside the zone; a car has many.
    private readonly Dictionary<SceneObject, int> carContacts = new();

    static GaragePlace()
    {
        ProcessState.Register(() =>
        {
            onEnterPlace = null;
            onExitPlace = null;
            onEnterOccupiedPlace = null;
            onCarCreated = null;
        });
    }

    public delegate void PlaceDelegate(string car, SceneObject carObject, GaragePlace place);

    /// <summary>A car drove into the place while it was free.</summary>
    public static event PlaceDelegate? onEnterPlace;

    /// <summary>A car drove into an occupied place whose own car is out.</summary>
    public static event PlaceDelegate? onEnterOccupiedPlace;

    /// <summary>A car left the place.</summary>
    public static event PlaceDelegate? onExitPlace;

    /// <summary>The place spawned the model of its parked car.</summary>
    public static event PlaceDelegate? onCarCreated;

    /// <summary>The catalogue record of the stored id; none for a free place or an id the catalogue does not know.</summary>
    public CarState? CarState { get; set; }

    /// <summary>The car model standing in the place now.</summary>
    public SceneObject? CarInPlace { get; set; }

    /// <summary>The place has produced (or been given) its car's model in this scene.</summary>
    public bool Spawned { get; set; }

    /// <summary>The garage among the place's parents, found once.</summary>
    public Garage? Garage => _garage;

    /// <summary>Saved-game key of the place: the garage id and the place id joined by "_".</summary>
    public string ID => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", _garage?.id ?? string.Empty, placeId);

    /// <summary>The stored car id; " - " when the place is free.</summary>
    public string Car
    {
        get => GameData.GetString(ID, CAR_NONE) ?? CAR_NONE;
        set => GameData.SetString(ID, value ?? CAR_NONE);
    }

    public bool Free => Car == CAR_NONE;

    /// <summary>Forgets the place's model and tells the listeners that the car left.</summary>
    public static void OnExitPlace(string car, SceneObject carObject, GaragePlace place)
    {
        ArgumentNullException.ThrowIfNull(place);
        place.CarInPlace = null;
        onExitPlace?.Invoke(car, carObject, place);
    }

    /// <summary>Stores the car id and looks up its record; the model and the spawned flag stay as they are.</summary>
    public void AttachCar(string car)
    {
        Car = car;
        CarState = CarSettings.FindCarById(car);
    }

    public void Clear()
    {
        Car = CAR_NONE;
        Spawned = false;
        CarState = null;
    }

    public void Refresh()
    {
        if (!_garage.Exists())
        {
            _garage = GetComponentInParent<Garage>(includeInactive: true);
        }
        if (CarState is null && !Free)
        {
            CarState = CarSettings.FindCarById(Car);
        }
    }

    /// <summary>Spawns the parked car's model the first time, puts it back on the place and shows it.</summary>
    public void ShowCar()
    {
        if (!Free && !Spawned)
        {
            Spawned = true;
            SpawnCar();
        }
        ResetCarPosition();
        if (CarInPlace.Exists())
        {
            CarInPlace.SetActive(true);
        }
    }

    public void HideCar()
    {
        if (CarInPlace.Exists())
        {
            CarInPlace.SetActive(false);
        }
    }

    public void ResetCarPosition()
    {
        if (CarInPlace.Exists())
        {
            CarInPlace.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!IsCar(other, out var carObject, out string car))
        {
            return;
        }
        if (_garage.Exists() && !_garage.Unlocked)
        {
            // A car driven past a garage the player has not bought does not move its home there.
            return;
        }
        carContacts.TryGetValue(carObject, out int contacts);
        carContacts[carObject] = contacts + 1;
        if (contacts > 0)
        {
            // Another collider of a car that is in already.
            return;
        }
        if (Free)
        {
            Spawned = true;
            CarInPlace = carObject;
            onEnterPlace?.Invoke(car, carObject, this);
        }
        else if (!CarInPlace.Exists())
        {
            CarInPlace = carObject;
            onEnterOccupiedPlace?.Invoke(car, carObject, this);
        }
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (!IsCar(other, out var carObject, out string car) || !carContacts.TryGetValue(carObject, out int contacts))
        {
            return;
        }
        // The car has left when its last collider has.
        if (contacts > 1)
        {
            carContacts[carObject] = contacts - 1;
            return;
        }
        carContacts.Remove(carObject);
        if (carObject == CarInPlace)
        {
            OnExitPlace(car, carObject, this);
        }
    }

    /// <summary>A collider on the car layers whose parents hold a catalogue link; its car object and id.</summary>
    private bool IsCar(Collider other, out SceneObject carObject, out string car)
    {
        carObject = null!;
        car = string.Empty;
        if (!Utilities.IsMaskContainsLayer(carLayer, other.SceneObject.Layer))
        {
            return false;
        }
        var holder = other.GetComponentInParent<CarStateHolder>();
        if (holder?.state is not { } state)
        {
            return false;
        }
        carObject = holder.SceneObject;
        car = state.id;
        return true;
    }

    private void SpawnCar()
    {
        string id = Car;
        var state = CarState ??= CarSettings.FindCarById(id);
        if (state is null)
        {
            // The repair clears such a place at the next start.
            return;
        }
        var model = state.InstantiateGameModel(Transform.Position, Transform.Rotation);
        if (model is null)
        {
            return;
        }
        CarInPlace = model;
        var tuning = model.GetComponent<TuningController>();
        if (tuning is not null)
        {
            tuning.carId = id;
            tuning.Initialize();
            tuning.Load();
        }
        TakeOverCarId(model, id);
        // Parked cars switch their body by camera distance.
        var behaviour = model.GetComponent<CarBehaviour>();
        if (behaviour is not null)
        {
            behaviour.dynamicChasisType = true;
        }
        onCarCreated?.Invoke(id, model, this);
    }

    /// <summary>
    /// Several catalogue cars may share one model; the tank and the odometer then keep the fuel
    /// and distance of the car spawned here, not of the model's own id.
    /// </summary>
    private static void TakeOverCarId(SceneObject model, string id)
    {
        var tank = model.GetComponent<Gasoline>();
        if (tank is not null && tank.carId != id)
        {
            tank.carId = id;
            tank.Load();
        }
        var odometer = model.GetComponent<Odometer>();
        if (odometer is not null && odometer.carId != id)
        {
            // Re-enabled under the new id, it reads that car's distance.
            bool enabled = odometer.Enabled;
            odometer.Enabled = false;
            odometer.carId = id;
            odometer.Enabled = enabled;
        }
    }
}
