namespace CityDrive.Engine;

/// <summary>A high-pass filter on the object's audio source; headless it only keeps its settings.</summary>
public sealed class AudioHighPassFilter : Behaviour
{
    /// <summary>Cut-off frequency in Hz.</summary>
    public float cutoffFrequency = 5000f;

    /// <summary>How much the filter's self-resonance is dampened.</summary>
    public float highpassResonanceQ = 1f;
}
