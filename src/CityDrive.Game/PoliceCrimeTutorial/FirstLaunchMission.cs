using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The game's opening lesson: on the first visit of the game scene the player, on foot in the
/// garage, is led to the car, in and out of the garage. It pays nothing. The lesson's stages come
/// with the tutorial display; for now the mission names itself and its scene settings.
/// </summary>
public class FirstLaunchMission : Mission
{
    /// <summary>The point outside the garage that ends the drive.</summary>
    public Engine.Transform? outGaragePos;

    public string doorTargetText = string.Empty;
    public string closeDoorTargetText = string.Empty;
    public string enterTargetText = string.Empty;
    public string driveToPlaceText = string.Empty;

    public override int GetReward() => 0;

    public override int GetFinalReward() => 0;
}
