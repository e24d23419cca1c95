using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>Scene-authoring aid: holds the traffic point being edited. It does nothing in play.</summary>
public class TrafficRoadGenerator : Behaviour
{
    public TrafficPoint? activePoint;
}
