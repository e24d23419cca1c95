using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A table of sounds: each entry is the resource path of an audio clip.</summary>
public class AudioLocalizationManager : LocalizationManager<AudioClipData>
{
    public override AudioClipData? ResolveRaw(string raw)
    {
        var clip = Resources.Load<AudioClip>(raw);
        if (clip is null)
        {
            Log.Warning("Localized audio clip " + raw + " is missing.");
        }
        return new AudioClipData { clip = clip, path = raw };
    }

    public override string WriteRaw(AudioClipData? item) => item?.path ?? string.Empty;
}
