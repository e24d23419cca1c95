namespace CityDrive.Engine;

/// <summary>How a body's visual pose follows its physics steps; cosmetic in a headless runtime.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}
