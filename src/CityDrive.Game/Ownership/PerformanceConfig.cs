using System.Globalization;

namespace CityDrive.Game.Ownership;

/// <summary>One performance tier; its values are added to the car's stock driving values.</summary>
public class PerformanceConfig : BaseConfig
{
    public float engineTorque;
    public float maxSpeed;
    public float engineInertia;
    public float maxSoundPitch;
    public float brakeTorque;
    public bool useExhaustFlame;

    public override string configName =>
        index <= 0 ? "STOCK" : string.Format(CultureInfo.InvariantCulture, "TIER {0}", index);
}
