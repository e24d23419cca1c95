using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Shows a localised format text filled with one argument, each time it is enabled.</summary>
public class LocalizedFormatText : Behaviour
{
    /// <summary>Id of the format text ({0} stands for <see cref="arg"/>).</summary>
    public string formatId = string.Empty;

    public string arg = string.Empty;

    protected override void OnEnable()
    {
        var text = GetComponent<Text>();
        if (text is not null)
        {
            text.text = TextLocalization.LocalizeFormat(formatId, arg);
        }
    }
}
