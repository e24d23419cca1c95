using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>An item of a generated toggle list: its label and its toggle.</summary>
public class ToggleTemplate : Behaviour
{
    public Text? text;

    public Toggle? toggle => GetComponent<Toggle>();
}
