namespace CityDrive.Engine;

/// <summary>The screen the interface lays out on, in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1920;

    public int Height { get; set; } = 1080;

    /// <summary>The screen modes the device supports, smallest first; by default a phone's usual ones up to the screen's own.</summary>
    public IReadOnlyList<Resolution> Resolutions { get; set; } = new[]
    {
        new Resolution(640, 360, 60),
        new Resolution(1280, 720, 60),
        new Resolution(1920, 1080, 60),
    };

    /// <summary>The screen's mode now.</summary>
    public Resolution CurrentResolution => new(Width, Height, 60);

    /// <summary>Switches the screen to a mode (headless: its size).</summary>
    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A screen needs a positive size.");
        }
        Width = width;
        Height = height;
    }
}
