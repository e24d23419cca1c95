using CityDrive.Game.OnlineServices;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The game scene's owner of the player's cars: keeps the cars' availability and the garage
/// places of the saved game consistent, knows the bundle of every parked car spawned in this
/// scene and which cars left their place, and which place is free for the next car.
/// </summary>
public class CarManagerV2 : Behaviour
{
    /// <summary>The components of one spawned car, gathered from its object; the bundle does not own the object.</summary>
    public class Car
    {
        public VDX_CarControllerV3? controller;

        /// <summary>The computer driver of the car, or none.</summary>
        public RaceCarController? aiController;
        public VDX_EnterExitCar? enterExit;
        public CarBehaviour? behaviour;
        public Horn? horn;

        /// <summary>Every light bar of the car, inactive ones included; empty when there are none.</summary>
        public PoliceBlinker[] policeBlinkers = Array.Empty<PoliceBlinker>();
        public TuningController? tuningController;
        public RaceCarV2? raceCar;
        public CarStateHolder? stateHolder;
        public Engine.Transform transform;
        public SceneObject sceneObject;
        public Gasoline? gasoline;
        public Rigidbody? rigidbody;
        public NetworkView? networkView;

        public Car(SceneObject car)
        {
            ArgumentNullException.ThrowIfNull(car);
            controller = car.GetComponent<VDX_CarControllerV3>();
            aiController = car.GetComponent<RaceCarController>();
            enterExit = OwnOrChild<VDX_EnterExitCar>(car);
            behaviour = car.GetComponent<CarBehaviour>();
            horn = OwnOrChild<Horn>(car);
            policeBlinkers = car.GetComponentsInChildren<PoliceBlinker>(includeInactive: true);
            tuningController = car.GetComponent<TuningController>();
            raceCar = car.GetComponent<RaceCarV2>();
            stateHolder = car.GetComponent<CarStateHolder>();
            transform = car.Transform;
            sceneObject = car;
            gasoline = car.GetComponent<Gasoline>();
            rigidbody = car.GetComponent<Rigidbody>();
            networkView = car.GetComponent<NetworkView>();
        }

        /// <summary>Gathers the light bars again, for cars whose bars change while they exist.</summary>
        public void GetAllBlinckers()
        {
            if (sceneObject.Exists())
            {
                policeBlinkers = sceneObject.GetComponentsInChildren<PoliceBlinker>(includeInactive: true);
            }
        }

        // The object's own component first, then the first active child that has one.
        private static T? OwnOrChild<T>(SceneObject car) where T : class =>
            car.GetComponent<T>() ?? car.GetComponentInChildren<T>();
    }

    /// <summary>The garages in priority order; every garage of the scene when empty at wake.</summary>
    public Garage[] garages = Array.Empty<Garage>();

    /// <summary>The showrooms; every showroom of the scene when empty at wake.</summary>
    public CarShowRoom[] showRooms = Array.Empty<CarShowRoom>();

    public CarSettings? settings;

    /// <summary>Where a car bought to be driven away at once appears (the showroom's spawn place).</summary>
    public Engine.Transform? driveAwaySpawn;

    /// <summary>Seconds between the drive-away choice and the bought car standing there.</summary>
    public const float DRIVE_AWAY_DELAY = 3f;

    /// <summary>The paid test drive; the scene's own when not set.</summary>
    public PoliceCrimeTutorial.TestDriveMission? testDriveMission;

    /// <summary>A bundle for every parked car whose model a garage place spawned in this scene.</summary>
    public readonly Dictionary<string, Car> createdPlayerCars = new(StringComparer.Ordinal);

    /// <summary>The cars that left their garage place, each with its home place.</summary>
    public readonly Dictionary<string, GaragePlace> activeCars = new(StringComparer.Ordinal);

    private readonly List<GaragePlace> freePlaces = new();
    private readonly List<string> carsInGarages = new();

    static CarManagerV2()
    {
        ProcessState.Register(() =>
        {
            onCarPlacesToGarage = null;
            onCarUnlocked = null;
            BoughtCar = null;
            BuyingCar = null;
            ActiveShowRoom = null;
        });
    }

    /// <summary>A car was attached to a garage place by this manager.</summary>
    public static event Action<CarState, GaragePlace>? onCarPlacesToGarage;

    /// <summary>A car became the player's (bought or granted), raised before the optional forced save.</summary>
    public static event Action<CarState>? onCarUnlocked;

    /// <summary>The car unlocked last and not yet driven away.</summary>
    public static CarState? BoughtCar { get; private set; }

    /// <summary>The car of the showroom place the player stands at.</summary>
    public static CarState? BuyingCar { get; set; }

