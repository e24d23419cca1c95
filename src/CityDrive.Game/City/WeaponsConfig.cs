using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>The weapon catalogue: which hand weapons exist, in wheel order.</summary>
public class WeaponsConfig : ConfigAsset
{
    public List<WeaponState> weapons = new();

    /// <summary>The first record with the id; none for a missing, empty or unknown id.</summary>
    public WeaponState? Find(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }
        foreach (var weapon in weapons)
        {
            if (weapon is not null && string.Equals(weapon.id, id, StringComparison.Ordinal))
            {
                return weapon;
            }
        }
        return null;
    }

    protected override void OnLoaded()
    {
        weapons ??= new List<WeaponState>();
        int before = weapons.Count;
        weapons.RemoveAll(weapon => weapon is null);
        if (weapons.Count != before)
        {
            Log.Error("Weapon catalogue " + Name + " has empty records; they were left out.");
        }
        foreach (var weapon in weapons)
        {
            weapon.id ??= string.Empty;
            if (weapon.weaponTemplate is null)
            {
                Log.Error("Weapon " + weapon.id + " in catalogue " + Name + " has no template.");
            }
        }
    }
}
