/*
 * Ties each service category to the panel that shows it, the button that opens it and the method
 * that refreshes it. Awake collects the components around the screen, Start fills the maps through
 * EnsureMaps and then turns the mapped panels off. A press on a mapped button does not open a
 * panel itself: it passes the category to CarService. The three dictionaries are the shared state,
 * and they stay empty until both the categories holder and the UI holder can be found.
 */
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The car service screen: the enter button while the player's car is in the zone, the main panel
/// with a button per category, one panel per kind of category (option tiles, sliders, colour picker,
/// plate input, performance tiers), the apply button with its price or ad badge and the car's
/// statistics. The first element of the tuning chain: every choice goes down through its setters.
/// </summary>
public partial class CarServiceUI : TuningBehaviour
{
    public const float SLIDER_MOVE_TIME = 0.2f;

    /// <summary>Seconds between a button and the service's enter or exit.</summary>
    public const float SERVICE_DELAY = 1.5f;

    /// <summary>Seconds the loading overlay stays.</summary>
    public const float PRELOADER_TIME = 3f;

    public List<GUIGroup> hideUI = new();
    public GUIGroup? enterServiceUI;
    public GUIGroup? mainUI;
    public Color selectedButtonColor = Color.Green;
    public Color currentButttonColor = Color.Red;
    public Color defaultButtonColor = Color.White;
    public string formatCompleteMission = "format_complete_mission";
    public string performanceItemLockText = "label_unlock_previous_item";
    public GUIGroup? preloader;
    public CarService? service;
    public TuningController? car;
    public ServiceApplyButton? applyButton;
    public ColorPicker? colorPicker;
    public Slider? frontSlider;
    public Slider? rearSlider;
    public CarStatsUI? statsUI;
    public CarServiceUIHolder? uiHolder;

    /// <summary>The screen area whose drags orbit the service camera.</summary>
    public EventTrigger? dragArea;

    /// <summary>
    /// A category may be in one of these maps and not in another: the default category has a panel
    /// but neither button nor refresh action. Look keys up with that in mind.
    /// </summary>
    public readonly Dictionary<CarServiceCategory, Button> categoryButtonsMap = new();
    public readonly Dictionary<CarServiceCategory, GUIGroup> categoryUIMap = new();
    public readonly Dictionary<CarServiceCategory, Action> updateCategoryActionsMap = new();

    /// <summary>
    /// Set once the maps are filled, and not reset here, so the button listeners are added a single
    /// time.
    /// </summary>
    private bool mapped;

    protected override void Awake()
    {
        statsUI = GetComponentInChildren<CarStatsUI>(true);
        applyButton = null;
        if (enterServiceUI.Exists())
        {
            enterServiceUI.SceneObject.SetActive(false);
        }
        // The holder has to sit on this same scene object; without it EnsureMaps returns early on
        // each call.
        uiHolder = GetComponent<CarServiceUIHolder>();
        if (dragArea.Exists())
        {
            dragArea.AddListener(EventTrigger.EventTriggerType.Drag, OnDrag);
        }
    }

