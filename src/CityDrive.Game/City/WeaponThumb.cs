using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// The screen button beside a weapon placed in the world: a press hands that weapon to the player
/// or gives it back. The world weapon is shown exactly while the holder carries nothing.
/// </summary>
public class WeaponThumb : ButtonThumb
{
    /// <summary>The weapon placed in the world.</summary>
    public Weapon? weapon;
    public WeaponHolder? weaponHolder;

    /// <summary>The world weapon is not in place.</summary>
    public bool IsWeaponPickedUp => !weapon.Exists() || !weapon.IsActiveAndEnabled;

    protected override void Awake()
    {
        base.Awake();
        weaponHolder = World.FindObjectOfType<WeaponHolder>(includeInactive: true);
    }

    public override void OnInteract()
    {
        base.OnInteract();
        if (!weaponHolder.Exists() || !weapon.Exists())
        {
            return;
        }
        bool carrying = weaponHolder.IsWeaponShown;
        if (!IsWeaponPickedUp && carrying)
        {
            // Hands are full and the world weapon is still here.
            return;
        }
        var manager = WeaponManager.Instance;
        if (carrying)
        {
            if (manager.Exists())
            {
                manager.OnWeaponSelected(null);
            }
            else
            {
                weaponHolder.HideWeapon();
            }
            weapon.SceneObject.SetActive(true);
            return;
        }
        // Take the world weapon: the same weapon from the catalogue goes into the hand.
        if (manager.Exists() && manager.weaponsConfig?.Find(weapon.id) is not null)
        {
            manager.OnWeaponSelected(weapon.id);
        }
        weapon.SceneObject.SetActive(!weaponHolder.IsWeaponShown);
    }
}
