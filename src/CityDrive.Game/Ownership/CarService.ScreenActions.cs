/*
 * Handles the garage screen's buttons on top of the state that the tuning setters leave behind:
 * the previewed car, the active category and selectedConfig. ApplyChanges decides by the option's
 * lock whether it can be had, and OnChangedApplied then makes the preview permanent.
 * OnExitCategory goes the other way and drops the preview before returning to the default
 * category.
 */
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

// Screen actions: paint, leaving a category, reverting, rotating the camera and applying.
public partial class CarService
{
    public void OnPaintButtonPressed()
    {
        var holder = carServiceCategories;
        if (holder is null || activeCategory != holder.chasisMaterial || !car.Exists())
        {
            return;
        }
        // With the saved paint still on the car there is no material to buy, so the colour
        // category starts with nothing selected. A newly previewed material stays selected and is
        // bought together with its colour.
        if (car.currentState.chasisMaterial == car.savedState.chasisMaterial)
        {
            selectedConfig = null;
        }
        ChangeServiceCategory(holder.chasisColor);
    }

    public void OnExitCategory()
    {
        var holder = carServiceCategories;
        // The colour category is nested in the paint category: leaving it goes one step back and
        // keeps the preview, and only a second exit reaches the revert below.
        if (holder is not null && activeCategory == holder.chasisColor && activeCategory is not null)
        {
            ChangeServiceCategory(holder.chasisMaterial);
            return;
        }
        if (activeCategory is not null && activeCategory.PartsToInteract.Count > 0)
        {
            SetPartsOpen(activeCategory.PartsToInteract, false);
        }
        // Reverted before the category changes, so ChangeServiceCategory finds no preview left to
        // drop.
        RevertCar();
        if (activeCategory is not null)
        {
            ui?.SetCategoryUIVisible(activeCategory, false);
        }
        selectedConfig = null;
        ChangeServiceCategory(defaultCategory);
        selectedConfig = null;
    }

    public void RevertCar()
    {
        if (car.Exists() && car.IsInitialized)
        {
            car.Revert();
        }
    }

    public void OnRotateCamera(PointerEventData data)
    {
        if (serviceCamera.Exists() && serviceCamera.Enabled)
        {
            serviceCamera.OnDrag(data);
        }
    }

    /// <summary>Buys the selected option (free, for money or for a watched ad) and applies it.</summary>
    public void ApplyChanges()
    {
        var option = selectedConfig;
        if (option is null || !car.Exists())
        {
            return;
        }
        // An option the car already owns is applied at once, without looking at its price or lock.
        if (car.IsConfigPrimaryUnlocked(option))
        {
            OnChangedApplied();
            return;
        }
        switch (option.primaryLock)
        {
            case LockType.MONEY:
                // The preview becomes permanent only when GetMoney returns true; otherwise the
                // currency shop opens and the preview and selection stay, so the player can try
                // again.
                if (PlayerMoney.GetMoney(option.Price))
                {
                    OnChangedApplied();
                }
                else
                {
                    ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
                }
                break;
            case LockType.AD:
                // The ad pays for this option on this car with this preview; anything changed
                // by the time it pays out is left alone.
                var tuning = car;
                string preview = tuning.currentState.Serialize();
                bool paid = false;
                AdsShower.ShowRewardedAd(AdsType.USE_ORDER, () =>
                {
                    if (paid || !IsCarInService || car != tuning || selectedConfig != option
                        || tuning.currentState.Serialize() != preview)
                    {
                        return;
                    }
                    // Set before applying, so a second reward call from the same ad does nothing.
                    paid = true;
                    OnChangedApplied();
                });
                break;
            case LockType.MISSION:
            case LockType.SOCIAL:
            case LockType.LOCKED_ALWAYS:
                break;
            default:
                OnChangedApplied();
                break;
        }
    }

    private void OnChangedApplied()
    {
        var option = selectedConfig;
        if (option is null || !car.Exists())
        {
            return;
        }
        // The previewed state is made the applied one and the option is unlocked before Save, so
        // the save comes after both.
        car.ApplyCurrentState();
        car.Unlock(option);
        car.Save();
        onTuningStateChanged?.Invoke(this, car, option);
        // Cleared after the listeners got the option but before the screen refreshes; a second
        // press on apply then finds nothing to buy.
        selectedConfig = null;
        if (ui.Exists())
        {
            ui.OnChangedApplied();
            if (activeCategory is not null)
            {
                ui.UpdateCategoryUI(activeCategory);
            }
            ui.UpdateCategory();
        }
    }
}
