namespace CityDrive.Game.City;

/// <summary>The light state of a junction phase.</summary>
public enum CrosswalkPhaseState
{
    GREEN = 0,
    YELLOW = 1,
    RED = 2,
}
