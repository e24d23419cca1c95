namespace CityDrive.Engine;

/// <summary>Freedom of one joint axis.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}