    /// <summary>The showroom of the display place the player stands at (set by the showroom).</summary>
    public static CarShowRoom? ActiveShowRoom { get; set; }

    public static bool BuyingInProgress => BoughtCar is not null;

    /// <summary>Test-drives the showroom car the player stands at (the drive charges its price).</summary>
    public void StartTestDriveOfCurrentCar()
    {
        if (ActiveShowRoom is not { } room || BuyingCar is not { } car)
        {
            return;
        }
        if (!testDriveMission.Exists())
        {
            testDriveMission = World.FindObjectOfType<PoliceCrimeTutorial.TestDriveMission>(true);
        }
        if (testDriveMission.Exists())
        {
            testDriveMission.StartMissionWithCar(room, car);
        }
        else
        {
            Log.Error("The scene has no test drive.");
        }
    }

    /// <summary>The first free place of an unlocked garage, in garage and place order.</summary>
    public GaragePlace? FreeGaragePlace { get; private set; }

    /// <summary>The first unlocked garage holding the current car, else the first unlocked garage.</summary>
    public Garage? CurrentGarage
    {
        get
        {
            string? current = GameState.CurrentCar;
            Garage? firstUnlocked = null;
            foreach (var garage in garages)
            {
                if (!garage.Exists() || !garage.Unlocked)
                {
                    continue;
                }
                firstUnlocked ??= garage;
                foreach (var place in garage.Places)
                {
                    if (place.Exists() && string.Equals(place.Car, current, StringComparison.Ordinal))
                    {
                        return garage;
                    }
                }
            }
            return firstUnlocked;
        }
    }

    /// <summary>Sets the lights and the siren of every given light bar; nothing for no array.</summary>
    public static void SetBlinckersEnabled(PoliceBlinker[]? policeBlinkers, bool enabled)
    {
        if (policeBlinkers is null)
        {
            return;
        }
        foreach (var blinker in policeBlinkers)
        {
            if (blinker.Exists())
            {
                blinker.IsActive = enabled;
                blinker.SoundActive = enabled;
            }
        }
    }

    /// <summary>Makes the car the player's, remembers it as just bought and optionally saves at once.</summary>
    public static void UnlockCar(CarState car, bool saveBoughtStateNow)
    {
        ArgumentNullException.ThrowIfNull(car);
        car.Available = true;
        BoughtCar = car;
        onCarUnlocked?.Invoke(car);
        if (saveBoughtStateNow)
        {
            GameSaveManager.Save(true);
        }
    }

    /// <summary>The first place of an unlocked garage, in garage and place order, that holds the car.</summary>
    public GaragePlace? FindPlaceOf(string? car)
    {
        var place = PlaceOf(car);
        if (place is null)
        {
            Log.Error("Cannot find place of the car: " + car);
        }
        return place;
    }

    /// <summary>The place of the car, or none, without a word: the repair asks for cars that have none yet.</summary>
    private GaragePlace? PlaceOf(string? car)
    {
        foreach (var garage in garages)
        {
            if (!garage.Exists() || !garage.Unlocked)
            {
                continue;
            }
            foreach (var place in garage.Places)
            {
                if (place.Exists() && string.Equals(place.Car, car, StringComparison.Ordinal))
                {
                    return place;
                }
            }
        }
        return null;
    }

    public Car GetPlayerCar(string carId)
    {
        if (carId is not null && createdPlayerCars.TryGetValue(carId, out var car))
        {
            return car;
        }
        throw new ArgumentException("Cannot find player car " + carId, nameof(carId));
    }

