using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>
/// A weapon lying in the city. Interacting with it equips the weapon and, with
/// <see cref="unlockAtPickup"/>, makes it the player's for good (saved) and removes the pickup.
/// </summary>
public class WeaponPickup : InteractiveObject
{
    public string weaponId = string.Empty;
    public bool unlockAtPickup = true;

    /// <summary>The catalogue record, looked up at start; none when the catalogue has no such weapon.</summary>
    public WeaponState? weapon;

    static WeaponPickup()
    {
        ProcessState.Register(() => onWeaponPickedUp = null);
    }

    public static event Action<WeaponState>? onWeaponPickedUp;

    protected override void Start()
    {
        var manager = WeaponManager.Instance;
        weapon = manager.Exists() ? manager.weaponsConfig?.Find(weaponId) : null;
        if (weapon is null)
        {
            Log.Error("Weapon pickup " + Name + " offers weapon \"" + weaponId + "\", which the weapon catalogue does not have.");
            return;
        }
        if (unlockAtPickup && weapon.Available)
        {
            SceneObject.SetActive(false);
        }
    }

    public override void StartInteraction()
    {
        base.StartInteraction();
        if (weapon is null)
        {
            return;
        }
        var record = weapon;
        if (unlockAtPickup)
        {
            record.Available = true;
            GameSaveManager.Save(false);
            SceneObject.SetActive(false);
        }
        var manager = WeaponManager.Instance;
        if (manager.Exists())
        {
            manager.UI?.RefreshWeaponButtons();
            manager.OnWeaponSelected(weaponId);
        }
        onWeaponPickedUp?.Invoke(record);
    }
}
