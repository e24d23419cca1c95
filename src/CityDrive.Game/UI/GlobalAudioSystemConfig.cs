using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The shared sounds of the game: clips with their volume factors, the mixer and its output groups
/// (by name, as sources name them) and the template of a pooled sound source. The asset is
/// "AudioSystemConfig"; when it is missing a built-in default without clips stands in (logged once).
/// </summary>
public class GlobalAudioSystemConfig : ConfigAsset
{
    public const string FILE_NAME = "AudioSystemConfig";

    public const float VOLUME_CHECKPOINT = 0.9f;
    public const float VOLUME_START = 1f;
    public const float VOLUME_COUNTDOWN = 1f;

    public AudioMixer? audioMixer;

    /// <summary>Scale of every interface sound.</summary>
    public float guiVolume = 0.7f;

    public AudioClip? buttonClip;
    public AudioClip? toggleClip;
    public AudioClip? refuelClip;
    public float refuelVolume = 1f;
    public AudioClip? spendMoneyClip;
    public float moneyVolume = 1f;
    public AudioClip? canisterClip;
    public float canisterVolume = 1f;
    public AudioClip? missionCompleteClip;
    public AudioClip? missionFailClip;
    public AudioClip? checkpointPassedClip;
    public AudioClip? lapPassedClip;
    public AudioClip? countdownClip;
    public AudioClip? raceStartClip;
    public AudioClip? intruderStoppedClip;
    public float intruderStoppedVolume = 1f;

    /// <summary>Default group of sources made with <see cref="GlobalAudioSystem.CreateAudioSource(SceneObject)"/>.</summary>
    public string? MASTER;

    /// <summary>The interface group; no operation routes to it.</summary>
    public string? GUI;

    public string? CAR_SOUND;
    public string? AMBIENT;
    public string? BACKGROUND_MUSIC;
    public string? WEAPON;

    /// <summary>Default group of pooled sources.</summary>
    public string? FX;

    /// <summary>An object with one audio source; pooled for one-shot and caller-kept sounds.</summary>
    public ObjectTemplate? oneShotTemplate;

    private static GlobalAudioSystemConfig? mInstance;
    private static GlobalAudioSystemConfig? builtIn;

    static GlobalAudioSystemConfig()
    {
        ProcessState.Register(() =>
        {
            mInstance = null;
            builtIn = null;
        });
    }

    /// <summary>The loaded asset (loaded again once the cached one was freed), or none when it cannot be loaded.</summary>
    public static GlobalAudioSystemConfig? Loaded
    {
        get
        {
            if (!mInstance.Exists())
            {
                mInstance = Resources.Load<GlobalAudioSystemConfig>(FILE_NAME);
            }
            return mInstance;
        }
    }

    /// <summary>The asset, or the built-in default (no clips, no groups) when it cannot be loaded.</summary>
    public static GlobalAudioSystemConfig Instance
    {
        get
        {
            if (Loaded is { } loaded)
            {
                return loaded;
            }
            if (builtIn is null)
            {
                Log.Error("Audio configuration " + FILE_NAME + " is missing; sounds play without configured clips or groups.");
                builtIn = new GlobalAudioSystemConfig { Name = FILE_NAME };
            }
            return builtIn;
        }
    }

    public static string? MASTER_GROUP => Loaded?.MASTER;
    public static string? CAR_SOUND_GROUP => Loaded?.CAR_SOUND;
    public static string? AMBIENT_GROUP => Loaded?.AMBIENT;
    public static string? BACKGROUND_MUSIC_GROUP => Loaded?.BACKGROUND_MUSIC;
    public static string? WEAPON_GROUP => Loaded?.WEAPON;
    public static string? FX_GROUP => Loaded?.FX;
}
