using CityDrive.Game.Core;

namespace CityDrive.Game.Missions;

/// <summary>A car-sharing place: a zone that shows its shared car while the player is near.</summary>
public class CarsharingZone : TriggerEvents
{
    public Engine.Transform? carSpawn;
}