    /// <summary>Attaches the car to the garage's first free place; false for a full garage.</summary>
    public bool PlaceCarToGarage(CarState car, Garage garage)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(garage);
        var place = garage.GetFreePlace();
        if (place is null)
        {
            return false;
        }
        // The car lives where the player delivered it and nowhere else (buying put it in the first free place).
        foreach (var other in garages)
        {
            if (!other.Exists() || other == garage)
            {
                continue;
            }
            foreach (var held in other.Places)
            {
                if (held.Exists() && string.Equals(held.Car, car.id, StringComparison.Ordinal))
                {
                    held.Clear();
                }
            }
        }
        place.AttachCar(car.id);
        place.Spawned = false;
        RefreshFreeGaragePlace();
        RefreshGarageMarkers(garage);
        onCarPlacesToGarage?.Invoke(car, place);
        return true;
    }

    /// <summary>Records the home place of a car that left it; a car without a home is not recorded.</summary>
    public void AddToActiveCars(string car, GaragePlace? place)
    {
        if (string.IsNullOrEmpty(car) || !place.Exists())
        {
            return;
        }
        activeCars[car] = place;
    }

    /// <summary>The home place of a car that left it, or none (also for a home that no longer exists).</summary>
    public GaragePlace? HomeOf(string car) =>
        car is not null && activeCars.TryGetValue(car, out var home) && home.Exists() ? home : null;

    public void RemoveFromActiveCars(string car) => activeCars.Remove(car);

    /// <summary>Every active map marker on the garage and under it projects itself again.</summary>
    public static void RefreshGarageMarkers(Garage? garage)
    {
        if (!garage.Exists())
        {
            return;
        }
        foreach (var marker in garage.GetComponentsInChildren<MapProjectable>())
        {
            marker.Refresh();
        }
    }

    public void RefreshGarageMarkers()
    {
        foreach (var garage in garages)
        {
            RefreshGarageMarkers(garage);
        }
    }

    public void RefreshFreeGaragePlace()
    {
        FreeGaragePlace = null;
        foreach (var garage in garages)
        {
            if (!garage.Exists() || !garage.Unlocked)
            {
                continue;
            }
            var free = garage.GetFreePlace();
            if (free is not null)
            {
                FreeGaragePlace = free;
                return;
            }
        }
    }

    /// <summary>
    /// Clears places that hold a duplicate or a car the player does not have, then gives every
    /// available car without a place its home place again or the next free place.
    /// </summary>
    public void FindAndResolveCarPlaceConflicts()
    {
        freePlaces.Clear();
        carsInGarages.Clear();
        foreach (var garage in garages)
        {
            if (!garage.Exists())
            {
                continue;
            }
            foreach (var place in garage.Places)
            {
                if (!place.Exists())
                {
                    continue;
                }
                place.Refresh();
                if (!place.Free)
                {
                    string car = place.Car;
                    if (carsInGarages.Contains(car))
                    {
                        Log.WarningFormat("CLEAR garage place {0} - duplicated car in garages {1}", place.ID, car);
                        place.Clear();
                    }
                    else if (CarSettings.FindCarById(car) is { Available: true })
                    {
                        carsInGarages.Add(car);
                    }
                    else
                    {
                        Log.WarningFormat("CLEAR garage place {0} - car {1} is not available", place.ID, car);
                        place.Clear();
                    }
                }
                if (place.Free && garage.Unlocked)
                {
                    freePlaces.Add(place);
                }
            }
        }
        if (settings is not null)
        {
            foreach (var car in settings.cars)
            {
                if (!car.Available || PlaceOf(car.id) is not null)
                {
                    continue;
                }
                if (activeCars.TryGetValue(car.id, out var home) && home.Exists())
                {
                    home.AttachCar(car.id);
                    activeCars.Remove(car.id);
                    onCarPlacesToGarage?.Invoke(car, home);
                }
                else if (freePlaces.Count > 0)
                {
                    var place = freePlaces[0];
                    Log.InfoFormat("PLACE car {0} to garage place {1}", car.id, place.ID);
                    place.AttachCar(car.id);
                    freePlaces.RemoveAt(0);
                    onCarPlacesToGarage?.Invoke(car, place);
                }
                else
                {
                    // Only a car that is left without a place is worth the error line.
                    Log.Error("Cannot find place of the car: " + car.id);
                }
            }
        }
        RefreshFreeGaragePlace();
    }

    protected override void Awake()
    {
        settings = CarSettings.Instance;
        KeepCurrentCarAvailable();
        if (garages.Length == 0)
        {
            garages = World.FindObjectsOfType<Garage>();
        }
        if (showRooms.Length == 0)
        {
            showRooms = World.FindObjectsOfType<CarShowRoom>();
        }
        FindAndResolveCarPlaceConflicts();
        BoughtCar = null;
    }

    /// <summary>The player drives a just-bought car away at once: the current car goes home, the bought one appears.</summary>
    public void DriveBoughtCar()
    {
        var current = GameController.Instance?.CurrentCar;
        if (current?.stateHolder?.state is { } currentState && HomeOf(currentState.id) is { } home)
        {
            home.CarInPlace = current.sceneObject;
            home.HideCar();
            activeCars.Remove(currentState.id);
        }
        var bought = BoughtCar;
        BoughtCar = null;
        if (bought is null)
        {
            return;
        }
        CoroutineUtility.Do(this, () => SpawnBoughtCar(bought), DRIVE_AWAY_DELAY);
    }

    private void SpawnBoughtCar(CarState bought)
    {
        var spawn = driveAwaySpawn ?? Transform;
        var model = bought.InstantiateGameModel(spawn.Position, spawn.Rotation);
        if (model is null)
        {
            return;
        }
        var tuning = model.GetComponent<TuningController>();
        if (tuning is not null)
        {
            tuning.carId = bought.id;
            tuning.Initialize();
            tuning.Load();
        }
        var enter = model.GetComponent<VDX_EnterExitCar>() ?? model.GetComponentInChildren<VDX_EnterExitCar>();
        if (enter is not null)
        {
            GlobalEvents.OnPlayerInCarStateChanged(true, enter);
        }
        AddToActiveCars(bought.id, FindPlaceOf(bought.id));
        GameState.CurrentCar = bought.id;
    }

    protected override void OnEnable()
    {
        GaragePlace.onEnterPlace += OnEnterPlace;
        GaragePlace.onExitPlace += OnExitPlace;
        GaragePlace.onEnterOccupiedPlace += OnEnterOccupiedPlace;
        GaragePlace.onCarCreated += OnCarCreated;
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarStateChanged;
        Garage.onGarageUnlocked += OnGarageUnlocked;
        onCarUnlocked += OnCarUnlocked;
        CarSeller.onCarSellFinished += OnCarSellFinished;
    }

    // A sold car is no longer the player's: its bundle and its home place go.
    private void OnCarSellFinished(CarState car, bool sold)
    {
        if (sold)
        {
            createdPlayerCars.Remove(car.id);
            activeCars.Remove(car.id);
        }
    }

    protected override void OnDisable()
    {
        GaragePlace.onEnterPlace -= OnEnterPlace;
        GaragePlace.onExitPlace -= OnExitPlace;
        GaragePlace.onEnterOccupiedPlace -= OnEnterOccupiedPlace;
        GaragePlace.onCarCreated -= OnCarCreated;
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarStateChanged;
        Garage.onGarageUnlocked -= OnGarageUnlocked;
        onCarUnlocked -= OnCarUnlocked;
        CarSeller.onCarSellFinished -= OnCarSellFinished;
        activeCars.Clear();
        BoughtCar = null;
        BuyingCar = null;
        ActiveShowRoom = null;
        FreeGaragePlace = null;
    }

    /// <summary>A current car the player does not have gives way to the catalogue's first car; an unknown id stays.</summary>
    private void KeepCurrentCarAvailable()
    {
        var current = CarSettings.FindCarById(GameState.CurrentCar);
        if (current is not null && !current.Available && settings is { cars.Count: > 0 })
        {
            GameState.CurrentCar = settings.cars[0].id;
        }
    }

    private void OnExitPlace(string car, SceneObject carObject, GaragePlace place) => AddToActiveCars(car, place);

    /// <summary>A car that was out parks in a free place: that place becomes its home.</summary>
    private void OnEnterPlace(string car, SceneObject carObject, GaragePlace place)
    {
        if (!activeCars.TryGetValue(car, out var oldHome))
        {
            return;
        }
        if (oldHome.Exists() && oldHome != place)
        {
            oldHome.Clear();
        }
        place.AttachCar(car);
        activeCars.Remove(car);
        RefreshGarageMarkers(oldHome.Exists() ? oldHome.Garage : null);
        RefreshGarageMarkers(place.Garage);
        GameSaveManager.Save(false);
    }

    /// <summary>A car parks in another car's place while that car is out too: the two swap homes.</summary>
    private void OnEnterOccupiedPlace(string car, SceneObject carObject, GaragePlace place)
    {
        if (string.Equals(place.Car, car, StringComparison.Ordinal))
        {
            activeCars.Remove(car);
            return;
        }
        string owner = place.Car;
        if (!activeCars.TryGetValue(car, out var formerHome) || !formerHome.Exists() || !activeCars.ContainsKey(owner))
        {
            return;
        }
        place.AttachCar(car);
        formerHome.AttachCar(owner);
        activeCars[car] = place;
        activeCars[owner] = formerHome;
        RefreshGarageMarkers(formerHome.Garage);
        GameSaveManager.Save(false);
    }

    private void OnCarCreated(string car, SceneObject carObject, GaragePlace place) =>
        createdPlayerCars[car] = new Car(carObject);

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car)
    {
        if (inCar && car.Exists() && car.GetComponent<CarStateHolder>() is { state: { } state })
        {
            state.IsNew = false;
        }
    }

    private void OnGarageUnlocked(Garage garage)
    {
        FindAndResolveCarPlaceConflicts();
        RefreshGarageMarkers(garage);
    }

    /// <summary>Every component of the scene has woken: the garages' markers show their cars.</summary>
    protected override void Start() => RefreshGarageMarkers();

    private void OnCarUnlocked(CarState car)
    {
        var place = FreeGaragePlace;
        if (place is null || car != BuyingCar)
        {
            return;
        }
        place.AttachCar(car.id);
        // The drive-away spawns the bought car; the place must not spawn a second one.
        place.Spawned = true;
        onCarPlacesToGarage?.Invoke(car, place);
        RefreshGarageMarkers(place.Garage);
        RefreshFreeGaragePlace();
    }
}
