using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>Equips the player's weapon: a pooled instance of the catalogue template on the weapon holder.</summary>
public class WeaponManager : Behaviour
{
    public WeaponsConfig? weaponsConfig;
    public WeaponHolder? weaponHolder;
    public WeaponUI? ui;

    static WeaponManager()
    {
        ProcessState.Register(() =>
        {
            onWeaponChanged = null;
            Instance = null;
            CurrentWeapon = null;
        });
    }

    /// <summary>The held weapon changed; none when it was put away.</summary>
    public static event Action<Weapon?>? onWeaponChanged;

    public static WeaponManager? Instance { get; private set; }

    /// <summary>The record of the selected weapon, none when none.</summary>
    public static WeaponState? CurrentWeapon { get; private set; }

    /// <summary>The holder, found in the scene when the scene data left it unset (the player is placed by its own template).</summary>
    public WeaponHolder? Holder => weaponHolder.Exists() ? weaponHolder : weaponHolder = World.FindObjectOfType<WeaponHolder>(includeInactive: true);

    /// <summary>The fire button, found in the scene when the scene data left it unset.</summary>
    public WeaponUI? UI => ui.Exists() ? ui : ui = World.FindObjectOfType<WeaponUI>(includeInactive: true);

    protected override void Awake()
    {
        Instance = this;
        if (weaponsConfig is null)
        {
            Log.Error("Weapon manager " + Name + " has no weapon catalogue.");
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Equips the weapon with the id, or puts the weapon away for none, an empty or an unknown id.
    /// Ownership is not checked: the wheel and the pickups offer owned weapons only.
    /// </summary>
    public void OnWeaponSelected(string? id)
    {
        CurrentWeapon = weaponsConfig?.Find(id);
        var holder = Holder;
        if (holder is not null)
        {
            if (CurrentWeapon?.weaponTemplate is { } template)
            {
                var obj = PrefabPool.Instantiate(template);
                var weapon = obj.GetComponentInChildren<Weapon>(includeInactive: true);
                if (weapon is null)
                {
                    Log.Error("Template of weapon " + CurrentWeapon.id + " carries no weapon.");
                    obj.SetActive(false);
                    holder.HideWeapon();
                }
                else
                {
                    holder.AttachWeapon(weapon);
                }
            }
            else
            {
                holder.HideWeapon();
            }
        }
        else
        {
            Log.Error("Weapon manager " + Name + " has no weapon holder.");
        }
        onWeaponChanged?.Invoke(holder.Exists() ? holder.weapon : null);
    }
}
