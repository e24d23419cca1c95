namespace CityDrive.Game.Ownership;

/// <summary>The camber range in degrees.</summary>
public class WheelCamberConfig : BaseConfig
{
    public float min = -5f;
    public float max = 2f;
}
