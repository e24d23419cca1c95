namespace CityDrive.Game.Vehicles;

/// <summary>Where the driving input comes from.</summary>
public enum ControllerType
{
    Keyboard = 0,
    Mobile = 1,
    Custom = 2,
}
