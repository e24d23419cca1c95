using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The music volume setting: a stored value 0..1 (0.5 on a fresh installation) that drives the
/// mixer parameter "music_volume", the car radio and the background music, set on a 1..100 slider.
/// </summary>
public class MusicVolumeSettings : SettingsBehaviour
{
    /// <summary>Preference key, also the mixer's exposed parameter.</summary>
    public const string PREFS_KEY = "music_volume";

    public const float DEFAULT_VOLUME = 0.5f;

    public Slider? slider;

    /// <summary>The mixer to drive; the audio configuration's when none.</summary>
    public AudioMixer? audioMixer;

    /// <summary>Carried by the scene data; the mapping to decibels is fixed.</summary>
    public AnimationCurve? volumeCurve;

    protected override void Awake() => SettingsBehaviour.BindPercentSlider(slider, Volume, value =>
    {
        Volume = value;
        ApplySettings();
    });

    static MusicVolumeSettings()
    {
        ProcessState.Register(() => onMusicVolumeApplied = null);
    }

    /// <summary>Raised with the music volume each time it is applied (the car radio follows it).</summary>
    public static event Action<float>? onMusicVolumeApplied;

    public static float Volume
    {
        get => SoundsVolumeSettings.ReadVolume(PREFS_KEY, DEFAULT_VOLUME);
        set => Prefs.SetFloat(PREFS_KEY, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the mixer parameter to the stored volume in decibels and tells the radio.</summary>
    public override void ApplySettings() => Apply(audioMixer);

    public static void Apply(AudioMixer? mixer)
    {
        float volume = Volume;
        SoundsVolumeSettings.SetMixer(mixer, PREFS_KEY, volume);
        onMusicVolumeApplied?.Invoke(volume);
        MusicPlayer.RefreshMusicVolume();
    }
}
