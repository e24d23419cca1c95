using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// The checkpoint marker a race puts on its route: the finish flag or the ordinary sign, and the
/// gate drawn in the world. The race mission decides which shows; the marker has no behaviour.
/// </summary>
public class RaceWaypoint : Behaviour
{
    public Image? finish;
    public Image? image;
    public SceneObject? triggerModel;
}
