/*
 * Runs a dealer from the player's approach to the open buy screen. Awake loads the car list, works
 * out the first count of new cars and shrinks the places to nothing. The outer zone shows or hides
 * the models, which a routine loads once and then reuses. The entrance marks the showroom as
 * viewed, turns the colliders on and sizes the places, and only then can a place report the player
 * and open the screen. Place i shows cars[i], the count and the visited flag are saved under the
 * showroom's id, and activePlace is shared by all showrooms.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// A car dealer: its car list comes from the text resource "Settings/{id}"; near it the display
/// models stand on its places beside a hostess, and stepping on a place opens the buy screen. The
/// places cannot be stepped on before the player came through the entrance, which sizes them to
/// their cars. It counts the cars that became obtainable since the player last came in.
/// </summary>
public class CarShowRoom : Behaviour
{
    /// <summary>
    /// Added to each axis of the car's size, so half of it falls on each side: a car 4.5 long gets
    /// a box 6.5 long, with 1 spare at either end.
    /// </summary>
    public const float PLACE_BOUNDS_SIZE_OFFSET = 2f;

    public string id = "showroom";
    public Engine.Transform? carSpawnPlace;
    public ColliderTrigger? trigger;
    public bool showCarsAlways;
    public int triggerMask;
    public bool activateCarColliderAlways;
    public ColliderTrigger? enterTrigger;
    public int enterTriggerMask;
    public Engine.Transform? girlSpawn;
    public string[] girlPrefabNames = Array.Empty<string>();
    /// <summary>
    /// Paired with cars by index, so reordering either one moves cars to other places.
    /// </summary>
    public ShowRoomPlace[] points = Array.Empty<ShowRoomPlace>();
    /// <summary>
    /// Null means the models were never requested. An empty list already counts as made, and
    /// ShowSequence will not spawn again.
    /// </summary>
    public List<SceneObject>? cachedCars;
    public MissionHuman? showroomGirl;
    /// <summary>
    /// Not null while a showing is in progress, which is how ShowCarsAndGirl avoids starting a
    /// second one.
    /// </summary>
    public Routine? carsShowingRoutine;
    public string[] cars = Array.Empty<string>();
    /// <summary>
    /// Holds only the ids that CarSettings knows, so its indexes can differ from those of cars:
    /// with ids a, x, b and x unknown, b is cars[2] but carStates[1].
    /// </summary>
    public readonly List<CarState> carStates = new();

    /// <summary>
    /// Static events and the active place belong to the type and outlive any one showroom, so a
    /// callback that clears them is registered once, before the type is first used.
    /// </summary>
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

    /// <summary>
    /// Saved per id, for example under "showroom_new". -1 means never counted, while 0 means
    /// counted and already seen; Awake relies on that difference.
    /// </summary>
    public int NewCars
    {
        get => GameData.GetInt(id + "_new", -1);
        set => GameData.SetInt(id + "_new", value);
    }

    /// <summary>
    /// Only a stored 1 reads as true. Showrooms with the same id would share this flag and the
    /// count above.
    /// </summary>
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
        // Runs until a count has been stored. With five ids of which three are available it stores
        // 3; after the entrance sets 0, a later start keeps that 0 and does not count again.
        if (NewCars == -1)
        {
            int count = 0;
            foreach (var carId in cars)
            {
                // The property pattern also fails on null, so an unknown id is not counted.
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
        foreach (var place in points)
        {
            if (place.GetComponent<BoxCollider>() is { } box)
            {
                // Zero size does two jobs: it leaves the player nothing to step on, and it is the
                // mark by which FitPlace knows a box still has to be sized.
                box.size = Vector3.Zero;
            }
        }
    }

    protected override void OnEnable()
    {
        if (showCarsAlways)
        {
            ShowCarsAndGirl();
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
        // Its routines stop with it; the next showing starts the sequence again.
        carsShowingRoutine = null;
        if (trigger.Exists())
        {
            trigger.onTriggerEnter -= OnZoneEnter;
            trigger.onTriggerExit -= OnZoneExit;
        }
        if (enterTrigger.Exists())
        {
            enterTrigger.onTriggerEnter -= OnEntrance;
        }
        // These three events are static, so a subscription left behind would keep a disabled
        // showroom alive and still have it called.
        Mission.onComplete -= OnMissionComplete;
        ShowRoomPlace.onPlayerEnterStateChanged -= OnPlaceStateChanged;
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCar;
    }

    /// <summary>Reads "Settings/{id}"; a missing or unreadable list is logged and the scene's list stays.</summary>
    public bool TryToLoadSettings(out ShowRoomSettings settings)
    {
        // The out value needs an object on every path. After a failure it holds an empty list, so
        // callers must check the result before using it.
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
                // Thrown only to reach the catch below, so a wrong root is logged like broken
                // JSON.
                throw new FormatException("the list is not an object");
            }
            // An object without a "cars" array still succeeds with an empty list, and Awake then
            // replaces the scene's list: {} means no cars.
            if (document.RootElement.TryGetProperty("cars", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                var ids = new List<string>();
                foreach (var e in list.EnumerateArray())
                {
                    // Entries that are not strings are dropped and the rest move up: ["a", 5, "b"]
                    // puts b on the second place.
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

    /// <summary>Puts the display models on their places and the hostess at her spot (made once per scene), then shows them.</summary>
    public void ShowCarsAndGirl()
    {
        if (carsShowingRoutine is null)
        {
            carsShowingRoutine = StartRoutine(ShowSequence());
        }
    }

    /// <summary>
    /// Works in three steps: start the missing loads, wait for them, then switch everything on
    /// together. On later showings the models exist already, so it normally goes straight to the
    /// last step.
    /// </summary>
    private IEnumerator ShowSequence()
    {
        var loads = new List<Routine>();
        if (cachedCars is null)
        {
            // Created before any load starts, because SpawnCar adds its model to this list.
            cachedCars = new List<SceneObject>();
            for (int i = 0; i < points.Length; i++)
            {
                var place = points[i];
                // With five places and three cars, places 3 and 4 are switched off. A place whose
                // id is unknown stays on without a car.
                if (i >= cars.Length)
                {
                    place.SceneObject.SetActive(false);
                    continue;
                }
                if (CarSettings.FindCarById(cars[i]) is { } car && StartRoutine(SpawnCar(place, car)) is { } load)
                {
                    loads.Add(load);
                }
            }
        }
        // Tested apart from the cars, so if the hostess no longer exists the next showing loads
        // another, picked at random from the names.
        if (!showroomGirl.Exists() && girlPrefabNames.Length > 0 && girlSpawn is not null
            && StartRoutine(SpawnGirl(girlPrefabNames.GetRandom()!)) is { } girlLoad)
        {
            loads.Add(girlLoad);
        }
        foreach (var load in loads)
        {
            // The loads run side by side and are waited for in turn, so loads of 2, 3 and 1
            // seconds take about 3 in total. One that has already ended is passed over.
            if (load.IsRunning)
            {
                yield return load;
            }
        }
        foreach (var model in cachedCars)
        {
            if (model.Exists())
            {
                model.SetActive(true);
            }
        }
        if (activateCarColliderAlways)
        {
            for (int i = 0; i < points.Length; i++)
            {
                // Needed on each showing, since leaving the zone switches the same colliders off.
                SwitchCarColliders(i, true);
            }
        }
        if (showroomGirl.Exists())
        {
            showroomGirl.SceneObject.SetActive(true);
        }
        // Frees the guard, so the next zone entry can show the models again.
        carsShowingRoutine = null;
    }

    /// <summary>
    /// Loads one model as a child of its place. Being a child matters later: SwitchCarColliders
    /// finds the car's colliders by searching the place.
    /// </summary>
    private IEnumerator SpawnCar(ShowRoomPlace place, CarState car)
    {
        var loader = new ResourcesInstantiationHelper(car.garageModel);
        yield return loader.LoadAndInstantiateAsync(place.Transform, place.Transform.Position, place.Transform.Rotation,
            (template, position, rotation, parent) => car.InstantiateModel(template, position, rotation, parent));
        // Without a model the routine ends before touching the place, so Car and InstantiatedCar
        // are set together or not at all.
        if (loader.instance is not { } model)
        {
            yield break;
        }
        // A display model is for looking at: it does not drive off.
        if (model.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
        }
        place.Car = car;
        place.InstantiatedCar = model;
        cachedCars!.Add(model);
    }

    private IEnumerator SpawnGirl(string path)
    {
        var spawn = girlSpawn!;
        var loader = new ResourcesInstantiationHelper(path);
        yield return loader.LoadAndInstantiateAsync(spawn, spawn.Position, spawn.Rotation);
        // A failed load and an object without MissionHuman both give null here and share the error
        // below.
        var girl = loader.instance?.GetComponent<MissionHuman>();
        if (girl is null)
        {
            Log.ErrorFormat("The hostess {0} of show room {1} is not a mission character", path, id);
            yield break;
        }
        showroomGirl = girl;
        girl.walkable = false;
        girl.Refresh();
        // A frame passes before she is put back on her spot, and she may be destroyed during it,
        // hence the second existence test.
        yield return null;
        if (girl.Exists())
        {
            girl.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            girl.onDead += OnGirlDead;
        }
    }

    private static void OnGirlDead(Citizen _) => Analytics.CustomEvent("showroom_girl_dead");

    /// <summary>
    /// Only switches objects off. The models stay in cachedCars for the next showing, and a call
    /// before the first showing finds nothing to do.
    /// </summary>
    public void HideCars()
    {
        foreach (var model in cachedCars ?? new List<SceneObject>())
        {
            if (model.Exists())
            {
                model.SetActive(false);
            }
        }
        if (showroomGirl.Exists())
        {
            showroomGirl.SceneObject.SetActive(false);
        }
    }

    /// <summary>Switches every collider of display place <paramref name="i"/>, its own zone and its car's, on or off.</summary>
    public void SwitchCarColliders(int i, bool enabled)
    {
        // Callers may pass any index: one out of range, or a place that no longer exists, is
        // ignored.
        if (i < 0 || i >= points.Length || !points[i].Exists())
        {
            return;
        }
        foreach (var collider in points[i].GetComponentsInChildren<Collider>(true))
        {
            collider.Enabled = enabled;
        }
    }

    public void MarkViewed()
    {
        // Has to come before the refresh, because the marker reads NewCars to set its badge.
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
            ShowCarsAndGirl();
        }
    }

    private void OnZoneExit(Collider other)
    {
        if (Utilities.IsMaskContainsLayer(triggerMask, other.SceneObject.Layer))
        {
            HideCars();
            for (int i = 0; i < points.Length; i++)
            {
                // Switched off along with the models, so an empty place cannot be stepped on.
                // Entering the outer zone does not undo this by itself; the entrance does, or
                // activateCarColliderAlways.
                SwitchCarColliders(i, false);
            }
        }
    }

    /// <summary>
    /// The entrance is what opens the places for use. It clears the new-car count, lets the hostess
    /// react, enables and sizes each place, and raises the events last, so listeners find a
    /// showroom that is ready.
    /// </summary>
    private void OnEntrance(Collider other)
    {
        if (!Utilities.IsMaskContainsLayer(enterTriggerMask, other.SceneObject.Layer))
        {
            return;
        }
        MarkViewed();
        if (showroomGirl.Exists())
        {
            // The delayed call keeps this local, so after 5 seconds it resets the same hostess
            // even if the field has changed by then.
            var girl = showroomGirl;
            girl.SetStage(3);
            CoroutineUtility.Do(this, () =>
            {
                if (girl.Exists())
                {
                    girl.SetStage(0);
                }
            }, 5f);
        }
        for (int i = 0; i < points.Length; i++)
        {
            SwitchCarColliders(i, true);
            // A car still loading leaves its box at zero size; FitPlace tries again at the next
            // entrance, while places already sized return at once.
            FitPlace(points[i]);
        }
        if (!Visited)
        {
            // Saved first, so onShowRoomVisited is raised once per id, while onEnteredShowRoom is
            // raised on each entry.
            Visited = true;
            onShowRoomVisited?.Invoke(this);
        }
        onEnteredShowRoom?.Invoke(this);
    }

    // A place not sized yet takes its car's size plus room to step around it.
    private static void FitPlace(ShowRoomPlace place)
    {
        if (place.GetComponent<BoxCollider>() is not { } box || box.size != Vector3.Zero
            || !place.SceneObject.ActiveSelf || !place.InstantiatedCar.Exists())
        {
            return;
        }
        var model = place.InstantiatedCar.Transform;
        var rotation = model.Rotation;
        // The bounds follow the world axes, so a turned car would measure too large: 4 by 2 at 45
        // degrees gives about 4.2 by 4.2. The model is straightened for the measurement and turned
        // back right after.
        model.Rotation = Quaternion.Identity;
        var bounds = CityLifeUtility.CalculateBounds(place.InstantiatedCar.GetComponentsInChildren<Renderer>(true));
        model.Rotation = rotation;
        var size = bounds.Size + new Vector3(PLACE_BOUNDS_SIZE_OFFSET);
        box.size = size;
        // Raising the centre by half the height puts the bottom of the box at the place's origin:
        // a car 1.5 high gives a box 3.5 high centred at 1.75.
        box.center = new Vector3(0f, size.Y / 2f, 0f);
    }

    private void OnMissionComplete(Mission mission)
    {
        int added = 0;
        foreach (var carId in cars)
        {
            // Counts only this showroom's cars that are not yet available and whose primary lock
            // names the completed mission.
            if (CarSettings.FindCarById(carId) is { Available: false, primaryLock: LockType.MISSION } car && car.missionId == mission.missionID)
            {
                added++;
            }
        }
        if (added > 0)
        {
            // The Max keeps the -1 marker out of the sum: two cars added to -1 must give 2, not 1.
            NewCars = Math.Max(NewCars, 0) + added;
            GameSaveManager.Save(false);
            RefreshMarker();
        }
    }

    /// <summary>
    /// The event is static and reaches every showroom, so each one first checks that the place is
    /// its own.
    /// </summary>
    private void OnPlaceStateChanged(ShowRoomPlace place, bool entered)
    {
        if (place.showRoom != this)
        {
            return;
        }
        if (entered)
        {
            activePlace = place;
            // The showroom and the car are handed to CarManagerV2 before the screen is shown, so
            // they are already set when Show runs.
            CarManagerV2.ActiveShowRoom = this;
            CarManagerV2.BuyingCar = place.Car;
            CarManagementV2UI.Instance?.Show(place);
        }
        else if (activePlace == place)
        {
            // Reached only for the place that is active. If the player moves from A to B and B
            // reports first, A's late exit does not close B's screen.
            activePlace = null;
            CarManagementV2UI.Instance?.Hide();
        }
    }

    /// <summary>
    /// Getting into a car counts as stepping off the place, so the buy screen closes even without
    /// an exit from the zone.
    /// </summary>
    private void OnPlayerInCar(bool inCar, VDX_EnterExitCar? car)
    {
        if (inCar && activePlace is not null && activePlace.showRoom == this)
        {
            OnPlaceStateChanged(activePlace, false);
        }
    }
}
