namespace CityDrive.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes on either side.
/// With <see cref="auto"/> set (the default) the curve computes both slopes itself.
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    /// <summary>The curve's smooth tangent rule sets the slopes (see <see cref="AnimationCurve"/>).</summary>
    public bool auto;

    public Keyframe()
    {
        auto = true;
    }

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        auto = true;
    }

    /// <summary>A key with given slopes, kept as they are.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        auto = false;
    }
}
