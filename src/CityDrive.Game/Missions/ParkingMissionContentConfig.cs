using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>On the root of a parking level's content: where the level's car is created.</summary>
public class ParkingMissionContentConfig : Behaviour
{
    public Engine.Transform? spawnPoint;
}
