namespace CityDrive.Game.Ownership;

/// <summary>A gearbox tier: besides the added values it sets the gear count and shifting.</summary>
public class GearBoxConfig : PerformanceConfig
{
    public int totalGears = 5;
    public float gearShiftingDelay = 0.25f;
    public float gearShiftingTreshold = 0.9f;
}
