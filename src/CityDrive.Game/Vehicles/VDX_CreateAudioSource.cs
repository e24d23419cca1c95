using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// Makes the audio sources of the vehicle classes: each on its own object under the owner's
/// "All Audio Sources" child, in a mixer group (the car-sound group unless another is named).
/// </summary>
public static class VDX_CreateAudioSource
{
    public const string AUDIO_SOURCES_NAME = "All Audio Sources";

    public static AudioSource NewAudioSource(SceneObject owner, string name, float minDistance, float maxDistance, float volume,
        AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished, string? mixerGroup = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var holder = owner.Transform.Find(AUDIO_SOURCES_NAME);
        if (holder is null)
        {
            var created = new SceneObject(AUDIO_SOURCES_NAME);
            created.Transform.SetParent(owner.Transform, worldPositionStays: false);
            holder = created.Transform;
        }
        var obj = new SceneObject(name);
        obj.Transform.SetParent(holder, worldPositionStays: false);
        // Set up before it can wake: a source that plays at once starts when enabled.
        obj.SetActive(false);
        var source = GlobalAudioSystem.CreateAudioSource(obj, mixerGroup ?? GlobalAudioSystem.Config.CAR_SOUND);
        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
        source.volume = volume;
        source.clip = clip;
        source.loop = loop;
        source.dopplerLevel = 0.5f;
        source.spatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        source.playOnAwake = playNow;
        obj.SetActive(true);
        if (destroyAfterFinished)
        {
            World.Destroy(obj, clip?.Length ?? 0f);
        }
        return source;
    }

    public static AudioHighPassFilter NewHighPassFilter(AudioSource source, float frequency, float level)
    {
        ArgumentNullException.ThrowIfNull(source);
        var filter = source.SceneObject.AddComponent<AudioHighPassFilter>();
        filter.cutoffFrequency = frequency;
        filter.highpassResonanceQ = level;
        return filter;
    }
}
