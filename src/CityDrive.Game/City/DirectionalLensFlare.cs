using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>A lens flare whose brightness its owner writes (lamps, alarms); it keeps the value for drawing.</summary>
public class DirectionalLensFlare : Behaviour
{
    public float brightness;
}
