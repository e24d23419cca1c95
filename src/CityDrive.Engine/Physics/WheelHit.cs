using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A wheel's ground contact in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    /// <summary>The tyre's rolling direction on the ground.</summary>
    public Vector3 ForwardDir { get; internal set; }

    /// <summary>The tyre's sideways direction on the ground (to the wheel's right).</summary>
    public Vector3 SidewaysDir { get; internal set; }

    /// <summary>The suspension force in newtons (the tyre's load).</summary>
    public float Force { get; internal set; }

    /// <summary>(rim speed - ground speed) / ground speed: positive when spinning, -1 when locked.</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Sideways ground speed over rolling speed: positive when sliding to the right.</summary>
    public float SidewaysSlip { get; internal set; }

    public Collider? Collider { get; internal set; }
}
