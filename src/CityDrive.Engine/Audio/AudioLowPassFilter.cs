namespace CityDrive.Engine;

/// <summary>A low-pass filter on the object's audio source; headless it keeps its settings, the cut-off within 10..22000 Hz.</summary>
public sealed class AudioLowPassFilter : Behaviour
{
    public const float MinCutoff = 10f;
    public const float MaxCutoff = 22000f;

    private float cutoff = 5000f;

    /// <summary>Cut-off frequency in Hz.</summary>
    public float cutoffFrequency
    {
        get => cutoff;
        set => cutoff = float.IsNaN(value) ? MaxCutoff : Maths.Clamp(value, MinCutoff, MaxCutoff);
    }

    /// <summary>How much the filter's self-resonance is dampened.</summary>
    public float lowpassResonanceQ = 1f;
}
