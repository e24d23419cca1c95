using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A car's copy of one of its sound sources: the levels it computes every frame and the ones it
/// last wrote, so a frame whose levels have not moved leaves the source's memory alone. The
/// source tells its watcher when anything else changes it; the copy is read back from the source
/// before it is trusted again.
/// </summary>
internal struct SoundMirror
{
    // Below this a level change is not heard; silence is always written exactly.
    private const float EPSILON = 1e-4f;

    private AudioSource? source;
    private bool stale;
    private bool exists;
    private bool loops;
    private bool playing;
    private bool stopped;
    private AudioClip? clip;
    private float writtenVolume;
    private float writtenPitch;

    /// <summary>The levels as computed, whatever was last written.</summary>
    public float Volume;

    public float Pitch;

    /// <summary>Something else changed the source: read it again before the next use.</summary>
    public void MarkStale() => stale = true;

    /// <summary>Follows <paramref name="current"/> (the owner's field, which may have been replaced); true while it exists.</summary>
    public bool Sync(AudioSource? current, IAudioSourceWatcher watcher, int slot)
    {
        if (!ReferenceEquals(current, source))
        {
            source = current;
            current?.Watch(watcher, slot);
            stale = true;
        }
        if (stale)
        {
            stale = false;
            exists = current.Exists();
            if (exists)
            {
                Volume = writtenVolume = current!.volume;
                Pitch = writtenPitch = current.pitch;
                loops = current.loop;
                playing = current.isPlaying;
                clip = current.clip;
                stopped = false;
            }
        }
        return exists;
    }

    /// <summary>Whether the source plays; a clip that does not loop can run out by itself, so it is asked.</summary>
    public readonly bool IsPlaying => loops ? playing : source!.isPlaying;

    public readonly AudioClip? Clip => clip;

    // The source tells its watcher of the owner's own calls too; those change nothing unknown.
    public void Play()
    {
        source!.Play();
        stale = false;
        playing = true;
        stopped = false;
    }

    /// <summary>Stops the source unless this copy stopped it and nothing has touched it since.</summary>
    public void Stop()
    {
        if (stopped)
        {
            return;
        }
        source!.Stop();
        stale = false;
        playing = false;
        stopped = true;
    }

    public void SetClip(AudioClip? value)
    {
        if (value == clip)
        {
            return;
        }
        source!.clip = value;
        stale = false;
        clip = value;
    }

    /// <summary>Takes the computed levels and writes them only when they moved enough to be heard.</summary>
    public void Set(float volume, float pitch)
    {
        Volume = volume;
        Pitch = pitch;
        if (Moved(volume, writtenVolume) || Moved(pitch, writtenPitch))
        {
            writtenVolume = volume;
            writtenPitch = pitch;
            source!.SetLevelsAsWatcher(volume, pitch);
        }
    }

    private static bool Moved(float value, float written) =>
        MathF.Abs(value - written) > EPSILON || (value == 0f && written != 0f) || float.IsNaN(value) != float.IsNaN(written);
}
