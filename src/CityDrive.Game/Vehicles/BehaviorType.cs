namespace CityDrive.Game.Vehicles;

/// <summary>Driving-behaviour presets; the values of each preset live on the car.</summary>
public enum BehaviorType
{
    Simulator = 0,
    Racing = 1,
    SemiArcade = 2,
    Drift = 3,
    Fun = 4,
    Custom = 5,
}
