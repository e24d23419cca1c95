using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// The game's audio service: one two-dimensional interface source for short interface sounds, and
/// pooled positional sources for sounds played once at a point or kept by a caller. Made on first
/// use in the current scene ("GlobalAudioSystem") when the scene has none.
/// </summary>
public class GlobalAudioSystem : Behaviour
{
    public const string OBJECT_NAME = "GlobalAudioSystem";

    /// <summary>Lowest level a volume of 0 maps to in the mixer.</summary>
    public const float MIN_VOLUME = 0.0001f;

    /// <summary>Stands in for a missing pooled-source template in the configuration.</summary>
    private const string FallbackTemplateJson =
        "{\"name\": \"OneShotAudio\", \"components\": [{\"type\": \"AudioSource\", \"fields\": {\"playOnAwake\": false, \"spatialBlend\": 1}}]}";

    /// <summary>The interface source; made on the service's object when it wakes, unless one is set.</summary>
    public AudioSource? guiSource;

    private static GlobalAudioSystem? mInstance;
    private static ObjectTemplate? fallbackTemplate;

    static GlobalAudioSystem()
    {
        ProcessState.Register(() =>
        {
            mInstance = null;
            fallbackTemplate = null;
            GuiSoundCount = 0;
            LastGuiSound = null;
            LastGuiVolume = 0f;
        });
    }

    /// <summary>Interface sounds played in this process.</summary>
    public static int GuiSoundCount { get; private set; }

    public static AudioClip? LastGuiSound { get; private set; }

    /// <summary>The volume the last interface sound was played at.</summary>
    public static float LastGuiVolume { get; private set; }

    /// <summary>The service: the scene's one, else a new object with it.</summary>
    public static GlobalAudioSystem Instance
    {
        get
        {
            if (IsLive(mInstance))
            {
                return mInstance!;
            }
            mInstance = World.FindObjectOfType<GlobalAudioSystem>();
            if (!IsLive(mInstance))
            {
                mInstance = new SceneObject(OBJECT_NAME).AddComponent<GlobalAudioSystem>();
            }
            return mInstance!;
        }
    }

    public static GlobalAudioSystemConfig Config => GlobalAudioSystemConfig.Instance;

    /// <summary>Mixer level of a volume 0..1: 20·log10(lerp(0.0001, 1, v)); 0 gives -80 dB, 0.5 about -6.02 dB, 1 gives 0 dB.</summary>
    public static float ToDecibels(float volume)
    {
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        return 20f * MathF.Log10(MIN_VOLUME + (1f - MIN_VOLUME) * v);
    }

