/*
 * Plays one clip at a time through an audio source created in Awake. PlayNext asks the music
 * library for a clip, OnNextClipLoaded receives it, and PlayClip starts it and arms a timer that
 * calls PlayNext again at the end of the track. The timer and the load are held in trackRoutine
 * and loadRoutine, which StopMusicRoutines cancels together on a pause, a disable or a change of
 * clip. Volume arrives through two static events, subscribed only while the radio is enabled, and
 * Update drives the low-pass filter.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// The car radio: pressing it starts or pauses music from the music library; next picks a random
/// other track and previous goes back through the tracks played before. Its loudness follows the
/// music volume, and its sound is muffled with distance from the camera.
/// </summary>
public class MusicPlayer : InteractiveObject
{
    public const float MAX_CUTOFF = 22000f;
    public const float MIN_CUTOFF = 10f;

    public AudioSource? source;
    public AudioLowPassFilter? filter;

    /// <summary>Seconds played since the current track was last started or resumed.</summary>
    public float playingTime;

    public readonly Stack<AudioClip> previousClips = new();

    // The radio's own routines (the end-of-track timer and a load in progress); the interaction's
    // routines of the base are not the radio's to stop.
    private Routine? trackRoutine;
    private Routine? loadRoutine;
    /// <summary>
    /// Holds at most two names, the current track and the one before it. It is a field because a
    /// retry after an empty load passes the same names again.
    /// </summary>
    private readonly List<string> excluded = new(2);
    /// <summary>
    /// Bound once in the constructor, so repeated load requests do not allocate a new delegate.
    /// </summary>
    private readonly Action<AudioClip?> onClipLoaded;

    static MusicPlayer()
    {
        // The event is static and would keep its handlers beyond the life of a scene; the
        // registered action drops them all.
        ProcessState.Register(() => onMusicVolumeChanged = null);
    }

    public MusicPlayer()
    {
        onClipLoaded = OnNextClipLoaded;
    }

    public static event Action<float>? onMusicVolumeChanged;

    public bool IsPlaying => source.Exists() && source.isPlaying;

    /// <summary>Tells every radio the music volume (nothing when nobody listens).</summary>
    public static void RefreshMusicVolume() => onMusicVolumeChanged?.Invoke(MusicVolumeSettings.Volume);

    public static float GetMusicVolume() => MusicVolumeSettings.Volume;

    protected override void Awake()
    {
        source = GlobalAudioSystem.InstantiateSource(Transform.Position, Transform, null);
        source.outputAudioMixerGroup = string.Empty;
        source.volume = GetMusicVolume();
        source.loop = false;
        source.playOnAwake = false;
        // Effects must stay on for this source, or the low-pass filter added below would not be
        // heard.
        source.bypassEffects = false;
        source.bypassListenerEffects = true;
        source.bypassReverbZones = true;
        filter = source.SceneObject.AddComponent<AudioLowPassFilter>();
        filter.cutoffFrequency = MAX_CUTOFF;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (source.Exists())
        {
            // A volume change made while the radio was disabled reached no handler, so the value
            // is read again here.
            source.volume = GetMusicVolume();
        }
        GameSettings.onSettingsClosed += OnSettingsClosed;
        onMusicVolumeChanged += OnMusicVolumeChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopMusicRoutines();
        // Both events are static: a handler left on them would keep this radio referenced after it
        // is gone.
        GameSettings.onSettingsClosed -= OnSettingsClosed;
        onMusicVolumeChanged -= OnMusicVolumeChanged;
    }

    public override void StartInteraction()
    {
        if (IsPlaying)
        {
            Pause();
        }
        else
        {
            Play();
        }
        base.StartInteraction();
    }

    public void Play()
    {
        if (source.Exists() && source.clip is { } clip)
        {
            PlayClip(clip, clip.Length - playingTime);
        }
        else
        {
            PlayNext();
        }
        GlobalEvents.OnCarMusic(this, true);
    }

    public void Pause()
    {
        // Without this the end-of-track timer would keep running and start another track during
        // the pause.
        StopMusicRoutines();
        if (source.Exists())
        {
            source.Pause();
        }
        GlobalEvents.OnCarMusic(this, false);
    }

    public void PlayNext()
    {
        excluded.Clear();
        if (previousClips.Count > 0)
        {
            // Peek must come before the push below; afterwards the top of the stack would be the
            // current track, and the one before it could be drawn again.
            excluded.Add(previousClips.Peek().Name);
        }
        if (source.Exists() && source.clip is { } current)
        {
            excluded.Add(current.Name);
            previousClips.Push(current);
        }
        // Drops a load still in progress, so its clip cannot arrive later and replace the newer
        // choice.
        StopRoutine(loadRoutine);
        loadRoutine = StartRoutine(MusicStorageProxy.Instance.LoadNextRandomClip(onClipLoaded, excluded));
    }

    public void PlayPrevious()
    {
        if (previousClips.Count == 0)
        {
            return;
        }
        // The track being left is not pushed, so repeated presses go further back: after A and B,
        // with C playing, they give B, then A. On an empty stack the current track simply plays
        // on.
        var clip = previousClips.Pop();
        PlayClip(clip, clip.Length);
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }
        playingTime += Time.DeltaTime;
        if (GameTimer.MediumUpdateInterfal && filter.Exists())
        {
            float d = StaticCamera.DistanceFromCamera(SceneObject.Transform.Position);
            float span = source!.maxDistance - source.minDistance;
            // t is 1 at minDistance or nearer and 0 at maxDistance or beyond. When the two
            // distances leave no span, the division is skipped and the sound is either fully open
            // or fully muffled.
            float t = span > 0f ? Maths.Clamp01((source.maxDistance - d) / span) : d <= source.minDistance ? 1f : 0f;
            // Cubing makes the cutoff fall quickly with distance: halfway, t = 0.5 gives 10 +
            // 21990 * 0.125, about 2759 Hz.
            filter.cutoffFrequency = MIN_CUTOFF + (MAX_CUTOFF - MIN_CUTOFF) * t * t * t;
        }
    }

    private void OnNextClipLoaded(AudioClip? clip)
    {
        // Cleared first, so that StopMusicRoutines, reached through PlayClip, does not stop the
        // load routine that is delivering this clip.
        loadRoutine = null;
        if (clip is not null)
        {
            PlayClip(clip, clip.Length);
            return;
        }
        if (source.Exists())
        {
            source.Stop();
            // With no clip set, a later Play asks for a new track instead of restarting the old
            // one.
            source.clip = null;
        }
        // An empty library keeps asking, once a frame, until the radio is paused or disabled.
        loadRoutine = StartRoutine(MusicStorageProxy.Instance.LoadNextRandomClip(onClipLoaded, excluded));
    }

    private void PlayClip(AudioClip clip, float secondsToEnd)
    {
        // Cancels the previous track's timer, which would otherwise cut the new track short.
        StopMusicRoutines();
        if (!source.Exists())
        {
            return;
        }
        if (source.isPlaying)
        {
            source.Stop();
        }
        source.clip = clip;
        source.Play();
        playingTime = 0f;
        trackRoutine = StartRoutine(NextAfter(secondsToEnd));
    }

    private IEnumerator NextAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // This routine is ending by itself; forgetting it before PlayNext keeps a clip that
        // arrives at once from making PlayClip stop it midway.
        trackRoutine = null;
        PlayNext();
    }

    private void StopMusicRoutines()
    {
        StopRoutine(trackRoutine);
        StopRoutine(loadRoutine);
        trackRoutine = null;
        loadRoutine = null;
    }

    private void OnSettingsClosed()
    {
        if (source.Exists())
        {
            source.volume = GetMusicVolume();
        }
    }

    private void OnMusicVolumeChanged(float volume)
    {
        if (source.Exists())
        {
            source.volume = volume;
        }
    }
}
