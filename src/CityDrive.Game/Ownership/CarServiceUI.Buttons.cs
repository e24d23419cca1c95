/*
 * Handles what the player presses on the service screen and keeps the apply button and the
 * performance badges in step with the car. Presses are forwarded to the service, which holds the
 * selected option. The badges are then recomputed from that option, the car's unlocks and its
 * current state. Absent widgets are skipped rather than treated as errors.
 */
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

// Buttons: apply with its price or ad badge, exit, paint, camera drag and the lock badges.
public partial class CarServiceUI
{
    /// <summary>
    /// The button is live only when an option is selected and the caller says it can be applied.
    /// For a MONEY option not yet unlocked, appliable true shows the price badge and hides the ad
    /// badge; once the option is unlocked both are hidden.
    /// </summary>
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
            // The option! is sound because enabled is true only when option is not null.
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
        // The marks are recomputed after ApplyChanges, because applying can change what the car
        // has unlocked.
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

    /// <summary>
    /// Shows the mark when the part is offered, its last tier is unlocked and that tier is fitted.
    /// With four tiers, current must be 3. The count check comes before tiers[^1], which would
    /// throw on an empty list. The caller has already checked that car exists.
    /// </summary>
    private void Mark<T>(PerformanceButtonHolder? holder, bool offered, List<T> tiers, int current) where T : BaseConfig
    {
        if (holder is null || !holder.unlockedImage.Exists())
        {
            return;
        }
        bool full = offered && tiers.Count > 0 && car!.IsConfigUnlocked(tiers[^1]) && current == tiers.Count - 1;
        holder.unlockedImage.Enabled = full;
    }
}
