namespace CityDrive.Engine;

/// <summary>A spring that pulls a joint axis back to its rest pose, with a force cap.</summary>
public struct JointDrive
{
    public float positionSpring;
    public float positionDamper;
    /// <summary>Force cap in newtons (or newton-metres); zero means no cap.</summary>
    public float maximumForce;

    public JointDrive()
    {
        maximumForce = float.MaxValue;
    }

    public JointDrive(float positionSpring, float positionDamper, float maximumForce = float.MaxValue)
    {
        this.positionSpring = positionSpring;
        this.positionDamper = positionDamper;
        this.maximumForce = maximumForce;
    }
}
