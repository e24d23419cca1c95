using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// The base display of missions. Only what other subsystems read exists so far: the mission it
/// is showing.
/// </summary>
public class MissionUI : Behaviour
{
    /// <summary>The mission this display is showing, or none.</summary>
    public Mission? ActiveMission { get; set; }
}
