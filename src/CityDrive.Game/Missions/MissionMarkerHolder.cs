using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// The badge on a mission place's marker: shown while the mission's chain is open, it is not yet
/// completed and its first completion still pays double.
/// </summary>
public class MissionMarkerHolder : Behaviour
{
    public SceneObject? doubleRewardUI;

    public bool HoldInMap { get; private set; }

    public void Refresh(Mission mission)
    {
        HoldInMap = mission.AvailableInHierarchy && !mission.IsCompleted && mission.doubleRewardAtFirstComplete;
        if (doubleRewardUI.Exists())
        {
            doubleRewardUI.SetActive(HoldInMap);
        }
    }
}
