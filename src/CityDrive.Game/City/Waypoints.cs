namespace CityDrive.Game.City;

/// <summary>Points visited in order, the last followed by the first.</summary>
public class Waypoints : Points
{
}
