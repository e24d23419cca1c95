namespace CityDrive.Engine;

/// <summary>
/// A sound source on an object. Headless it only keeps its state: what it plays, how loud, at
/// which pitch and whether it is playing. A clip that does not loop stops by itself once its
/// length (at the current pitch) has passed in game time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipValue;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private bool loopValue;
    private IAudioSourceWatcher? watcher;
    private int watcherSlot;

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            clipValue = value;
            Changed();
        }
    }

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = value;
            Changed();
        }
    }

    public float pitch
    {
        get => pitchValue;
        set
        {
            pitchValue = value;
            Changed();
        }
    }

    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            Changed();
        }
    }
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>0 plays the same everywhere (2D), 1 fully by position (3D).</summary>
    public float spatialBlend;

    public float minDistance = 1f;
    public float maxDistance = 500f;
    public float dopplerLevel = 1f;

    /// <summary>Name of the mixer group the output goes to; empty for the default output.</summary>
    public string outputAudioMixerGroup = string.Empty;

    /// <summary>Heard at full level whatever the listener's volume (interface sounds).</summary>
    public bool ignoreListenerVolume;

    /// <summary>Keeps playing while the listener is paused (interface sounds during a pause).</summary>
    public bool ignoreListenerPause;

    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;

    private bool playing;
    private bool paused;
    private double startedAt;
    private int oneShots;
    private AudioClip? lastOneShot;

    /// <summary>True from Play until Stop, or until a clip that does not loop has run out.</summary>
    public bool isPlaying
    {
        get
        {
            if (!playing || paused)
            {
                return false;
            }
            if (!loopValue && clipValue is not null && clipValue.Length > 0f && pitchValue != 0f)
            {
                double elapsed = (Now - startedAt) * MathF.Abs(pitchValue);
                if (elapsed >= clipValue.Length)
                {
                    playing = false;
                    return false;
                }
            }
            return playing;
        }
    }

    /// <summary>One-shots asked for so far (headless there is nothing else to observe of them).</summary>
    public int OneShotCount => oneShots;

    public AudioClip? LastOneShot => lastOneShot;

    /// <summary>Volume scale of the last one-shot.</summary>
    public float LastOneShotVolume { get; private set; }

    public float time => playing ? (float)(Now - startedAt) : 0f;

    // Scaled game time outside the physics step's clock, so frame and step callers agree.
    private double Now => SceneObject.Runtime.Time.time;

    /// <summary>
    /// Sets who is told of changes to this source; one watcher at a time, the last one set wins.
    /// </summary>
    public void Watch(IAudioSourceWatcher? by, int slot)
    {
        watcher = by;
        watcherSlot = slot;
    }

    /// <summary>The watcher's own write of the levels: it already knows them, so it is not told.</summary>
    public void SetLevelsAsWatcher(float newVolume, float newPitch)
    {
        volumeValue = newVolume;
        pitchValue = newPitch;
    }

    public void Play()
    {
        playing = true;
        paused = false;
        startedAt = Now;
        Changed();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        Changed();
    }

    public void Pause()
    {
        if (playing)
        {
            paused = true;
            Changed();
        }
    }

    public void UnPause()
    {
        paused = false;
        Changed();
    }

    private void Changed() => watcher?.SourceChanged(watcherSlot);

    /// <summary>Plays a clip once over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            return;
        }
        oneShots++;
        lastOneShot = oneShot;
        LastOneShotVolume = volumeScale;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clipValue is not null)
        {
            Play();
        }
        Changed();
    }

    protected override void OnDisable()
    {
        playing = false;
        Changed();
    }

    internal override void OnComponentDestroyed()
    {
        base.OnComponentDestroyed();
        Changed();
    }
}
