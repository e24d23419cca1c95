using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Shows a localised text in the text element of its object (empty when there is none).</summary>
public class TextLocalizableEntity : LocalizableEntity<string, TextLocalizationManager>
{
    protected override void ApplyValue(string? item)
    {
        var text = GetComponent<Text>();
        if (text is not null)
        {
            text.text = item ?? string.Empty;
        }
    }
}
