using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>Transportable objects that belong together, such as the pieces of one showcase.</summary>
public class TransportableObjectsGroup : Behaviour
{
    public List<TransportableObject> objects = new();
}
