namespace CityDrive.Engine;

/// <summary>The format of a sound file.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    WAV = 1,
    MPEG = 2,
    AIFF = 3,
    OGGVORBIS = 4,
}
