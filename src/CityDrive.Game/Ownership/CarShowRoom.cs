using System.Text.Json;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// A car dealer: its car list comes from the text resource "Settings/{id}"; near it the display
/// models stand on its places, and stepping on a place opens the buy screen. It counts the cars
/// that became obtainable since the player last came in.
/// </summary>
public class CarShowRoom : Behaviour
{
    public const float PLACE_BOUNDS_SIZE_OFFSET = 2f;

    public string id = "showroom";
    public Engine.Transform? carSpawnPlace;
    public ColliderTrigger? trigger;
    public bool showCarsAlways;
    public int triggerMask;
    public bool activateCarColliderAlways;
    public ColliderTrigger? enterTrigger;
    public int enterTriggerMask;
    public ShowRoomPlace[] points = Array.Empty<ShowRoomPlace>();
    public List<SceneObject>? cachedCars;
    public string[] cars = Array.Empty<string>();
    public readonly List<CarState> carStates = new();

    static CarShowRoom()
    {
        ProcessState.Register(() =>
        {
            onEnteredShowRoom = null;
            onShowRoomVisited = null;
            activePlace = null;
        });
    }

    public static event Action<CarShowRoom>? onEnteredShowRoom;
    public static event Action<CarShowRoom>? onShowRoomVisited;

    /// <summary>The display place the player stands on, or none.</summary>
    public static ShowRoomPlace? activePlace;

    /// <summary>The parsed car list.</summary>
    public class ShowRoomSettings
    {
        public string[] cars = Array.Empty<string>();
    }

    public int NewCars
    {
        get => GameData.GetInt(id + "_new", -1);
        set => GameData.SetInt(id + "_new", value);
    }

    public bool Visited
    {
        get => GameData.GetInt(id + "_visited") == 1;
        set => GameData.SetInt(id + "_visited", value ? 1 : 0);
    }

    public IReadOnlyList<CarState> CarStates => carStates;

    protected override void Awake()
    {
        // The places whose objects are on; their components may not have woken yet.
        points = Array.FindAll(GetComponentsInChildren<ShowRoomPlace>(true), p => p.SceneObject.ActiveSelf);
        if (TryToLoadSettings(out var settings))
        {
            cars = settings.cars;
        }
        if (NewCars == -1)
        {
            int count = 0;
            foreach (var carId in cars)
            {
                if (CarSettings.FindCarById(carId) is { PrimaryAvailable: true })
                {
                    count++;
                }
            }
            NewCars = count;
        }
        carStates.Clear();
        foreach (var carId in cars)
        {
            if (CarSettings.FindCarById(carId) is { } car)
            {
                carStates.Add(car);
            }
        }
    }

    protected override void OnEnable()
    {
        if (showCarsAlways)
        {
            ShowCars();
        }
        if (trigger.Exists())
        {
            trigger.onTriggerEnter += OnZoneEnter;
            trigger.onTriggerExit += OnZoneExit;
        }
        if (enterTrigger.Exists())
        {
            enterTrigger.onTriggerEnter += OnEntrance;
        }
        Mission.onComplete += OnMissionComplete;
        ShowRoomPlace.onPlayerEnterStateChanged += OnPlaceStateChanged;
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCar;
    }

    protected override void OnDisable()
    {
        if (trigger.Exists())
        {
            trigger.onTriggerEnter -= OnZoneEnter;
            trigger.onTriggerExit -= OnZoneExit;
        }
        if (enterTrigger.Exists())
        {
            enterTrigger.onTriggerEnter -= OnEntrance;
        }
        Mission.onComplete -= OnMissionComplete;
        ShowRoomPlace.onPlayerEnterStateChanged -= OnPlaceStateChanged;
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCar;
    }

