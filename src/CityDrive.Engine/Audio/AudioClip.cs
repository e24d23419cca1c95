namespace CityDrive.Engine;

/// <summary>
/// A named sound: its length and, for a decoded file, its format (channels, sample rate, sample
/// frames). Headless nothing is heard; what plays is timed by the length.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length = 0f)
    {
        Name = name;
        Length = length;
    }

    public AudioClip(string name, int channels, int frequency, long samples)
    {
        if (channels <= 0 || frequency <= 0 || samples < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs channels and a sample rate, and no negative length.");
        }
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        Length = (float)((double)samples / frequency);
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Channels of a decoded clip; 0 when the clip has no format.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second of a decoded clip; 0 when the clip has no format.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames of a decoded clip (one per channel group).</summary>
    public long Samples { get; }

    /// <summary>The kind of file the clip came from; unknown for packaged clips.</summary>
    public AudioType SourceType { get; internal set; }
}
