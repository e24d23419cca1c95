using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Marks the point on a car (usually beside a wheel) the driving camera's WHEEL mode looks from.</summary>
public class VDX_WheelCamera : Behaviour
{
}
