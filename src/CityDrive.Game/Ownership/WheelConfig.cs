namespace CityDrive.Game.Ownership;

/// <summary>A wheel option; its rim may be scaled within minDiscSize..maxDiscSize.</summary>
public class WheelConfig : PrefabConfig
{
    public bool changeDiscSize;
    public float minDiscSize;
    public float maxDiscSize;
}
