using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Puts a localised clip on its object's audio source, starting it when the source plays on wake.</summary>
public class AudioLocalizableEntity : LocalizableEntity<AudioClipData, AudioLocalizationManager>
{
    // An id without an entry leaves the source as it was.
    protected override void ApplyValue(AudioClipData? item)
    {
        var source = GetComponent<AudioSource>();
        if (item is null || source is null)
        {
            return;
        }
        source.clip = item.clip;
        if (source.playOnAwake)
        {
            source.Play();
        }
    }
}
