using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>One offered language of the localisation settings, as the language drop-down lists it.</summary>
public class LanguageState
{
    /// <summary>Shown in the drop-down.</summary>
    public string name = string.Empty;

    public Language language = Language.English;

    /// <summary>Shown beside the name; optional.</summary>
    public Sprite? icon;
}
