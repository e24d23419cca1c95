namespace CityDrive.Game.Vehicles;

/// <summary>The role of a car lamp.</summary>
public enum VDX_LightType
{
    HeadLight = 0,
    BrakeLight = 1,
    ReverseLight = 2,
    Indicator = 3,
    RunningLight = 4,
}
