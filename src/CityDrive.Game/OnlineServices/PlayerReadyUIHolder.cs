using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>One row of an online race's ready list: a member's name and ready flag.</summary>
public class PlayerReadyUIHolder : Behaviour
{
    public Toggle? readyToggle;
    public Text? nameText;
}
