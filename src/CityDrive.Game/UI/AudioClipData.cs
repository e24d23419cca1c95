using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A localised sound and the resource path it was loaded from.</summary>
public class AudioClipData
{
    public AudioClip? clip;
    public string path = string.Empty;
}
