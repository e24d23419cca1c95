namespace CityDrive.Engine;

/// <summary>A spring-damper: the wheel suspension, with the rest point as a fraction of the travel.</summary>
public struct JointSpring
{
    /// <summary>Newtons per metre.</summary>
    public float spring;

    /// <summary>Newtons per metre per second.</summary>
    public float damper;

    /// <summary>Where along the travel the spring is relaxed: 0 at full extension, 1 at full compression.</summary>
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}
