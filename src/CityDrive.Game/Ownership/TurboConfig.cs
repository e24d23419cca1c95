namespace CityDrive.Game.Ownership;

/// <summary>A turbo tier.</summary>
public class TurboConfig : PerformanceConfig
{
    public bool useTurbo;
}
