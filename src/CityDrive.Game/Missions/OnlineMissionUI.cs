using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>The base of the race displays: a mission display with an in-race panel.</summary>
public class OnlineMissionUI : MissionUI
{
    /// <summary>The in-race panel, hidden during the countdown and shown once the cars are released.</summary>
    public GUIGroup? gameUI;
}
