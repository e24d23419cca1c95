using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>
/// The main menu: the current car on a stand under a cinematic camera (a drag switches to the
/// hand-turned orbit camera for a while), the cars browser, Play and, on a first launch, the
/// first-car choice.
/// </summary>
public class MainMenuController : Behaviour
{
    public const string LEGACY_DEFAULT_CAR = "car_priora";

    public Engine.Transform? carSpawn;
    public SceneObject? defaultCar;
    public List<string> defaultCars = new() { LEGACY_DEFAULT_CAR };
    public MouseOrbitImproved? dynamicCamera;
    public MainMenuCamera? staticCamera;
    public float timeToEnableStatic = 10f;

    /// <summary>Orbit angles (yaw, pitch) used when the cars browser opens.</summary>
    public System.Numerics.Vector2 defaultCameraAngles;

    public TimedBonusController? timedBonus;
    public GameSettings? settings;
    public MainMenuUI? ui;
    public GUIGroup? mainUI;
    public MainMenuCarsUI? carsUI;
    public int gameScene = 2;
    public float timer;
    public CarState? currentCar;
    public SceneObject? createdCarModel;
    public bool isMyCarsOn;

    protected override void Awake()
    {
        SetActive(carsUI, false);
        SetActive(timedBonus, false);
        if (carsUI.Exists())
        {
            carsUI.onCarSelected += OnCurrentCarSelected;
        }
        isMyCarsOn = false;
    }

    protected override void OnDestroy()
    {
        if (carsUI.Exists())
        {
            carsUI.onCarSelected -= OnCurrentCarSelected;
        }
    }

    protected override void Start()
    {
        if (settings.Exists())
        {
            settings.Apply();
        }
        Time.TimeScale = 1f;
        string? current = GameState.CurrentCar;
        if (!GameState.DefaultCarSelected)
        {
            if (string.IsNullOrEmpty(current))
            {
                SelectDefaultCar();
            }
            else
            {
                // A saved game from before the first-car choice: its car stays, the old default car is given.
                MakeAvailable(LEGACY_DEFAULT_CAR);
                GameState.DefaultCarSelected = true;
                OnCurrentCarSelected(CarSettings.FindCarById(current));
                GameSaveManager.Save(false);
            }
        }
        else if (!string.IsNullOrEmpty(current))
        {
            OnCurrentCarSelected(CarSettings.FindCarById(current));
        }
        SetCameras(orbit: false);
    }

    protected override void Update()
    {
        if (staticCamera.Exists() && staticCamera.Enabled)
        {
            return;
        }
        timer += Time.DeltaTime;
        if (!isMyCarsOn && timer > timeToEnableStatic)
        {
            SetCameras(orbit: false);
        }
    }

    public void OnPlayPressed()
    {
        ZQ.SceneLoader.LoadScene(gameScene, usePreloader: true, async: true, LoadSceneMode.Single);
        Resources.UnloadUnused();
    }

    public void OnMyCarsButtonPressed()
    {
        SwitchToDynamic();
        if (dynamicCamera.Exists())
        {
            dynamicCamera.SetAngle(defaultCameraAngles.X, defaultCameraAngles.Y);
        }
        if (mainUI.Exists())
        {
            mainUI.Hide();
        }
        if (carsUI.Exists())
        {
            carsUI.Show();
        }
        isMyCarsOn = true;
    }

    public void OnCarSelect()
    {
        if (mainUI.Exists())
        {
            mainUI.Show();
        }
        if (timedBonus.Exists())
        {
            timedBonus.SceneObject.SetActive(true);
            timedBonus.Show();
        }
        isMyCarsOn = false;
    }

    public void OnDrag(PointerEventData data)
    {
        SwitchToDynamic();
        timer = 0f;
        if (dynamicCamera.Exists())
        {
            dynamicCamera.OnDrag(data);
        }
    }

    public void SwitchToDynamic()
    {
        if (!dynamicCamera.Exists() || dynamicCamera.Enabled)
        {
            return;
        }
        SetCameras(orbit: true);
        if (dynamicCamera.target is { } target)
        {
            dynamicCamera.Transform.LookAt(target.Position);
        }
        var angles = dynamicCamera.Transform.EulerAngles;
        dynamicCamera.SetAngle(angles.Y, angles.X);
    }

