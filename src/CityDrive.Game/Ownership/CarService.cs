/*
 * Runs a visit to the garage from the zone trigger to the exit. EnterService remembers the
 * player's camera and the sun angle, puts the car in the bay and links it as PassBehaviour, which
 * is what makes IsCarInService true and lets the setters reach it. During the visit
 * ChangeServiceCategory moves between screens, and activeCategory, car and selectedConfig are the
 * state shared with the setters and screen actions. ExitService drops unpaid changes and puts back
 * what EnterService altered, so a change made in one usually needs its counterpart in the other.
 */
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The tuning garage. The player drives the current car into its zone and enters; the car stands
/// in the bay, every change the screen passes down is previewed on the car, and the apply button
/// buys the selected option (free, for money or for a rewarded ad), records it and saves the car's
/// tuning. Leaving puts the car at the exit. The middle element of the tuning chain.
/// </summary>
public partial class CarService : TuningBehaviour
{
    /// <summary>Seconds the car stays kinematic after it was put into the bay.</summary>
    public const float SETTLE_TIME = 1.5f;

    public Engine.Transform? carPlace;
    public Engine.Transform? carOutPlace;
    public CarServiceUI? ui;
    public CarServiceCamera? serviceCamera;
    public AudioClip? defaultClip;
    public AudioClip? suspensionClip;
    public AudioClip? paintClip;
    public AudioClip? perfornamseClip;
    public float defaultVolume = 1f;
    public float suspensionVolume = 1f;
    public float paintVolume = 1f;
    public float performanceVolume = 1f;
    public SceneObject? serviceReflection;
    public Engine.Transform? teleport;
    public CarServiceCategory? activeCategory;
    public TuningController? car;
    /// <summary>
    /// Remembered at entry and used by ExitService only when there is no GameController to ask for
    /// the current car.
    /// </summary>
    public CarManagerV2.Car? currentCar;
    public AudioSource? serviceAudio;
    public Camera? originCamera;
    public EnvironmentController? environment;
    /// <summary>
    /// The option that ApplyChanges would buy. The setters fill it and reverting, applying or
    /// leaving clears it; null means there is nothing to buy.
    /// </summary>
    public BaseConfig? selectedConfig;
    /// <summary>
    /// Sun angle from before the visit, which ExitService writes back.
    /// </summary>
    public float originSunAngle;
    public bool isPlayerInServiceTrigger;

    public readonly HashSet<CarPartType> doorParts = new() { CarPartType.DOOR_FL, CarPartType.DOOR_FR };

    private Routine? settling;

    /// <summary>
    /// The events are static and so outlive any one garage; the registered reset drops their
    /// subscribers, which would otherwise stay referenced.
    /// </summary>
    static CarService()
    {
        ProcessState.Register(() =>
        {
            onExitService = null;
            onEnterService = null;
            onTuningStateChanged = null;
        });
    }

    public static event Action<CarService>? onExitService;
    public static event Action<CarService>? onEnterService;
    public static event Action<CarService, TuningController, BaseConfig>? onTuningStateChanged;

    public CarServiceCategoriesHolder? carServiceCategories => CarServiceCategoriesHolder.Instance;

    public CarServiceCategory? defaultCategory => carServiceCategories?.defaultCategory;

    /// <summary>A car is in the service.</summary>
    public bool IsCarInService => PassBehaviour is not null;

    /// <summary>Tells the listeners that the player left this service.</summary>
    protected void RaiseExitService() => onExitService?.Invoke(this);

