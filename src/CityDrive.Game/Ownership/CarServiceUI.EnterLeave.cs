/*
 * Takes the player from the service zone into the tuning screen and back. OnPlayerInCarService
 * records the service, and the enter and exit handlers cover the switch with the preloader while
 * the service call waits for its delay. Show binds the screen to a car: it swaps panels, then sets
 * which category buttons are visible and usable from the car's config. Hide reverses only the
 * panel swap.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Ownership;

// Entering and leaving: the enter button, showing the screen for a car and building its categories.
public partial class CarServiceUI
{
    /// <summary>
    /// The service is stored as the next link of the tuning chain too, so the setters and the
    /// button handlers address the same one. Both references are kept when isPlayerIn is false.
    /// </summary>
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
            // The local copy fixes which service is entered, even if the service field is
            // reassigned during the delay.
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
                    // Switched off a second time so that the button ends up hidden even if
                    // something activated it while the preloader was up.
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
        // The maps must exist before InitializeUI, which looks up each category's button in them.
        // Likewise car is assigned before InitializeUI and UpdateUnlockedImages, since both read
        // it.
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

    /// <summary>
    /// Shows the button if the car's config offers the category. A null category or one with no
    /// mapped button is skipped. The holder is switched instead of the button only when that
    /// holder's own button is the one found, so a button merely nested under some holder does not
    /// hide the whole holder.
    /// </summary>
    private void SetButtonActive(CarServiceCategory? category, bool offered)
    {
        if (category is not null && categoryButtonsMap.TryGetValue(category, out var button) && button.Exists())
        {
            // A performance button sits on its holder's object.
            var holder = button.GetComponentInParent<PerformanceButtonHolder>(true);
            (holder.Exists() && holder.button == button ? holder.SceneObject : button.SceneObject).SetActive(offered);
        }
    }

    /// <summary>
    /// Colour buttons depend on the part now chosen, so they are disabled rather than hidden when
    /// that part cannot be coloured.
    /// </summary>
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
            // Blocked only if wheels are offered and the chosen wheel has colorable false. If the
            // car offers no wheel choice, or no wheel config is found, the button stays usable.
            wheelColor.interactable = !(config.wheels && wheel is { colorable: false });
        }
        if (c.subwooferColor is not null && categoryButtonsMap.TryGetValue(c.subwooferColor, out var subColor))
        {
            var sub = At(config.subwooferConfigs, car.currentState.subwoofer) as BodyKitConfig;
            // Same rule as for wheels, with the flag read from the body kit's entity; a missing
            // config or entity leaves the button usable.
            subColor.interactable = !(config.subwoofer && sub?.entity is { isColorable: false });
        }
    }
}
