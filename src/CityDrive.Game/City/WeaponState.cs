using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>A weapon catalogue record; whether the player owns it is kept in the saved game.</summary>
public class WeaponState
{
    /// <summary>Saved-game int key (plain, with the weapon id) that is 1 while the weapon is owned.</summary>
    public const string AVAILABLE_KEY_FORMAT = "{0}_available";

    public string id = string.Empty;

    /// <summary>Its button on the weapon wheel.</summary>
    public Sprite? icon;
    public Color color = Color.White;
    public ObjectTemplate? weaponTemplate;

    /// <summary>Owned; setting it changes memory only, the next save stores it.</summary>
    public bool Available
    {
        get => GameData.GetInt(AvailableKey) == 1;
        set => GameData.SetInt(AvailableKey, value ? 1 : 0);
    }

    private string AvailableKey => string.Format(CultureInfo.InvariantCulture, AVAILABLE_KEY_FORMAT, id);
}
