using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Sits on every car model spawned from the catalogue and points back to its record.</summary>
public class CarStateHolder : Component
{
    public CarState? state;
}
