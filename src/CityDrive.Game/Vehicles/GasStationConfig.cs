using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>One layout of a gas station: where the pistol holder, the refuelling place and the hose's root stand.</summary>
public class GasStationConfig : Behaviour
{
    public Engine.Transform? pistolRootPosition;
    public Engine.Transform? triggerPosition;
    public Engine.Transform? ropeRootPosition;
}
