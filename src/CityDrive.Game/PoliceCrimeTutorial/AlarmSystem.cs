using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A shop's or a car's alarm: while on, its looped siren sounds and its light flashes, toggling
/// every <see cref="maxTime"/> seconds of physics time. The missions switch it on and off.
/// </summary>
public class AlarmSystem : Behaviour
{
    public AudioClip? alarmClip;
    public float volume = 1f;
    public float maxDistance = 100f;
    public bool IsOn;
    public float maxTime = 0.2f;
    public AudioSource? audioSource;
    public float timer;
    public bool emit;

    /// <summary>1 while the flash is lit, else 0.</summary>
    public float EmissionValue => emit ? 1f : 0f;

    protected override void Awake()
    {
        audioSource = GlobalAudioSystem.InstantiateSource(Transform.Position, Transform);
        audioSource.playOnAwake = true;
        audioSource.volume = volume;
        audioSource.clip = alarmClip;
        audioSource.loop = true;
        audioSource.maxDistance = maxDistance;
        audioSource.dopplerLevel = 0.5f;
        audioSource.Enabled = IsOn;
        if (alarmClip is not null)
        {
            audioSource.Play();
        }
    }

    protected override void OnDestroy()
    {
        GlobalAudioSystem.DestroyAudioSource(audioSource);
        audioSource = null;
    }

    protected override void FixedUpdate()
    {
        if (audioSource.Exists() && audioSource.Enabled != IsOn)
        {
            audioSource.Enabled = IsOn;
        }
        if (!IsOn)
        {
            return;
        }
        timer += Time.FixedDeltaTime;
        if (timer > maxTime)
        {
            timer = 0f;
            emit = !emit;
        }
    }
}
