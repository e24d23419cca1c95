using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>The showroom marker's badge with the number of new cars.</summary>
public class CarShowRoomMarkerHolder : Behaviour
{
    public SceneObject? newUI;
}
