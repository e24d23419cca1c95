using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The vehicle-physics controller of a car. Only the type exists so far: game-wide events already
/// carry it as their argument.
/// </summary>
public class VDX_CarControllerV3 : Behaviour
{
}
