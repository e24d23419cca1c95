namespace CityDrive.Game.Ownership;

/// <summary>A weight-reduction tier: mass removed from the stock mass.</summary>
public class WeightReductionConfig : PerformanceConfig
{
    public int weightReduction;
}
