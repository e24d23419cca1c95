namespace CityDrive.Engine;

/// <summary>
/// Tyre force per unit load over slip: rising from 0 to the extremum, then easing toward the
/// asymptote, flat after it. The asymptote may lie above the extremum (rising then flat).
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    /// <summary>A flat zero curve with stiffness 1, so content that sets only the shape keeps full stiffness.</summary>
    public WheelFrictionCurve()
    {
        stiffness = 1f;
    }

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>Default longitudinal tyre.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f);

    /// <summary>Default lateral tyre.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>The curve's value at a slip of either sign, without the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (float.IsNaN(s))
        {
            return 0f;
        }
        if (extremumSlip <= 0f)
        {
            return s <= 0f ? 0f : (asymptoteSlip > 0f && s >= asymptoteSlip ? asymptoteValue : extremumValue);
        }
        if (s <= extremumSlip)
        {
            // Eases out into the extremum, with a finite slope at zero slip.
            float t = s / extremumSlip;
            return extremumValue * t * (2f - t);
        }
        if (asymptoteSlip <= extremumSlip)
        {
            return asymptoteValue;
        }
        if (s >= asymptoteSlip)
        {
            return asymptoteValue;
        }
        float u = (s - extremumSlip) / (asymptoteSlip - extremumSlip);
        return extremumValue + (asymptoteValue - extremumValue) * u * u * (3f - 2f * u);
    }
}
