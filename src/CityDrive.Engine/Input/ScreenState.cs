namespace CityDrive.Engine;

/// <summary>The screen the interface lays out on, in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1920;

    public int Height { get; set; } = 1080;
}
