using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>A performance category's button with the mark shown once the category is fully tuned.</summary>
public class PerformanceButtonHolder : Behaviour
{
    public Button? button;
    public Image? unlockedImage;
}
