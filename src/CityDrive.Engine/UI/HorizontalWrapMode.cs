namespace CityDrive.Engine;

/// <summary>What a text does with a line wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks it at spaces (or inside a word too long for a line).</summary>
    Wrap = 0,

    /// <summary>Lets it run past the edges.</summary>
    Overflow = 1,
}
