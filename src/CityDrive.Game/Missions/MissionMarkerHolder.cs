using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>On the map marker of a mission place: the badge that the first completion still pays double.</summary>
public class MissionMarkerHolder : Behaviour
{
    public SceneObject? doubleRewardUI;
}
