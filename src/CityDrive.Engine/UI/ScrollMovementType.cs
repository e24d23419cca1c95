namespace CityDrive.Engine;

/// <summary>How a scroll view treats content dragged past its ends.</summary>
public enum ScrollMovementType
{
    /// <summary>The content goes anywhere.</summary>
    Unrestricted = 0,

    /// <summary>The content may go past an end and springs back when let go.</summary>
    Elastic = 1,

    /// <summary>The content stops at the ends.</summary>
    Clamped = 2,
}
