using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>A renderer of the window tone; the tuning collects and paints them.</summary>
public class CarToneRenderer : RendererHolder
{
}
