namespace CityDrive.Game.Vehicles;

/// <summary>Speed units of the displays.</summary>
public enum Units
{
    KMH = 0,
    MPH = 1,
}