    /// <summary>Reads "Settings/{id}"; a missing or unreadable list is logged and the scene's list stays.</summary>
    public bool TryToLoadSettings(out ShowRoomSettings settings)
    {
        settings = new ShowRoomSettings();
        var text = Resources.Load<TextAsset>(string.Format("Settings/{0}", id));
        if (text is null)
        {
            Log.ErrorFormat("Cannot find show room settings: {0}", id);
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(text.Text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the list is not an object");
            }
            if (document.RootElement.TryGetProperty("cars", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                var ids = new List<string>();
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind == JsonValueKind.String)
                    {
                        ids.Add(e.GetString()!);
                    }
                }
                settings.cars = ids.ToArray();
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            Log.ErrorFormat("Cannot parse show room settings {0}: {1}", id, ex.Message);
            return false;
        }
    }

    /// <summary>Puts the display models on their places (made once per scene), then shows them.</summary>
    public void ShowCars()
    {
        if (cachedCars is null)
        {
            cachedCars = new List<SceneObject>();
            for (int i = 0; i < points.Length; i++)
            {
                var place = points[i];
                if (i >= cars.Length)
                {
                    place.SceneObject.SetActive(false);
                    continue;
                }
                var car = CarSettings.FindCarById(cars[i]);
                var model = car?.InstantiateGarageModel(place.Transform.Position, place.Transform.Rotation, place.Transform);
                if (car is null || model is null)
                {
                    continue;
                }
                // A display model is for looking at: it does not drive off.
                if (model.GetComponent<Rigidbody>() is { } body)
                {
                    body.isKinematic = true;
                }
                place.Car = car;
                place.InstantiatedCar = model;
                cachedCars.Add(model);
            }
        }
        foreach (var model in cachedCars)
        {
            if (model.Exists())
            {
                model.SetActive(true);
            }
        }
    }

    public void HideCars()
    {
        foreach (var model in cachedCars ?? new List<SceneObject>())
        {
            if (model.Exists())
            {
                model.SetActive(false);
            }
        }
    }

    public void MarkViewed()
    {
        NewCars = 0;
        RefreshMarker();
        Analytics.CustomEvent("enter_showroom", new AnalyticsParameterBuilder().Add("showroom", id).Build());
    }

    public void RefreshMarker()
    {
        foreach (var marker in GetComponentsInChildren<CityDrive.Game.UI.MapProjectable>(true))
        {
            marker.Refresh();
        }
    }

    private void OnZoneEnter(Collider other)
    {
        if (Utilities.IsMaskContainsLayer(triggerMask, other.SceneObject.Layer))
        {
            ShowCars();
        }
    }

    private void OnZoneExit(Collider other)
    {
        if (Utilities.IsMaskContainsLayer(triggerMask, other.SceneObject.Layer))
        {
            HideCars();
        }
    }

    private void OnEntrance(Collider other)
    {
        if (!Utilities.IsMaskContainsLayer(enterTriggerMask, other.SceneObject.Layer))
        {
            return;
        }
        MarkViewed();
        if (!Visited)
        {
            Visited = true;
            onShowRoomVisited?.Invoke(this);
        }
        onEnteredShowRoom?.Invoke(this);
    }

    private void OnMissionComplete(Mission mission)
    {
        int added = 0;
        foreach (var carId in cars)
        {
            if (CarSettings.FindCarById(carId) is { Available: false, primaryLock: LockType.MISSION } car && car.missionId == mission.missionID)
            {
                added++;
            }
        }
        if (added > 0)
        {
            NewCars = Math.Max(NewCars, 0) + added;
            GameSaveManager.Save(false);
            RefreshMarker();
        }
    }

    private void OnPlaceStateChanged(ShowRoomPlace place, bool entered)
    {
        if (place.showRoom != this)
        {
            return;
        }
        if (entered)
        {
            activePlace = place;
            CarManagerV2.ActiveShowRoom = this;
            CarManagerV2.BuyingCar = place.Car;
            CarManagementV2UI.Instance?.Show(place);
        }
        else if (activePlace == place)
        {
            activePlace = null;
            CarManagementV2UI.Instance?.Hide();
        }
    }

    private void OnPlayerInCar(bool inCar, VDX_EnterExitCar? car)
    {
        if (inCar && activePlace is not null && activePlace.showRoom == this)
        {
            OnPlaceStateChanged(activePlace, false);
        }
    }
}
