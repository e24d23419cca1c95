using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A car's get-in and get-out component. Only the type exists so far: game-wide events already
/// carry it as their argument.
/// </summary>
public class VDX_EnterExitCar : Behaviour
{
}
