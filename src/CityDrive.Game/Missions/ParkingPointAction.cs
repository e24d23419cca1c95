using CityDrive.Engine;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Missions;

/// <summary>Something a parking place does when the player completes it.</summary>
public abstract class ParkingPointAction : Behaviour
{
    public abstract void DoAction(Mission mission, CarManagerV2.Car car);
}
