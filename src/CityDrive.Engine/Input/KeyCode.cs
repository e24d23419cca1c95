namespace CityDrive.Engine;

/// <summary>Keys the game reads; the device back key arrives as <see cref="Escape"/>.</summary>
public enum KeyCode
{
    None,
    Escape,
    Space,
    Return,
    W,
    A,
    S,
    D,
    LeftShift,

    /// <summary>The letter keys the driving settings bind by default, at their character codes.</summary>
    C = 99,
    G = 103,
}
