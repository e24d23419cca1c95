namespace CityDrive.Engine;

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;
    public int fontSize = 14;
}
