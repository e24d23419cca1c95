using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// Base of every mission. Only the type and its result kinds exist so far: game-wide events
/// already carry them as their arguments.
/// </summary>
public abstract class Mission : Behaviour
{
    public enum MissionResult
    {
        SUCCESS = 0,
        FAILURE = 1,
        CANCEL = 2,
    }
}
