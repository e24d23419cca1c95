namespace CityDrive.Engine;

/// <summary>How a force or torque given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons over the step; mass matters.</summary>
    Force = 0,

    /// <summary>A continuous acceleration over the step; mass is ignored.</summary>
    Acceleration = 5,

    /// <summary>An instant impulse in newton-seconds; mass matters.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity; mass is ignored.</summary>
    VelocityChange = 2,
}