    protected override void Awake()
    {
        FindScreen();
        // No car is linked at the start, so IsCarInService begins as false.
        PassBehaviour = null;
        if (serviceCamera.Exists())
        {
            serviceCamera.SceneObject.SetActive(false);
        }
        if (serviceReflection.Exists())
        {
            serviceReflection.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        GlobalEvents.onMissionStart += OnMissionStart;
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarChanged;
        isPlayerInServiceTrigger = false;
    }

    protected override void OnDisable()
    {
        GlobalEvents.onMissionStart -= OnMissionStart;
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarChanged;
        StopAllRoutines();
    }

    // The screen may be placed after the service; it is looked for again until found.
    private void FindScreen()
    {
        if (!ui.Exists())
        {
            ui = World.FindObjectOfType<CarServiceUI>(true);
        }
    }

    protected override void Start()
    {
        FindScreen();
        environment = EnvironmentController.Instance ?? World.FindObjectOfType<EnvironmentController>(true);
    }

    /// <summary>Out of orbit mode the camera glides to the shown category's pose.</summary>
    protected override void LateUpdate()
    {
        // The glide runs only while rotate is false; in orbit mode CarServiceCamera moves the same
        // transform itself, and the two would pull against each other.
        var pose = activeCategory?.cameraPos;
        if (pose is null || !serviceCamera.Exists() || serviceCamera.rotate)
        {
            return;
        }
        var t = serviceCamera.Transform;
        // Covers a share of the remaining way each frame: at 60 frames a second that is about 8
        // percent. The clamp makes a frame of 0.2 seconds or longer land on the pose instead of
        // passing it.
        float k = Maths.Clamp01(Time.DeltaTime * 5f);
        t.Position = Maths.Lerp(t.Position, pose.Position, k);
        t.Rotation = System.Numerics.Quaternion.Lerp(t.Rotation, pose.Rotation, k);
    }

    private void OnMissionStart(Mission? mission)
    {
        if (isPlayerInServiceTrigger)
        {
            SetPlayerInServiceTrigger(false);
        }
    }

    /// <summary>
    /// Getting in and getting out both clear the zone flag, so the zone has to report the car again
    /// before the enter button returns.
    /// </summary>
    private void OnPlayerInCarChanged(bool inCar, VDX_EnterExitCar? _) => SetPlayerInServiceTrigger(false);

    /// <summary>The player's car entered (true) or left (false) the zone; the screen shows or hides its enter button.</summary>
    public void SetPlayerInServiceTrigger(bool inService)
    {
        // The screen is told only about a real change, so repeated reports from the zone do no
        // harm.
        if (isPlayerInServiceTrigger == inService)
        {
            return;
        }
        isPlayerInServiceTrigger = inService;
        FindScreen();
        if (ui.Exists())
        {
            ui.OnPlayerInCarService(this, inService);
        }
    }

    public void EnterService()
    {
        var controller = GameController.Instance;
        var current = controller.Exists() ? controller.CurrentCar : null;
        var tuning = current?.tuningController;
        // Checked before anything is changed, so a failed entry leaves camera, car and lighting as
        // they were.
        if (current is null || !tuning.Exists())
        {
            Log.Error("Cannot enter the car service: there is no current car with tuning.");
            return;
        }
        FindScreen();
        // Kept so that ExitService can switch the same camera on again.
        originCamera = StaticCamera.Camera;
        if (serviceCamera.Exists())
        {
            serviceCamera.SceneObject.SetActive(true);
            serviceCamera.rotate = false;
        }
        // The player's camera goes off only when the service camera can take over; otherwise there
        // would be no picture.
        if (originCamera.Exists() && serviceCamera.Exists())
        {
            originCamera.SceneObject.SetActive(false);
        }
        currentCar = current;
        current.controller?.KillEngine();
        car = tuning;
        if (carPlace is not null)
        {
            current.transform.SetPositionAndRotation(carPlace.Position, carPlace.Rotation);
        }
        CarManagerV2.SetBlinckersEnabled(current.policeBlinkers, false);
        if (current.controller.Exists())
        {
            CarBehaviour.StopCar(current.controller, null);
        }
        // From here on the setters' base calls have the car to pass to, and the ad check in
        // ApplyChanges sees a car in service.
        PassBehaviour = car;
        if (ui.Exists())
        {
            ui.Show(car);
        }
        ChangeServiceCategory(defaultCategory);
        Analytics.CustomEvent("enter_service", new AnalyticsParameterBuilder().Add("car", GameState.CurrentCar ?? string.Empty).Build());
        var body = current.rigidbody;
        if (body.Exists())
        {
            // Physics must not push the car while it is placed in the bay; Settle releases it
            // after SETTLE_TIME.
            body.isKinematic = true;
        }
        settling = StartRoutine(Settle(body));
        var behaviour = current.behaviour;
        if (behaviour.Exists())
        {
            // The chassis type is fixed for the visit, and ExitService turns the dynamic choice on
            // again.
            behaviour.dynamicChasisType = false;
            behaviour.Chasis = CarBehaviour.ChasisType.SEPARATED;
        }
        onEnterService?.Invoke(this);
        if (!environment.Exists())
        {
            environment = EnvironmentController.Instance;
        }
        // Even light in the bay: the sun stands at noon and stays there until the car leaves.
        if (environment.Exists())
        {
            // The old angle has to be read before it is overwritten, and the refresh runs before
            // the controller is disabled so that the noon light is applied first.
            originSunAngle = environment.SunAngle;
            environment.SunAngle = 90f;
            environment.RefreshEnvironment(true);
            environment.Enabled = false;
        }
        if (carPlace is not null)
        {
            serviceAudio = GlobalAudioSystem.InstantiateSource(carPlace.Position, carPlace);
        }
        behaviour?.SetAllPartsOpened(false, true);
        // Set directly and not through SetPlayerInServiceTrigger, so the screen gets no zone
        // report while it is showing the garage.
        isPlayerInServiceTrigger = false;
    }

    /// <summary>
    /// Waits 1.5 seconds, then shows the bay's reflection and gives the car back to physics. It
    /// holds the body it was started with, so a change of current car does not redirect it.
    /// </summary>
    private System.Collections.IEnumerator Settle(Rigidbody? body)
    {
        yield return new WaitForSeconds(SETTLE_TIME);
        if (serviceReflection.Exists())
        {
            serviceReflection.SetActive(true);
        }
        if (body.Exists())
        {
            body.isKinematic = false;
        }
        settling = null;
    }

    /// <summary>
    /// Ends the visit. The steps depend on their order: the preview is reverted before the game is
    /// saved, the routines stop before the body is released, and PassBehaviour is cleared before
    /// listeners hear of the exit.
    /// </summary>
    public void ExitService()
    {
        var controller = GameController.Instance;
        var current = controller.Exists() ? controller.CurrentCar : currentCar;
        // Whatever was previewed and not paid for goes back to the saved tuning.
        if (car.Exists() && car.IsInitialized)
        {
            car.Revert();
        }
        if (current is not null)
        {
            current.GetAllBlinckers();
            if (controller.Exists() && controller.carCanvas.Exists())
            {
                controller.carCanvas.UpdateSirenButton();
            }
            if (carOutPlace is not null)
            {
                current.transform.SetPositionAndRotation(carOutPlace.Position, carOutPlace.Rotation);
            }
            // With the player already in the car only the engine is started. Otherwise the in-car
            // event is raised, which this class also listens to, so it clears the zone flag too.
            if (controller.Exists() && controller.IsPlayerInCar)
            {
                current.controller?.StartEngine();
            }
            else if (current.enterExit.Exists())
            {
                GlobalEvents.OnPlayerInCarStateChanged(true, current.enterExit);
            }
        }
        if (serviceCamera.Exists())
        {
            serviceCamera.SceneObject.SetActive(false);
            serviceCamera.rotate = false;
        }
        if (originCamera.Exists())
        {
            originCamera.SceneObject.SetActive(true);
        }
        if (ui.Exists())
        {
            ui.Hide();
        }
        // Stops a pending Settle, which could otherwise switch the reflection on again after it is
        // hidden below.
        StopAllRoutines();
        settling = null;
        // The car may leave before it settled: it must never stay kinematic.
        if (current?.rigidbody is { } body && body.Exists())
        {
            body.isKinematic = false;
        }
        // A null category hides the active panel and deselects its button without choosing a new
        // one. It does not revert the car, which was already done above.
        ChangeServiceCategory(null);
        // A rewarded ad that pays out after this point finds no car in service and applies
        // nothing.
        PassBehaviour = null;
        onExitService?.Invoke(this);
        if (current?.behaviour is { } behaviour && behaviour.Exists())
        {
            behaviour.dynamicChasisType = true;
        }
        if (environment.Exists())
        {
            // The reverse of the entry: the angle is put back and the controller enabled before
            // the refresh, so the light is rebuilt from the restored values.
            environment.SunAngle = originSunAngle;
            environment.Enabled = true;
            environment.RefreshEnvironment(true);
        }
        if (serviceReflection.Exists())
        {
            serviceReflection.SetActive(false);
        }
        GlobalAudioSystem.DestroyAudioSource(serviceAudio);
        serviceAudio = null;
        selectedConfig = null;
        GameSaveManager.Save(false);
        SetPlayerInServiceTrigger(false);
    }

    /// <summary>
    /// Switches the screen, camera and car parts to a category; null means none. Passing the active
    /// category again keeps the preview and only sets everything up anew. The order matters: the
    /// old category is dealt with while activeCategory still points to it, and only then is it
    /// replaced.
    /// </summary>
    public void ChangeServiceCategory(CarServiceCategory? category)
    {
        var holder = carServiceCategories;
        // Moving to another category (other than from a paint to its colour) drops what was previewed.
        if (activeCategory is not null && category is not null && category != activeCategory
            && !IsPaintPair(holder, activeCategory, category) && HasPreview())
        {
            // HasPreview has already made sure that the car exists and is initialized.
            car!.Revert();
            selectedConfig = null;
        }
        // The old panel stays visible when the new category does not ask for it to be hidden.
        if (ui.Exists() && activeCategory is not null && (category is null || category.hidePreviousCategory))
        {
            ui.SetCategoryUIVisible(activeCategory, false);
        }
        if (ui.Exists() && activeCategory is not null)
        {
            ui.SetCategoryButtonSelected(activeCategory, false);
        }
        activeCategory = category;
        if (category is not null && ui.Exists())
        {
            ui.SetCategoryButtonSelected(category, true);
        }
        if (activeCategory is not null)
        {
            ui?.UpdateCategoryUI(activeCategory);
            var pose = activeCategory.cameraPos;
            if (pose is not null && serviceCamera.Exists())
            {
                var euler = pose.EulerAngles;
                float yaw = euler.Y;
                if (holder is not null && (activeCategory == holder.subwoofer || activeCategory == holder.subwooferColor)
                    && car?.config is { frontTrunk: true })
                {
                    // With the trunk at the front the camera has to look from the other end: a yaw
                    // of 30 becomes 210.
                    yaw += 180f;
                }
                // This only sets the angles to turn towards. UpdateCategories sets rotate later in
                // this same call, before the camera's Update could overwrite them with its present
                // angles.
                serviceCamera.SetAngle(euler.X, yaw);
                serviceCamera.offsetRotation = activeCategory.cameraRotationOffset;
            }
            if (activeCategory.PartsToInteract.Count > 0)
            {
                SetPartsOpen(activeCategory.PartsToInteract, true);
            }
        }
        UpdateCategories();
    }

    // A paint and its colour are one purchase: moving between them keeps the preview.
    private static bool IsPaintPair(CarServiceCategoriesHolder? holder, CarServiceCategory from, CarServiceCategory to) =>
        holder is not null && ((from == holder.chasisMaterial && to == holder.chasisColor) || (from == holder.chasisColor && to == holder.chasisMaterial));

    /// <summary>
    /// Compares the serialized states, so a value that was changed and then set back does not count
    /// as a preview.
    /// </summary>
    private bool HasPreview() => car.Exists() && car.IsInitialized && car.currentState.Serialize() != car.savedState.Serialize();

    public void UpdateCategories()
    {
        if (activeCategory is null)
        {
            return;
        }
        ui?.SetCategoryUIVisible(activeCategory, true);
        if (serviceCamera.Exists())
        {
            serviceCamera.rotate = activeCategory.useRotation;
        }
        ui?.UpdateCategory();
    }

    /// <summary>
    /// Opens or closes the car's parts of the given types, including the additional parts of a
    /// complex one. Without a car it does nothing.
    /// </summary>
    public void SetPartsOpen(HashSet<CarPartType> parts, bool open)
    {
        if (!car.Exists())
        {
            return;
        }
        int matched = 0;
        foreach (var part in car.CarParts)
        {
            if (!part.Exists() || !parts.Contains(part.type))
            {
                continue;
            }
            part.Interactive?.SetState(open);
            if (part is ComplexCarPart complex)
            {
                foreach (var extra in complex.additionalParts)
                {
                    extra?.SetState(open);
                }
            }
            // Stops early once as many parts have matched as there are types: for the two front
            // doors, after the second match. This counts parts and not types, so it expects one
            // part per type.
            if (++matched >= parts.Count)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Plays a clip on the source that EnterService creates in the bay; without that source nothing
    /// happens. A different clip cuts off the running one, while the same clip plays on with the
    /// new volume, so a dragged slider does not restart its sound at every step.
    /// </summary>
    public void PlayClip(AudioClip? clip, float volume)
    {
        if (!serviceAudio.Exists())
        {
            return;
        }
        if (serviceAudio.isPlaying && serviceAudio.clip != clip)
        {
            serviceAudio.Stop();
        }
        serviceAudio.clip = clip;
        serviceAudio.volume = volume;
        if (!serviceAudio.isPlaying)
        {
            serviceAudio.Play();
        }
    }
}
