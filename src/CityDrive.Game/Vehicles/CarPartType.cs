namespace CityDrive.Game.Vehicles;

/// <summary>The kinds of typed car parts (FL front left, FR front right, RL rear left, RR rear right).</summary>
public enum CarPartType
{
    DOOR_FL = 0,
    DOOR_FR = 1,
    DOOR_RL = 2,
    DOOR_RR = 3,
    TRUNK = 4,
    HOOD = 5,
    GAS_TANK = 6,
    HOPPER = 7,
    WINDOW_FL = 8,
    WINDOW_FR = 9,
    WINDOW_RL = 10,
    WINDOW_RR = 11,
    CHASIS = 12,
}
