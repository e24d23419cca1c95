using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The guided tour of the city's services offered after the first-launch mission. So far it is
/// offered by the root controller and pays its reward; the tour's stages come later.
/// </summary>
public class GameTutorialMission : Mission
{
    public int reward = 10000;

    public override int GetReward() => reward;

    public override int GetFinalReward() => reward;

    /// <summary>
    /// Opens the mission's enter dialog as if the player stood in its start zone. The mission
    /// display's enter dialog does not exist yet, so nothing opens until it does.
    /// </summary>
    public virtual void ShowEnterUI()
    {
    }
}
