using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// Background music that survives scene loads: plays its tracks in order, fades in, follows the
/// music (or sounds) setting, and hands over to a newer player, fading out before it is removed.
/// </summary>
public class StaticSoundManager : Behaviour
{
    /// <summary>Game seconds between reads of the volume setting.</summary>
    public const float VOLUME_REFRESH_TIME = 1f;

    public bool playAtStart = true;
    public List<AudioClip> musicLoop = new();

    /// <summary>Follows the music setting; else the sounds setting.</summary>
    public bool isMusic = true;

    /// <summary>Seconds of a full fade in or out.</summary>
    public float fadeVolumeTime = 1f;

    /// <summary>Current track; -1 when there is none.</summary>
    public int currentSoundIndex;

    /// <summary>The player's own volume: the source's configured one.</summary>
    public float volume = 1f;

    public bool isDestroying;

    /// <summary>The volume setting the player follows.</summary>
    public float globalVolume = 1f;

    static StaticSoundManager()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>The player in charge.</summary>
    public static StaticSoundManager? Instance { get; private set; }

    public AudioSource? Audio { get; private set; }

    public void Play() => Audio?.Play();

    public void Pause() => Audio?.Pause();

    public void Stop() => Audio?.Stop();

    public void PlayNext()
    {
        currentSoundIndex = musicLoop.Count == 0 ? -1 : (currentSoundIndex + 1) % musicLoop.Count;
        PlayCurrent();
    }

    public void Reset()
    {
        currentSoundIndex = 0;
        if (playAtStart)
        {
            PlayCurrent();
        }
    }

    protected override void Awake()
    {
        Audio = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        volume = Audio.volume;
        Audio.volume = 0f;
        isDestroying = false;
        var previous = Instance;
        if (previous.Exists() && previous != this && previous.SceneObject.Exists())
        {
            previous.Retire();
        }
        Instance = this;
        World.DontDestroyOnLoad(SceneObject);
        RefreshVolume();
        InvokeRepeating(nameof(RefreshVolume), VOLUME_REFRESH_TIME, VOLUME_REFRESH_TIME);
    }

    protected override void Start()
    {
        if (Audio is null)
        {
            return;
        }
        Audio.bypassReverbZones = true;
        Audio.bypassListenerEffects = true;
        Audio.bypassEffects = true;
        Audio.loop = true;
        if ((Audio.clip is not null || musicLoop.Count > 0) && playAtStart)
        {
            PlayCurrent();
        }
    }

    protected override void Update()
    {
        if (!Audio.Exists())
        {
            return;
        }
        float target = isDestroying ? 0f : volume * globalVolume;
        float step = fadeVolumeTime > 0f ? Time.DeltaTime / fadeVolumeTime : float.PositiveInfinity;
        Audio.volume = Maths.MoveTowards(Audio.volume, target, step);
        if (Audio.clip is not null && !Audio.isPlaying)
        {
            PlayNext();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void RefreshVolume() => globalVolume = isMusic ? MusicVolumeSettings.Volume : SoundsVolumeSettings.Volume;

    private void Retire()
    {
        isDestroying = true;
        World.Destroy(SceneObject, Math.Max(0f, fadeVolumeTime));
    }

    // A source with its own clip and no tracks plays that clip.
    private void PlayCurrent()
    {
        if (Audio is null)
        {
            return;
        }
        if (currentSoundIndex >= 0 && currentSoundIndex < musicLoop.Count)
        {
            Audio.clip = musicLoop[currentSoundIndex];
            Audio.Play();
        }
        else if (musicLoop.Count == 0 && currentSoundIndex >= 0 && Audio.clip is not null)
        {
            Audio.Play();
        }
    }
}
