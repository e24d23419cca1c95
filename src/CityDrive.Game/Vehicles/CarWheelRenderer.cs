using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>Marks a wheel's renderer.</summary>
public class CarWheelRenderer : RendererHolder
{
}
