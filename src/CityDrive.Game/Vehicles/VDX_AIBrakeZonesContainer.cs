using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>The brake zones of a route, listed for its authors.</summary>
public class VDX_AIBrakeZonesContainer : Behaviour
{
    public List<Transform> brakeZones = new();
}
