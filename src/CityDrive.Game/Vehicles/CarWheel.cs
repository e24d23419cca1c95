using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Marks a wheel model.</summary>
public class CarWheel : Component
{
}
