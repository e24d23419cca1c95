using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The car service screen: the enter button while the player's car is in the zone, the main panel
/// with a button per category, one panel per kind of category (option tiles, sliders, colour picker,
/// plate input, performance tiers), the apply button with its price or ad badge and the car's
/// statistics. The first element of the tuning chain: every choice goes down through its setters.
/// </summary>
public class CarServiceUI : TuningBehaviour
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

    public readonly Dictionary<CarServiceCategory, Button> categoryButtonsMap = new();
    public readonly Dictionary<CarServiceCategory, GUIGroup> categoryUIMap = new();
    public readonly Dictionary<CarServiceCategory, Action> updateCategoryActionsMap = new();

    private bool mapped;

    protected override void Awake()
    {
        statsUI = GetComponentInChildren<CarStatsUI>(true);
        applyButton = null;
        if (enterServiceUI.Exists())
        {
            enterServiceUI.SceneObject.SetActive(false);
        }
        uiHolder = GetComponent<CarServiceUIHolder>();
        if (dragArea.Exists())
        {
            dragArea.AddListener(EventTrigger.EventTriggerType.Drag, OnDrag);
        }
    }

    protected override void Start()
    {
        EnsureMaps();
        foreach (var panel in categoryUIMap.Values)
        {
            if (panel.Exists())
            {
                panel.SceneObject.SetActive(false);
            }
        }
    }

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
        mapped = true;
        Map(c.defaultCategory, h.defaultCategoryUI, null, null);
        Map(c.chasisMaterial, h.basicCategoryUI, h.chasisMaterialButton, ShowChasisMaterials);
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
            button.onClick.AddListener(() => service?.ChangeServiceCategory(category));
        }
        if (refresh is not null)
        {
            updateCategoryActionsMap[category] = refresh;
        }
    }

    private TuningConfig? Config => car.Exists() ? car.config : null;

    private CarServiceCategoriesHolder? Categories => CarServiceCategoriesHolder.Instance;

    // ---- entering and leaving ----

    public void OnPlayerInCarService(CarService carService, bool isPlayerIn)
    {
        service = carService;
        PassBehaviour = carService;
        if (enterServiceUI.Exists() && enterServiceUI.IsShown != isPlayerIn)
        {
            enterServiceUI.SetVisible(isPlayerIn);
        }
    }

    public void OnEnterService()
    {
        if (enterServiceUI.Exists())
        {
            enterServiceUI.SceneObject.SetActive(false);
        }
        preloader?.Show();
        if (service.Exists())
        {
            var target = service;
            CoroutineUtility.Do(this, target.EnterService, SERVICE_DELAY);
        }
        if (preloader.Exists())
        {
            CoroutineUtility.Do(this, () =>
            {
                preloader.Hide();
                if (enterServiceUI.Exists())
                {
                    enterServiceUI.SceneObject.SetActive(false);
                }
            }, PRELOADER_TIME);
        }
    }

    public void OnExitPressed()
    {
        preloader?.Show();
        if (service.Exists())
        {
            var target = service;
            CoroutineUtility.Do(this, target.ExitService, SERVICE_DELAY);
        }
        if (preloader.Exists())
        {
            CoroutineUtility.Do(this, preloader.Hide, PRELOADER_TIME);
        }
    }

    public void Show(TuningController tuning)
    {
        EnsureMaps();
        foreach (var panel in hideUI)
        {
            panel?.Hide();
        }
        mainUI?.Show();
        car = tuning;
        if (statsUI.Exists())
        {
            statsUI.Car = tuning.carController;
            statsUI.Refresh();
        }
        InitializeUI();
        UpdateUnlockedImages();
    }

    public void Hide()
    {
        foreach (var panel in hideUI)
        {
            panel?.Show();
        }
        mainUI?.Hide();
    }

    private void InitializeUI()
    {
        var c = Categories;
        var config = Config;
        if (c is null || config is null)
        {
            return;
        }
        SetButtonActive(c.chasisMaterial, config.chasisMaterial);
        SetButtonActive(c.wheels, config.wheels);
        SetButtonActive(c.wheelsColor, config.wheelColor);
        SetButtonActive(c.glassColor, config.glassColor);
        SetButtonActive(c.clirrens, config.clirrens);
        SetButtonActive(c.camber, config.wheelCamber);
        SetButtonActive(c.number, config.carNumber);
        SetButtonActive(c.door, config.doors);
        SetButtonActive(c.spoilers, config.spoilers);
        SetButtonActive(c.policeFlasher, config.policeFlasher);
        SetButtonActive(c.mainStroboscope, config.mainStroboscope);
        SetButtonActive(c.secondaryStroboscope, config.secondaryStroboscope);
        SetButtonActive(c.rearStroboscope, config.rearStroboscope);
        SetButtonActive(c.subwoofer, config.subwoofer);
        SetButtonActive(c.subwooferColor, config.subwooferColor);
        SetButtonActive(c.pistons, config.pistons);
        SetButtonActive(c.cylinders, config.cylinders);
        SetButtonActive(c.clutch, config.clutch);
        SetButtonActive(c.gearBox, config.gearbox);
        SetButtonActive(c.exhaust, config.exhaust);
        SetButtonActive(c.fuelSystem, config.fuelSystem);
        SetButtonActive(c.airSystem, config.airSystem);
        SetButtonActive(c.turbo, config.turbo);
        SetButtonActive(c.brakes, config.brakes);
        SetButtonActive(c.weightRediction, config.weightReduction);
        UpdateCategories();
    }

    private void SetButtonActive(CarServiceCategory? category, bool offered)
    {
        if (category is not null && categoryButtonsMap.TryGetValue(category, out var button) && button.Exists())
        {
            // A performance button sits on its holder's object.
            var holder = button.GetComponentInParent<PerformanceButtonHolder>(true);
            (holder.Exists() && holder.button == button ? holder.SceneObject : button.SceneObject).SetActive(offered);
        }
    }

    private void UpdateCategories()
    {
        var c = Categories;
        var config = Config;
        if (c is null || config is null || !car.Exists())
        {
            return;
        }
        if (c.wheelsColor is not null && categoryButtonsMap.TryGetValue(c.wheelsColor, out var wheelColor))
        {
            var wheel = At(config.wheelConfigs, car.currentState.wheel) as WheelConfig;
            wheelColor.interactable = !(config.wheels && wheel is { colorable: false });
        }
        if (c.subwooferColor is not null && categoryButtonsMap.TryGetValue(c.subwooferColor, out var subColor))
        {
            var sub = At(config.subwooferConfigs, car.currentState.subwoofer) as BodyKitConfig;
            subColor.interactable = !(config.subwoofer && sub?.entity is { isColorable: false });
        }
    }

    // ---- called by the service ----

    public void SetCategoryUIVisible(CarServiceCategory category, bool visible)
    {
        var panel = GetUI(category);
        if (panel.Exists())
        {
            panel.SetVisible(visible);
        }
    }

    public void SetCategoryButtonSelected(CarServiceCategory category, bool selected)
    {
        if (!category.dynamicButtonColor)
        {
            return;
        }
        var image = GetButton(category).GetComponent<Image>();
        if (image.Exists())
        {
            image.color = selected ? category.selectedButtonColor : category.defaultButtonColor;
        }
    }

    public void UpdateCategoryUI(CarServiceCategory category)
    {
        EnsureMaps();
        if (updateCategoryActionsMap.TryGetValue(category, out var refresh))
        {
            refresh();
        }
    }

    public void UpdateCategory()
    {
        var active = service?.activeCategory;
        applyButton = active is not null && categoryUIMap.TryGetValue(active, out var panel)
            ? panel.GetComponentInChildren<ServiceApplyButton>(true)
            : null;
        UpdateCategories();
        UpdateServiceButton(true);
    }

    public void OnChangedApplied()
    {
        UpdateServiceButton(true);
        statsUI?.ResetCarStats();
    }

    public GUIGroup GetUI(CarServiceCategory category) =>
        categoryUIMap.TryGetValue(category, out var panel) ? panel : throw new InvalidOperationException("Cannot find UI for category " + category.Name);

    public Button GetButton(CarServiceCategory category) =>
        categoryButtonsMap.TryGetValue(category, out var button) ? button : throw new InvalidOperationException("Cannot find button for category " + category.Name);

    // ---- buttons ----

    public void UpdateServiceButton(bool appliable)
    {
        if (!applyButton.Exists())
        {
            return;
        }
        var option = service?.selectedConfig;
        bool enabled = option is not null && appliable;
        if (applyButton.button.Exists())
        {
            applyButton.button.interactable = enabled;
        }
        bool unlocked = option is not null && car.Exists() && car.IsConfigUnlocked(option);
        if (applyButton.ad.Exists())
        {
            applyButton.ad.SetActive(enabled && option!.primaryLock == LockType.AD && !unlocked);
        }
        if (applyButton.price.Exists())
        {
            applyButton.price.SetActive(enabled && option!.primaryLock == LockType.MONEY && !unlocked);
        }
        if (option is not null && applyButton.text.Exists())
        {
            applyButton.text.text = PlayerMoney.Format(option.Price);
        }
    }

    public void OnApplyPressed()
    {
        service?.ApplyChanges();
        UpdateUnlockedImages();
    }

    public void OnExitCategoryPressed()
    {
        service?.OnExitCategory();
        statsUI?.ResetCarStats();
    }

    public void OnPaintButtonPressed() => service?.OnPaintButtonPressed();

    public void OnDrag(PointerEventData data)
    {
        if (service.Exists() && car.Exists())
        {
            service.OnRotateCamera(data);
        }
    }

    public void UpdateUnlockedImages()
    {
        var h = uiHolder;
        var config = Config;
        if (h is null || config is null || !car.Exists())
        {
            return;
        }
        var s = car.currentState;
        Mark(h.pistonsButton, config.pistons, config.pistonConfigs, s.pistonsTear);
        Mark(h.cylindersButton, config.cylinders, config.cylinderConfigs, s.cylindersTear);
        Mark(h.clutchButton, config.clutch, config.clutchConfigs, s.clutchTear);
        Mark(h.gearBoxButton, config.gearbox, config.gearBoxConfigs, s.gearBoxTear);
        Mark(h.exhaustButton, config.exhaust, config.exhaustConfigs, s.exhaustTear);
        Mark(h.fuelSystemButton, config.fuelSystem, config.fuelSystemConfigs, s.fuelSystemTear);
        Mark(h.airSystemButton, config.airSystem, config.airSystemConfigs, s.airSystemTear);
        Mark(h.turboButton, config.turbo, config.turboConfigs, s.turboTear);
        Mark(h.brakesButton, config.brakes, config.brakeConfigs, s.brakesTear);
        Mark(h.weightRedictionButton, config.weightReduction, config.weightReductionConfigs, s.weightReduction);
    }

    private void Mark<T>(PerformanceButtonHolder? holder, bool offered, List<T> tiers, int current) where T : BaseConfig
    {
        if (holder is null || !holder.unlockedImage.Exists())
        {
            return;
        }
        bool full = offered && tiers.Count > 0 && car!.IsConfigUnlocked(tiers[^1]) && current == tiers.Count - 1;
        holder.unlockedImage.Enabled = full;
    }

    // ---- option tiles ----

    /// <summary>Fills the active panel's tiles from an option list.</summary>
    public void CreateBaseConfigs<T>(List<T> options, Action<int> click, int selectedIndex, int currentIndex,
        bool lockNextWhileUnlockPrev, int defaultIndex, bool useSlider) where T : BaseConfig
    {
        var active = service?.activeCategory;
        if (active is null || !car.Exists())
        {
            return;
        }
        var panel = GetUI(active);
        var tiles = panel.GetComponentsInChildren<ServiceButton>(true);
        var scroll = panel.GetComponentInChildren<ScrollRect>(true);
        if (scroll.Exists() && currentIndex == selectedIndex && lockNextWhileUnlockPrev && options.Count > 0)
        {
            StartRoutine(MoveScroll(scroll, (float)selectedIndex / options.Count));
        }
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            if (i >= options.Count)
            {
                tile.SceneObject.SetActive(false);
                continue;
            }
            var option = options[i];
            tile.SceneObject.SetActive(true);
            option.IsDefaultConfig = i == defaultIndex;
            bool isCurrent = i == currentIndex;
            bool unlocked = car.IsConfigUnlocked(option);
            bool secondary = option.SecondaryUnlocked;
            bool previous = i == 0 || car.IsConfigUnlocked(options[i - 1]);
            bool lockedByPrevious = lockNextWhileUnlockPrev && !previous;
            if (tile.locked.Exists())
            {
                tile.locked.SetActive(!secondary || lockedByPrevious);
            }
            if (tile.button.Exists())
            {
                tile.button.interactable = secondary && !lockedByPrevious;
            }
            if (tile.lockedText.Exists())
            {
                tile.lockedText.text = lockedByPrevious ? TextLocalization.Localize(performanceItemLockText)
                    : option.secondaryLock == LockType.MISSION
                        ? !string.IsNullOrEmpty(option.customLockId) ? TextLocalization.Localize(option.customLockId)
                            : string.Format(TextLocalization.Localize(formatCompleteMission), TextLocalization.Localize(option.missionId))
                        : string.Empty;
            }
            if (isCurrent)
            {
                tile.ad.SetActive(false);
                tile.money.SetActive(false);
                tile.free.SetActive(true);
            }
            else
            {
                tile.ad.SetActive(!unlocked && option.primaryLock == LockType.AD && secondary);
                tile.money.SetActive(!unlocked && option.primaryLock == LockType.MONEY && secondary);
                tile.free.SetActive(IsNone(option.primaryLock) || (secondary && unlocked));
            }
            if (tile.image.Exists())
            {
                tile.image.sprite = option.Icon;
                tile.image.color = option.IconColor;
            }
            if (tile.money.text.Exists())
            {
                tile.money.text.text = PlayerMoney.Format(option.Price);
            }
            var background = tile.button.Exists() ? tile.button.GetComponent<Image>() : null;
            if (background.Exists())
            {
                background.color = i == selectedIndex ? currentButttonColor : i == currentIndex ? selectedButtonColor : defaultButtonColor;
            }
            if (tile.button.Exists())
            {
                int index = i;
                tile.button.onClick.RemoveAllListeners();
                tile.button.onClick.AddListener(() =>
                {
                    try
                    {
                        click(index);
                    }
                    catch (Exception ex)
                    {
                        Analytics.CustomEvent(string.Format("{0} {1}", ex.GetType().Name, FirstLines(ex.StackTrace, 3)));
                        throw;
                    }
                    UpdateServiceButton(!isCurrent);
                });
            }
        }
        var slider = panel.GetComponentInChildren<Slider>(true);
        if (slider.Exists() && !useSlider)
        {
            slider.SceneObject.SetActive(false);
        }
    }

    private static bool IsNone(LockType type) =>
        type is not (LockType.MONEY or LockType.AD or LockType.MISSION or LockType.SOCIAL or LockType.LOCKED_ALWAYS);

    private static string FirstLines(string? text, int count)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        var lines = text.Split('\n');
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < lines.Length && i < count; i++)
        {
            sb.Append(lines[i].TrimEnd('\r')).Append(' ');
        }
        return sb.ToString();
    }

    private System.Collections.IEnumerator MoveScroll(ScrollRect scroll, float target)
    {
        float elapsed = 0f;
        while (elapsed <= SLIDER_MOVE_TIME)
        {
            scroll.horizontalNormalizedPosition = Maths.Lerp(scroll.horizontalNormalizedPosition, target, elapsed / SLIDER_MOVE_TIME);
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    private static BaseConfig? At<T>(List<T> list, int index) where T : BaseConfig =>
        list.Count > 0 ? list[Maths.Clamp(index, 0, list.Count - 1)] : null;

    private void SetPaintButton(bool visible)
    {
        var paint = uiHolder?.basicCategoryPaintingButton;
        if (paint.Exists())
        {
            paint.SceneObject.SetActive(visible);
        }
    }

    private bool PaintColorable(int index)
    {
        var option = Config is { } c && c.chasisMaterialConfigs.Count > 0 ? c.chasisMaterialConfigs[Maths.Clamp(index, 0, c.chasisMaterialConfigs.Count - 1)] : null;
        return option?.materialSettings?.colorable ?? true;
    }

    // ---- refresh actions ----

    private void Options<T>(List<T>? list, Action<int> setter, int current, int saved, int stock, bool useSlider = false) where T : BaseConfig
    {
        SetPaintButton(false);
        if (list is not null)
        {
            CreateBaseConfigs(list, setter, current, saved, false, stock, useSlider);
        }
    }

    public void ShowChasisMaterials()
    {
        var config = Config;
        if (config is null)
        {
            return;
        }
        CreateBaseConfigs(config.chasisMaterialConfigs, i =>
        {
            SetChasisMaterial(i);
            SetPaintButton(PaintColorable(i));
        }, car!.currentState.chasisMaterial, car.savedState.chasisMaterial, false, config.defaultChasisMaterial, false);
        SetPaintButton(PaintColorable(car.currentState.chasisMaterial));
    }

    public void ShowWheels()
    {
        var config = Config;
        if (config is null)
        {
            return;
        }
        Options(config.wheelConfigs, SetWheel, car!.currentState.wheel, car.savedState.wheel, config.defaultWheel, useSlider: true);
        var active = service?.activeCategory;
        var slider = active is null ? null : GetUI(active).GetComponentInChildren<Slider>(true);
        if (slider.Exists())
        {
            int wheel = car.currentState.wheel;
            slider.onValueChanged.RemoveAllListeners();
            slider.SetValueWithoutNotify(Maths.LerpUnclamped(slider.minValue, slider.maxValue,
                car.currentState.GetDiskSize(wheel, config.wheelConfigs, config.defaultWheelDiscSize)));
            slider.onValueChanged.AddListener(_ => SetWheelDiscSize(wheel, slider.normalizedValue));
            var option = At(config.wheelConfigs, wheel) as WheelConfig;
            slider.SceneObject.SetActive(config.wheelDiscSize && option is { changeDiscSize: true });
        }
    }

    public void ShowDoors() => Options(Config?.doorConfigs, SetDoors, car!.currentState.door, car.savedState.door, Config?.defaultDoor ?? 0);

    public void ShowSpoilers() => Options(Config?.spoilerConfigs, SetSpoiler, car!.currentState.spoiler, car.savedState.spoiler, Config?.defaultSpoiler ?? 0);

    public void ShowPoliceFlasher() => Options(Config?.policeFlasherConfigs, SetPoliceFlasher, car!.currentState.policeFlasher, car.savedState.policeFlasher, Config?.defaultPoliceFlasher ?? 0);

    public void ShowMainStroboscope() => Options(Config?.mainStroboscopeConfigs, SetMainStroboscope, car!.currentState.mainStroboscope, car.savedState.mainStroboscope, Config?.defaultMainStroboscope ?? 0);

    public void ShowSecondaryStroboscope() => Options(Config?.secondaryStroboscopeConfigs, SetSecondaryStroboscope, car!.currentState.secondaryStroboscope, car.savedState.secondaryStroboscope, Config?.defaultSecondaryStroboscope ?? 0);

    public void ShowRearStroboscope() => Options(Config?.rearStroboscopeConfigs, SetRearStroboscope, car!.currentState.rearStroboscope, car.savedState.rearStroboscope, Config?.defaultRearStroboscope ?? 0);

    public void ShowSubwoofer() => Options(Config?.subwooferConfigs, SetSubwoofer, car!.currentState.subwoofer, car.savedState.subwoofer, Config?.defaultSubwoofer ?? 0);

    private void ShowColor(Color color, Action<Color> setter, bool hidePaint)
    {
        if (hidePaint)
        {
            SetPaintButton(false);
        }
        var active = service?.activeCategory;
        colorPicker = active is null ? null : GetUI(active).GetComponentInChildren<ColorPicker>(true);
        if (!colorPicker.Exists())
        {
            return;
        }
        colorPicker.SetColorWithoutNotify(color);
        colorPicker.onValueChanged.RemoveAllListeners();
        colorPicker.onValueChanged.AddListener(setter);
    }

    public void ShowChasisColor() => ShowColor(car!.currentState.chasisColor, SetChasisColor, false);

    public void ShowWheelsColor() => ShowColor(car!.currentState.wheelColor, SetWheelColor, true);

    public void ShowGlassColor() => ShowColor(car!.currentState.glassColor, SetGlassColor, true);

    public void ShowSubwooferColor() => ShowColor(car!.currentState.subwoowerColor, SetSubwooferColor, true);

    private void ShowSliders(float front, float rear, Action<float> setFront, Action<float> setRear)
    {
        SetPaintButton(false);
        var active = service?.activeCategory;
        var sliders = active is null ? Array.Empty<Slider>() : GetUI(active).GetComponentsInChildren<Slider>(true);
        frontSlider = sliders.Length > 0 ? sliders[0] : null;
        rearSlider = sliders.Length > 1 ? sliders[1] : null;
        Bind(frontSlider, front, setFront);
        Bind(rearSlider, rear, setRear);
    }

    private static void Bind(Slider? slider, float position, Action<float> setter)
    {
        if (!slider.Exists())
        {
            return;
        }
        slider.onValueChanged.RemoveAllListeners();
        slider.SetValueWithoutNotify(Maths.LerpUnclamped(slider.minValue, slider.maxValue, position));
        slider.onValueChanged.AddListener(_ => setter(slider.normalizedValue));
    }

    public void ShowClirrens() => ShowSliders(car!.currentState.frontClirrens, car.currentState.rearClirrens, SetFrontClirrens, SetRearClirrens);

    public void ShowCamber() => ShowSliders(car!.currentState.frontCamber, car.currentState.rearCamber, SetFrontCamber, SetRearCamber);

    public void ShowCarNumber()
    {
        SetPaintButton(false);
        var active = service?.activeCategory;
        var input = active is null ? null : GetUI(active).GetComponentInChildren<InputField>(true);
        if (!input.Exists())
        {
            return;
        }
        input.onValueChanged.RemoveAllListeners();
        input.text = car!.currentState.carNumber ?? string.Empty;
        input.onValueChanged.AddListener(SetCarNumber);
    }

    private void Tiers<T>(List<T>? list, Action<int> setter, int current, int saved) where T : BaseConfig
    {
        SetPaintButton(false);
        if (list is not null)
        {
            CreateBaseConfigs(list, setter, current, saved, true, -1, false);
        }
    }

    public void ShowPistons() => Tiers(Config?.pistonConfigs, SetPistonsTear, car!.currentState.pistonsTear, car.savedState.pistonsTear);

    public void ShowCylinders() => Tiers(Config?.cylinderConfigs, SetCylindersTear, car!.currentState.cylindersTear, car.savedState.cylindersTear);

    public void ShowClutch() => Tiers(Config?.clutchConfigs, SetClutchTear, car!.currentState.clutchTear, car.savedState.clutchTear);

    public void ShowGearBox() => Tiers(Config?.gearBoxConfigs, SetGearBoxTear, car!.currentState.gearBoxTear, car.savedState.gearBoxTear);

    public void ShowExhaust() => Tiers(Config?.exhaustConfigs, SetExhaustTear, car!.currentState.exhaustTear, car.savedState.exhaustTear);

    public void ShowFuelSystem() => Tiers(Config?.fuelSystemConfigs, SetFuelSystemTear, car!.currentState.fuelSystemTear, car.savedState.fuelSystemTear);

    public void ShowAirSystem() => Tiers(Config?.airSystemConfigs, SetAirSystemTear, car!.currentState.airSystemTear, car.savedState.airSystemTear);

    public void ShowTurbo() => Tiers(Config?.turboConfigs, SetTurboTear, car!.currentState.turboTear, car.savedState.turboTear);

    public void ShowBrakes() => Tiers(Config?.brakeConfigs, SetBrakesTear, car!.currentState.brakesTear, car.savedState.brakesTear);

    public void ShowWeightReduction() => Tiers(Config?.weightReductionConfigs, SetWeightReduction, car!.currentState.weightReduction, car.savedState.weightReduction);

    // ---- the chain's setters ----

    private void Refresh(CarServiceCategory? category)
    {
        UpdateServiceButton(true);
        if (category is not null)
        {
            UpdateCategoryUI(category);
        }
    }

    public override void SetChasisColor(Color color) { base.SetChasisColor(color); UpdateServiceButton(true); }

    public override void SetWheelColor(Color wheelColor) { base.SetWheelColor(wheelColor); UpdateServiceButton(true); }

    public override void SetGlassColor(Color color) { base.SetGlassColor(color); UpdateServiceButton(true); }

    public override void SetSubwooferColor(Color color) { base.SetSubwooferColor(color); UpdateServiceButton(true); }

    public override void SetFrontClirrens(float clirrens) { base.SetFrontClirrens(clirrens); UpdateServiceButton(true); }

    public override void SetRearClirrens(float clirrens) { base.SetRearClirrens(clirrens); UpdateServiceButton(true); }

    public override void SetFrontCamber(float camber) { base.SetFrontCamber(camber); UpdateServiceButton(true); }

    public override void SetRearCamber(float camber) { base.SetRearCamber(camber); UpdateServiceButton(true); }

    public override void SetCarNumber(string number) { base.SetCarNumber(number); UpdateServiceButton(true); }

    public override void SetWheelDiscSize(int index, float discSize) { base.SetWheelDiscSize(index, discSize); UpdateServiceButton(true); }

    public override void SetChasisMaterial(int material) { base.SetChasisMaterial(material); Refresh(Categories?.chasisMaterial); }

    public override void SetWheel(int wheel) { base.SetWheel(wheel); Refresh(Categories?.wheels); }

    public override void SetDoors(int doors) { base.SetDoors(doors); Refresh(Categories?.door); }

    public override void SetSpoiler(int spoiler) { base.SetSpoiler(spoiler); Refresh(Categories?.spoilers); }

    public override void SetPoliceFlasher(int flasher) { base.SetPoliceFlasher(flasher); Refresh(Categories?.policeFlasher); }

    public override void SetMainStroboscope(int stroboscope) { base.SetMainStroboscope(stroboscope); Refresh(Categories?.mainStroboscope); }

    public override void SetSecondaryStroboscope(int stroboscope) { base.SetSecondaryStroboscope(stroboscope); Refresh(Categories?.secondaryStroboscope); }

    public override void SetRearStroboscope(int stroboscope) { base.SetRearStroboscope(stroboscope); Refresh(Categories?.rearStroboscope); }

    public override void SetSubwoofer(int subwoofer) { base.SetSubwoofer(subwoofer); Refresh(Categories?.subwoofer); }

    // Only one tier change is previewed at a time: the car goes back to its saved state first.
    private void Tier(Action pass, CarServiceCategory? category)
    {
        service?.RevertCar();
        pass();
        Refresh(category);
        statsUI?.OnStatsChanged();
    }

    public override void SetPistonsTear(int pistons) => Tier(() => base.SetPistonsTear(pistons), Categories?.pistons);

    public override void SetCylindersTear(int cylineders) => Tier(() => base.SetCylindersTear(cylineders), Categories?.cylinders);

    public override void SetClutchTear(int clutch) => Tier(() => base.SetClutchTear(clutch), Categories?.clutch);

    public override void SetGearBoxTear(int gearBox) => Tier(() => base.SetGearBoxTear(gearBox), Categories?.gearBox);

    public override void SetExhaustTear(int exhaust) => Tier(() => base.SetExhaustTear(exhaust), Categories?.exhaust);

    public override void SetFuelSystemTear(int fuelSystem) => Tier(() => base.SetFuelSystemTear(fuelSystem), Categories?.fuelSystem);

    public override void SetAirSystemTear(int airSystem) => Tier(() => base.SetAirSystemTear(airSystem), Categories?.airSystem);

    public override void SetTurboTear(int turbo) => Tier(() => base.SetTurboTear(turbo), Categories?.turbo);

    public override void SetBrakesTear(int brakes) => Tier(() => base.SetBrakesTear(brakes), Categories?.brakes);

    public override void SetWeightReduction(int weightReduction) => Tier(() => base.SetWeightReduction(weightReduction), Categories?.weightRediction);
}