    /// <summary>Makes a car current and puts it on the stand; the first available car stands in for one that is missing or locked.</summary>
    public void OnCurrentCarSelected(CarState? car)
    {
        SetActive(timedBonus, true);
        if (car is not null)
        {
            GameState.CurrentCar = car.id;
        }
        currentCar = car;
        if (car is null || !car.Available)
        {
            currentCar = CarSettings.FindFirstAvailable();
            if (currentCar is not null)
            {
                GameState.CurrentCar = currentCar.id;
            }
        }
        if (currentCar is null)
        {
            if (defaultCar.Exists())
            {
                defaultCar.SetActive(true);
            }
            return;
        }
        if (defaultCar.Exists())
        {
            defaultCar.SetActive(false);
        }
        if (createdCarModel.Exists())
        {
            World.Destroy(createdCarModel);
            createdCarModel = null;
        }
        StopAllRoutines();
        StartRoutine(LoadModel(currentCar));
    }

    // First-car choice.

    public void SelectDefaultCar()
    {
        if (ui.Exists())
        {
            ui.SelectCar(BuildCarsList(), OnDefaultCarSelected);
        }
        else
        {
            Log.Error("The main menu has no first-car choice.");
        }
    }

    /// <summary>
    /// The cars the first-car choice offers: those whose primary lock is open and whose lock is
    /// none or money. A car reserved for listed accounts or never available is never handed out.
    /// </summary>
    public List<CarState> BuildCarsList()
    {
        var cars = new List<CarState>();
        foreach (var car in CarSettings.Instance?.cars ?? new List<CarState>())
        {
            var lockKind = LockKind(car);
            if (car.PrimaryAvailable && (lockKind == LockType.NONE || lockKind == LockType.MONEY))
            {
                cars.Add(car);
            }
        }
        cars.Sort(CarListBuildComparer);
        return cars;
    }

    /// <summary>Default cars by their place in the default list, then lock kind, then the higher cost, then id.</summary>
    public int CarListBuildComparer(CarState car1, CarState car2)
    {
        bool default1 = IsDefaultCar(car1);
        bool default2 = IsDefaultCar(car2);
        if (default1 && default2)
        {
            return defaultCars.IndexOf(car1.id).CompareTo(defaultCars.IndexOf(car2.id));
        }
        if (default1 != default2)
        {
            return default1 ? -1 : 1;
        }
        int byLock = ((int)LockKind(car1)).CompareTo((int)LockKind(car2));
        if (byLock != 0)
        {
            return byLock;
        }
        int byCost = car2.cost.CompareTo(car1.cost);
        return byCost != 0 ? byCost : string.CompareOrdinal(car1.id, car2.id);
    }

    public bool IsDefaultCar(CarState car) => defaultCars.Contains(car.id);

    public void OnDefaultCarSelected(CarState car)
    {
        car.Available = true;
        GameState.DefaultCarSelected = true;
        OnCurrentCarSelected(car);
        GlobalEvents.OnDefaultCarSelected(car.id);
        GameSaveManager.Save(false);
    }

    public void DisableDefaultCarFlagSelection()
    {
        GameState.DefaultCarSelected = false;
        (CarSettings.FindCarById(LEGACY_DEFAULT_CAR) ?? new CarState { id = LEGACY_DEFAULT_CAR }).Available = false;
    }

    /// <summary>The lock kind; a stored value outside the known kinds counts as none.</summary>
    public static LockType LockKind(CarState car) => Enum.IsDefined(car.lockType) ? car.lockType : LockType.NONE;

    private static void MakeAvailable(string carId)
    {
        // The availability flag is kept by id, so a car the catalogue no longer lists keeps it too.
        (CarSettings.FindCarById(carId) ?? new CarState { id = carId }).Available = true;
    }

    private IEnumerator LoadModel(CarState car)
    {
        var request = Resources.LoadAsync<ObjectTemplate>(car.gameModel);
        yield return request;
        if (request.Asset is not ObjectTemplate template)
        {
            Log.ErrorFormat("Cannot show car {0}: no model {1} in the resources.", car.id, car.gameModel);
            yield break;
        }
        var position = carSpawn?.Position ?? System.Numerics.Vector3.Zero;
        var rotation = carSpawn?.Rotation ?? System.Numerics.Quaternion.Identity;
        createdCarModel = car.InstantiateModel(template, position, rotation);
        if (createdCarModel.GetComponentInChildren<TuningController>(includeInactive: true) is { } tuning)
        {
            tuning.Initialize();
            tuning.Load();
        }
    }

    private void SetCameras(bool orbit)
    {
        if (dynamicCamera.Exists())
        {
            dynamicCamera.Enabled = orbit;
        }
        if (staticCamera.Exists())
        {
            staticCamera.Enabled = !orbit;
        }
    }

    private static void SetActive(Component? component, bool active)
    {
        if (component.Exists())
        {
            component.SceneObject.SetActive(active);
        }
    }
}