    protected override void Start()
    {
        // Must come before the loop, which walks the map filled here. Several categories share one
        // panel, so the same panel can be turned off more than once, which does no harm.
        EnsureMaps();
        foreach (var panel in categoryUIMap.Values)
        {
            if (panel.Exists())
            {
                panel.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Timed steps started on this component end with it, so none of them acts on a closed screen.
    /// </summary>
    protected override void OnDisable() => StopAllRoutines();

    // The categories register when their holder wakes, which may come after this screen.
    private void EnsureMaps()
    {
        var c = CarServiceCategoriesHolder.Instance;
        var h = uiHolder;
        if (mapped || c is null || h is null)
        {
            return;
        }
        // Reached only with both holders present. An early call leaves the flag down so that a
        // later one can still fill the maps; with the flag up, another call cannot give a button a
        // second listener.
        mapped = true;
        Map(c.defaultCategory, h.defaultCategoryUI, null, null);
        Map(c.chasisMaterial, h.basicCategoryUI, h.chasisMaterialButton, ShowChasisMaterials);
        // No button is passed, so this category gets a panel and a refresh action but no entry in
        // categoryButtonsMap.
        Map(c.chasisColor, h.basicColorUI, null, ShowChasisColor);
        Map(c.wheels, h.basicCategoryUI, h.wheelsButton, ShowWheels);
        Map(c.wheelsColor, h.basicColorUI, h.wheelsColorButton, ShowWheelsColor);
        Map(c.glassColor, h.alphaColorUI, h.glassColorButton, ShowGlassColor);
        Map(c.clirrens, h.slidersUI, h.clirrensButton, ShowClirrens);
        Map(c.camber, h.slidersUI, h.camberButton, ShowCamber);
        Map(c.number, h.carNumberUI, h.numberButton, ShowCarNumber);
        Map(c.door, h.basicCategoryUI, h.doorButton, ShowDoors);
        Map(c.spoilers, h.basicCategoryUI, h.spoilersButton, ShowSpoilers);
        Map(c.policeFlasher, h.basicCategoryUI, h.policeFlasherButton, ShowPoliceFlasher);
        Map(c.mainStroboscope, h.basicCategoryUI, h.mainStroboscopeButton, ShowMainStroboscope);
        Map(c.secondaryStroboscope, h.basicCategoryUI, h.secondaryStroboscopeButton, ShowSecondaryStroboscope);
        Map(c.rearStroboscope, h.basicCategoryUI, h.rearStroboscopeButton, ShowRearStroboscope);
        Map(c.subwoofer, h.basicCategoryUI, h.subwooferButton, ShowSubwoofer);
        Map(c.subwooferColor, h.basicColorUI, h.subwooferColorButton, ShowSubwooferColor);
        // Performance buttons are wrapped in a holder. If the holder is null, the ?. passes null
        // and Map leaves out the button while still storing the panel and the action.
        Map(c.pistons, h.performanceCategoryUI, h.pistonsButton?.button, ShowPistons);
        Map(c.cylinders, h.performanceCategoryUI, h.cylindersButton?.button, ShowCylinders);
        Map(c.clutch, h.performanceCategoryUI, h.clutchButton?.button, ShowClutch);
        Map(c.gearBox, h.performanceCategoryUI, h.gearBoxButton?.button, ShowGearBox);
        Map(c.exhaust, h.performanceCategoryUI, h.exhaustButton?.button, ShowExhaust);
        Map(c.fuelSystem, h.performanceCategoryUI, h.fuelSystemButton?.button, ShowFuelSystem);
        Map(c.airSystem, h.performanceCategoryUI, h.airSystemButton?.button, ShowAirSystem);
        Map(c.turbo, h.performanceCategoryUI, h.turboButton?.button, ShowTurbo);
        Map(c.brakes, h.performanceCategoryUI, h.brakesButton?.button, ShowBrakes);
        Map(c.weightRediction, h.performanceCategoryUI, h.weightRedictionButton?.button, ShowWeightReduction);
        if (h.basicCategoryPaintingButton.Exists())
        {
            h.basicCategoryPaintingButton.onClick.AddListener(OnPaintButtonPressed);
        }
    }

    /// <summary>
    /// Stores whichever parts are given. Only a missing category rejects the whole entry, because a
    /// dictionary key cannot be null; a missing panel, button or action skips just its own map.
    /// </summary>
    private void Map(CarServiceCategory? category, GUIGroup? panel, Button? button, Action? refresh)
    {
        if (category is null)
        {
            return;
        }
        if (panel.Exists())
        {
            categoryUIMap[category] = panel;
        }
        if (button.Exists())
        {
            categoryButtonsMap[category] = button;
            // The listener keeps the category but reads the service field at the moment of the
            // press, so the service may be assigned after the maps are built. With no service the
            // press does nothing.
            button.onClick.AddListener(() => service?.ChangeServiceCategory(category));
        }
        if (refresh is not null)
        {
            updateCategoryActionsMap[category] = refresh;
        }
    }

    private TuningConfig? Config => car.Exists() ? car.config : null;

    private CarServiceCategoriesHolder? Categories => CarServiceCategoriesHolder.Instance;
}
