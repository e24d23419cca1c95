/*
 * Show fills the panels for a showroom place's car, and UnlockCar buys CarManagerV2.BuyingCar with
 * money or a rewarded ad. The switch to the bought panel comes through the onCarUnlocked event,
 * not from UnlockCar itself. From there DriveNow hands over to the car manager, while
 * PlaceToGarage opens the map, whose toggles set selectedGarage, and the apply button passes that
 * garage to OnTargetGarageSelected. Panels and widgets are optional: missing ones are skipped.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The showroom's buy screen: the car, what it takes to own it, the paid test drive, and after a
/// purchase the choice between driving it away and having it delivered to a garage chosen on a map.
/// </summary>
public class CarManagementV2UI : Behaviour
{
    /// <summary>One panel of the screen with an optional text.</summary>
    public class UIConfig
    {
        public SceneObject? ui;
        public Text? text;

        public void SetActive(bool active)
        {
            if (ui.Exists())
            {
                ui.SetActive(active);
            }
        }

        public void SetText(string value)
        {
            if (text.Exists())
            {
                text.text = value;
            }
        }
    }

    public GUIGroup? ui;
    public Image? image;
    public Text? nameText;
    public CarStatsUI? statsUI;
    public UIConfig locked = new();
    public UIConfig unlockMoney = new();
    public UIConfig unlockAds = new();
    public UIConfig unlocked = new();
    public UIConfig noFreeGaragePlace = new();
    public UIConfig testDrive = new();
    public string formatCompleteMission = "format_complete_mission";
    public GUIGroup? bought;
    public GUIGroup? preloader;
    public GUIGroup? error;
    public GUIGroup? delivered;
    public GUIGroup? mapUI;
    public Button? applyButton;
    public CarManagerV2? carManager;
    public ToggleGroup? toggleGroup;
    public Garage? selectedGarage;

    static CarManagementV2UI()
    {
        ProcessState.Register(() => Instance = null);
    }

    public static CarManagementV2UI? Instance { get; private set; }

    public static CarState? ActiveCar => CarManagerV2.BuyingCar;

    protected override void Awake()
    {
        Instance = this;
        carManager = World.FindObjectOfType<CarManagerV2>();
        SetObject(ui, false);
        SetObject(mapUI, false);
        if (statsUI.Exists())
        {
            statsUI.SceneObject.SetActive(false);
        }
        if (mapUI.Exists())
        {
            toggleGroup = mapUI.GetComponent<ToggleGroup>() ?? mapUI.SceneObject.AddComponent<ToggleGroup>();
            toggleGroup.allowSwitchOff = false;
        }
        if (applyButton.Exists())
        {
            // The lambda reads selectedGarage when the button is pressed, so it delivers to the
            // garage chosen by then, not to the one set during Awake.
            applyButton.onClick.AddListener(() => OnTargetGarageSelected(selectedGarage));
        }
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this screen's, so a late destruction does not
        // wipe out a newer screen.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// The event is static and would keep calling a disabled or destroyed screen, so every
    /// subscription needs its matching removal in OnDisable.
    /// </summary>
    protected override void OnEnable() => CarManagerV2.onCarUnlocked += OnCarUnlocked;

    protected override void OnDisable() => CarManagerV2.onCarUnlocked -= OnCarUnlocked;

    private void OnCarUnlocked(CarState car)
    {
        // An unlock of some other car must not switch this screen to its bought panel.
        if (car == CarManagerV2.BuyingCar)
        {
            ui?.Hide();
            bought?.Show();
        }
    }

    public void Show(ShowRoomPlace place)
    {
        var car = place.Car;
        selectedGarage = null;
        ui?.Show();
        // Has to run before FreeGaragePlace is read below, or the panels would be chosen from an
        // outdated answer.
        carManager?.RefreshFreeGaragePlace();
        if (car is null)
        {
            return;
        }
        if (image.Exists()) image.sprite = car.icon;
        if (nameText.Exists()) nameText.text = TextLocalization.Localize(car.id);
        // The screen is reused from car to car, so panels left on by the previous one are switched
        // off first.
        foreach (var panel in new[] { unlocked, locked, unlockMoney, unlockAds, noFreeGaragePlace, testDrive })
        {
            panel.SetActive(false);
        }
        bool owned = car.Available;
        bool primary = car.PrimaryAvailable;
        bool free = carManager?.FreeGaragePlace is not null;
        // The test drive is decided apart from the other panels: it can appear beside the locked
        // one, but not while a mission is active.
        if (!owned && MissionManager.Instance?.ActiveMission is null)
        {
            testDrive.SetActive(true);
            testDrive.SetText(PlayerMoney.Format(car.testDriveCost));
        }
        // A buy panel needs three things: not owned, precondition met, garage place free.
        // Otherwise the first match wins: owned shows unlocked, an unmet precondition shows
        // locked, and what remains is a missing place. A car with its mission done but no free
        // place therefore shows noFreeGaragePlace.
        if (!owned && primary && free)
        {
            unlockMoney.SetActive(car.lockType == LockType.MONEY);
            unlockAds.SetActive(car.lockType == LockType.AD);
        }
        else
        {
            (owned ? unlocked : primary ? noFreeGaragePlace : locked).SetActive(true);
        }
        if (car.primaryLock == LockType.MISSION)
        {
            // formatCompleteMission is a localization key; its translated text is the format
            // string, which receives the localized mission name as argument 0.
            locked.SetText(string.Format(TextLocalization.Localize(formatCompleteMission), TextLocalization.Localize(car.missionId)));
        }
        if (car.lockType == LockType.MONEY)
        {
            unlockMoney.SetText(PlayerMoney.Format(car.cost));
        }
    }

    public void Hide()
    {
        ui?.Hide();
        if (statsUI.Exists())
        {
            statsUI.SceneObject.SetActive(false);
        }
    }

    /// <summary>The buy button: for money, or for a watched ad paying for the car shown when it was asked for.</summary>
    public void UnlockCar()
    {
        if (statsUI.Exists())
        {
            statsUI.SceneObject.SetActive(false);
        }
        var car = CarManagerV2.BuyingCar;
        // Stops a repeated press from charging again for a car that is already the player's.
        if (car is null || car.Available)
        {
            return;
        }
        switch (car.lockType)
        {
            case LockType.MONEY:
                // The car is unlocked only when GetMoney returns true; otherwise the currency shop
                // opens and the car stays as it was.
                if (PlayerMoney.GetMoney(car.cost))
                {
                    CarManagerV2.UnlockCar(car, true);
                }
                else
                {
                    ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
                }
                break;
            case LockType.AD:
                AdsShower.ShowRewardedAd(AdsType.USE_ORDER, () =>
                {
                    // Only the car the ad was asked for, and only while it is still not the player's.
                    if (CarManagerV2.BuyingCar == car && !car.Available)
                    {
                        CarManagerV2.UnlockCar(car, true);
                    }
                });
                break;
        }
    }

    public void OnTestDriveButtonPressed() => carManager?.StartTestDriveOfCurrentCar();

    public void DriveNow()
    {
        bought?.Hide();
        carManager?.DriveBoughtCar();
    }

    public void PlaceToGarage()
    {
        RefreshGarageToggles();
        mapUI?.Show();
        UpdateApplyButton();
    }

    /// <summary>
    /// A null garage, no car being bought or no car manager all end in the error panel. The game is
    /// saved whatever the outcome.
    /// </summary>
    public void OnTargetGarageSelected(Garage? garage)
    {
        bought?.Hide();
        mapUI?.Hide();
        var car = CarManagerV2.BuyingCar;
        // The car got a place when it was bought: delivered to that same garage it simply stays there.
        bool placed = garage.Exists() && car is not null && carManager.Exists()
            && (Array.Exists(garage.Places, p => p.Exists() && p.Car == car.id) || carManager.PlaceCarToGarage(car, garage));
        (placed ? delivered : error)?.Show();
        GameSaveManager.Save(false);
    }

    public void ShowPreloader(float time)
    {
        preloader?.Show();
        if (preloader.Exists())
        {
            // The local copy ties the delayed Hide to the panel shown now, even if the field is
            // changed in the meantime.
            var panel = preloader;
            CoroutineUtility.Do(this, panel.Hide, time);
        }
    }

    public void RefreshGarageToggles()
    {
        var garages = carManager?.garages ?? Array.Empty<Garage>();
        int next = 0;
        // True includes inactive children, so the toggles are found while the map is still hidden,
        // as it is when PlaceToGarage calls this.
        foreach (var marker in GetComponentsInChildren<GarageMapToggle>(true))
        {
            // A toggle placed without its garage stands for the next garage of the car manager.
            if (!marker.Garage.Exists() && next < garages.Length)
            {
                marker.Garage = garages[next];
            }
            // Counts every marker, including those with their own garage or no toggle, so the
            // index is the marker's position. With three markers and only the second wired, the
            // first gets garages[0] and the third garages[2].
            next++;
            var toggle = marker.Toggle;
            if (toggle is null)
            {
                continue;
            }
            marker.Refresh();
            // Any unlocked garage may be chosen, a full one too (it then reports the failure).
            toggle.interactable = marker.Garage is { } g && g.Unlocked;
            toggle.group = toggleGroup;
            // This runs each time the map is opened; without the removal, handlers would pile up
            // on the same toggle.
            toggle.onValueChanged.RemoveAllListeners();
            // Declared inside the loop so that each handler keeps its own marker's garage.
            var garage = marker.Garage;
            toggle.onValueChanged.AddListener(on =>
            {
                if (on)
                {
                    selectedGarage = garage;
                }
                UpdateApplyButton();
            });
        }
        if (toggleGroup.Exists())
        {
            // The group normally insists on one active toggle, so switching off is allowed briefly
            // to let the map open with nothing chosen.
            toggleGroup.allowSwitchOff = true;
            toggleGroup.SetAllTogglesOff();
            toggleGroup.allowSwitchOff = false;
        }
    }

    public void UpdateApplyButton()
    {
        if (applyButton.Exists())
        {
            applyButton.interactable = selectedGarage is not null;
        }
    }

    private static void SetObject(GUIGroup? panel, bool active)
    {
        if (panel.Exists())
        {
            panel.SceneObject.SetActive(active);
        }
    }
}
