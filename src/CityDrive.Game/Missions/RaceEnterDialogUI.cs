using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// A race's own enter dialog, kept for scenes that carry one. Races are entered through the
/// mission display's common dialog, so showing it does nothing.
/// </summary>
public class RaceEnterDialogUI : Behaviour
{
    public Toggle? singlePlayerToggle;
    public Toggle? multiplayerToggle;
    public Text? nameText;
    public Image? image;
    public Text? rewardText;

    public void Show(RaceMission mission)
    {
    }
}
