namespace CityDrive.Game.Vehicles;

/// <summary>How the touch controls steer.</summary>
public enum ControllsType
{
    /// <summary>Left and right steering buttons.</summary>
    ARROWS = 0,

    /// <summary>An on-screen steering wheel.</summary>
    STEERING_WHEEL = 1,

    /// <summary>Tilting the phone.</summary>
    ACCELEROMETER = 2,
}
