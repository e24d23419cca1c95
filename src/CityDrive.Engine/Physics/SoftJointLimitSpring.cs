namespace CityDrive.Engine;

/// <summary>Makes a joint limit springy; a zero spring gives a hard limit.</summary>
public struct SoftJointLimitSpring
{
    public float spring;
    public float damper;

    public SoftJointLimitSpring(float spring, float damper)
    {
        this.spring = spring;
        this.damper = damper;
    }
}
