using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>The scene point that carries the player's held weapon.</summary>
public class WeaponHolder : Behaviour
{
    /// <summary>The attached weapon, none when empty.</summary>
    public Weapon? weapon;

    public bool IsWeaponShown => weapon.Exists();

    /// <summary>Weapons placed under the holder in the scene data start put away.</summary>
    protected override void Awake()
    {
        foreach (var child in GetComponentsInChildren<Weapon>(includeInactive: true))
        {
            if (child != weapon)
            {
                child.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Puts the current weapon away and holds <paramref name="newWeapon"/> at the holder's point.</summary>
    public void AttachWeapon(Weapon? newWeapon)
    {
        if (newWeapon != weapon)
        {
            HideWeapon();
        }
        weapon = newWeapon.Exists() ? newWeapon : null;
        if (weapon is null)
        {
            return;
        }
        var t = weapon.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Deactivates the held weapon (back to the pool) and forgets it.</summary>
    public void HideWeapon()
    {
        if (weapon.Exists())
        {
            weapon.SceneObject.SetActive(false);
        }
        weapon = null;
    }

    public void Fire()
    {
        if (weapon.Exists())
        {
            weapon.Fire();
        }
    }
}
