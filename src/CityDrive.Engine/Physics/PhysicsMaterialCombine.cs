namespace CityDrive.Engine;

/// <summary>How the friction or bounciness of two touching materials combine; the higher mode of the two wins.</summary>
public enum PhysicsMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}
