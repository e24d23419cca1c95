namespace CityDrive.Game.UI;

/// <summary>
/// Localised texts by id. No language tables are loaded yet, so every id reads as itself, which is
/// also what an id without a text gives.
/// </summary>
public static class TextLocalization
{
    public static string Localize(string id) => id;
}
