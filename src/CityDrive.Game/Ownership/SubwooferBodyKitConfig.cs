namespace CityDrive.Game.Ownership;

/// <summary>A subwoofer in the trunk.</summary>
public class SubwooferBodyKitConfig : BodyKitConfig
{
    public bool castShadows;
}
