namespace CityDrive.Game.Ownership;

/// <summary>An exhaust tier.</summary>
public class ExhaustConfig : PerformanceConfig
{
}
