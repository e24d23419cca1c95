namespace CityDrive.Game.Ownership;

/// <summary>The ride-height range: suspension travel in metres.</summary>
public class ClirrensConfig : BaseConfig
{
    public float min = 0.05f;
    public float max = 0.5f;
}