    /// <summary>Plays the clip once on the interface source at the interface volume × <paramref name="volume"/> × the sounds setting.</summary>
    public static void PlayGuiSound(AudioClip? clip, float volume = 1f)
    {
        if (clip is null)
        {
            return;
        }
        var source = Instance.GuiSource;
        float level = Config.guiVolume * volume * SoundsVolumeSettings.Volume;
        source.PlayOneShot(clip, level);
        GuiSoundCount++;
        LastGuiSound = clip;
        LastGuiVolume = level;
    }

    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume, string? group) =>
        PlayClipAtPoint(clip, position, volume, group, null, 0f);

    /// <summary>
    /// Plays the clip once from a pooled source at the position, following <paramref name="attachment"/>
    /// when one is given; the source goes back to the pool once the clip's length of game time has passed.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume, string? group, Transform? attachment, float dopplerLevel)
    {
        if (clip is null)
        {
            return;
        }
        var service = Instance;
        var source = service.TakeSource(position, attachment is not null && attachment.SceneObject.Exists() ? attachment : service.Transform, group, dopplerLevel);
        source.PlayOneShot(clip, volume);
        // A queue read each frame, not a routine per sound: horns and hits come often in the city.
        service.pendingReleases.Add((source, Time.Now + clip.Length));
    }

    /// <summary>A pooled source at the position under <paramref name="root"/> (the service's object when none); the caller keeps it until <see cref="DestroyAudioSource"/>.</summary>
    public static AudioSource InstantiateSource(Vector3 position, Transform? root = null, string? group = null)
    {
        var service = Instance;
        return service.TakeSource(position, root is not null && root.SceneObject.Exists() ? root : service.Transform, group, 0f);
    }

    /// <summary>Clears the source's clip, resets pitch and volume and gives its object back to the pool.</summary>
    public static void DestroyAudioSource(AudioSource? source)
    {
        if (!source.Exists() || !source.SceneObject.Exists())
        {
            return;
        }
        source.clip = null;
        source.pitch = 1f;
        source.volume = 1f;
        PrefabPool.Destroy(OneShotTemplate, source.SceneObject);
    }

    /// <summary>A new audio source on the object, routed to the group.</summary>
    public static AudioSource CreateAudioSource(SceneObject owner, string? group)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var source = owner.AddComponent<AudioSource>();
        source.outputAudioMixerGroup = group ?? string.Empty;
        return source;
    }

    /// <summary>A new audio source on the object, routed to the master group.</summary>
    public static AudioSource CreateAudioSource(SceneObject owner) => CreateAudioSource(owner, Config.MASTER);

    private static bool IsLive(GlobalAudioSystem? service) => service.Exists() && service.SceneObject.Exists();

    private static ObjectTemplate OneShotTemplate
    {
        get
        {
            var configured = Config.oneShotTemplate;
            if (configured.Exists())
            {
                return configured;
            }
            return fallbackTemplate ??= ObjectTemplate.FromJson("OneShotAudio", FallbackTemplateJson);
        }
    }

    private AudioSource GuiSource
    {
        get
        {
            if (!guiSource.Exists())
            {
                guiSource = SceneObject.AddComponent<AudioSource>();
                SetUpGuiSource(guiSource);
            }
            return guiSource;
        }
    }

    protected override void Update()
    {
        float now = Time.Now;
        for (int i = pendingReleases.Count - 1; i >= 0; i--)
        {
            var (source, at) = pendingReleases[i];
            if (now >= at)
            {
                pendingReleases.RemoveAt(i);
                Release(source);
            }
        }
    }

    protected override void Awake()
    {
        if (!guiSource.Exists())
        {
            guiSource = SceneObject.AddComponent<AudioSource>();
        }
        SetUpGuiSource(guiSource);
    }

    protected override void OnDestroy()
    {
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    // Interface sounds stay audible and unattenuated while the game is paused.
    private static void SetUpGuiSource(AudioSource source)
    {
        source.spatialBlend = 0f;
        source.ignoreListenerVolume = true;
        source.ignoreListenerPause = true;
        source.bypassListenerEffects = true;
        source.bypassReverbZones = true;
        source.bypassEffects = true;
        source.playOnAwake = false;
        source.outputAudioMixerGroup = string.Empty;
    }

    private readonly List<(AudioSource Source, float At)> pendingReleases = new();

    private AudioSource TakeSource(Vector3 position, Transform parent, string? group, float dopplerLevel)
    {
        var template = OneShotTemplate;
        var obj = PrefabPool.Instantiate(template, position, Quaternion.Identity, parent);
        var source = obj.GetComponent<AudioSource>();
        if (source is null)
        {
            Log.Error("Pooled audio template " + template.Name + " has no audio source; one is added.");
            source = obj.AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
        source.outputAudioMixerGroup = group ?? Config.FX ?? string.Empty;
        source.dopplerLevel = dopplerLevel;
        source.pitch = 1f;
        source.volume = 1f;
        return source;
    }

    // The clip has ended: the object is free for the pool again, back under the service.
    private void Release(AudioSource source)
    {
        if (!source.Exists() || !source.SceneObject.Exists())
        {
            return;
        }
        var obj = source.SceneObject;
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, worldPositionStays: true);
    }
}
