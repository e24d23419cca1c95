using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The sounds volume setting: a stored value 0..1 (1 on a fresh installation) that drives the
/// mixer parameter "sounds_volume" and every interface sound, set on a 1..100 slider.
/// </summary>
public class SoundsVolumeSettings : SettingsBehaviour
{
    /// <summary>Preference key, also the mixer's exposed parameter.</summary>
    public const string PREFS_KEY = "sounds_volume";

    public const float DEFAULT_VOLUME = 1f;

    public Slider? slider;

    /// <summary>The mixer to drive; the audio configuration's when none.</summary>
    public AudioMixer? audioMixer;

    /// <summary>Carried by the scene data; the mapping to decibels is fixed.</summary>
    public AnimationCurve? volumeCurve;

    protected override void Awake() => BindPercentSlider(slider, Volume, value =>
    {
        Volume = value;
        ApplySettings();
    });

    public static float Volume
    {
        get => ReadVolume(PREFS_KEY, DEFAULT_VOLUME);
        set => Prefs.SetFloat(PREFS_KEY, Clamp(value));
    }

    /// <summary>Sets the mixer parameter to the stored volume in decibels.</summary>
    public override void ApplySettings() => Apply(audioMixer);

    public static void Apply(AudioMixer? mixer) => SetMixer(mixer, PREFS_KEY, Volume);

    internal static float ReadVolume(string key, float fallback)
    {
        float stored = Prefs.GetFloat(key, fallback);
        return float.IsFinite(stored) ? Clamp(stored) : fallback;
    }

    internal static void SetMixer(AudioMixer? mixer, string parameter, float volume)
    {
        mixer ??= GlobalAudioSystemConfig.Instance.audioMixer;
        if (!mixer.Exists())
        {
            Log.Warning("No audio mixer to apply " + parameter + " to.");
            return;
        }
        mixer.SetFloat(parameter, GlobalAudioSystem.ToDecibels(volume));
    }

    private static float Clamp(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
