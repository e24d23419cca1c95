using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A police light bar, switched by two flags: the lights (<see cref="IsActive"/>) and the siren
/// (<see cref="SoundActive"/>). Late in each frame it follows them: groups of blue and red flares
/// alternate, each group every period, and the siren loops a clip drawn at random.
/// </summary>
public class PoliceBlinker : Behaviour
{
    public enum Stage
    {
        BLUE = 0,
        RED = 1,
    }

    public sealed class BlinkerFlare
    {
        public LensFlare[] red = Array.Empty<LensFlare>();
        public LensFlare[] blue = Array.Empty<LensFlare>();
        public float period = 2f;
        public Stage stage = Stage.BLUE;

        internal WaitForSeconds? wait;
        internal float waitPeriod = -1f;
    }

    public bool useSound;
    public float volume = 1f;
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float maxDistance = 100f;
    public BlinkerFlare[] blinkers = Array.Empty<BlinkerFlare>();

    public AudioSource? source;
    public bool blinkersActive;

    /// <summary>The lights should flash.</summary>
    public bool IsActive { get; set; }

    /// <summary>The siren should sound.</summary>
    public bool SoundActive { get; set; }

    protected override void Awake()
    {
        foreach (var group in blinkers)
        {
            Light(group.blue, false);
            Light(group.red, false);
        }
    }

    protected override void Start()
    {
        if (!useSound)
        {
            return;
        }
        source = GlobalAudioSystem.InstantiateSource(Transform.Position, Transform, GlobalAudioSystem.Config.FX);
        source.playOnAwake = false;
        source.volume = volume;
        source.maxDistance = maxDistance;
        source.loop = true;
    }

    protected override void OnDisable()
    {
        IsActive = false;
        SoundActive = false;
        TurnOff();
        if (source.Exists() && source.isPlaying)
        {
            source.Stop();
        }
    }

    protected override void LateUpdate()
    {
        if (useSound && source.Exists() && source.isPlaying != SoundActive)
        {
            if (SoundActive)
            {
                if (clips.Length > 0)
                {
                    source.clip = clips[Rng.Range(0, clips.Length)];
                }
                source.loop = true;
                source.Play();
            }
            else
            {
                source.Stop();
            }
        }
        if (blinkersActive != IsActive)
        {
            if (IsActive)
            {
                foreach (var group in blinkers)
                {
                    StartRoutine(Blink(group));
                }
            }
            else
            {
                TurnOff();
            }
            blinkersActive = IsActive;
        }
    }

    private IEnumerator Blink(BlinkerFlare group)
    {
        while (true)
        {
            if (group.wait is null || group.waitPeriod != group.period)
            {
                group.wait = new WaitForSeconds(group.period);
                group.waitPeriod = group.period;
            }
            yield return group.wait;
            RefreshBlinkersState(group);
        }
    }

    /// <summary>Flips the group's stage and lights its blue or its red flares.</summary>
    public virtual void RefreshBlinkersState(BlinkerFlare blinkerFlare)
    {
        blinkerFlare.stage = blinkerFlare.stage == Stage.BLUE ? Stage.RED : Stage.BLUE;
        Light(blinkerFlare.blue, blinkerFlare.stage == Stage.BLUE);
        Light(blinkerFlare.red, blinkerFlare.stage == Stage.RED);
    }

    /// <summary>Stops the flashing and unlights every flare.</summary>
    public virtual void TurnOff()
    {
        StopAllRoutines();
        TurnAllBlinkersOff();
    }

    public void TurnAllBlinkersOff()
    {
        blinkersActive = false;
        foreach (var group in blinkers)
        {
            group.stage = Stage.BLUE;
            Light(group.blue, false);
            Light(group.red, false);
        }
    }

    /// <summary>Whether any flare of the bar is lit now.</summary>
    public bool AnyLit
    {
        get
        {
            foreach (var group in blinkers)
            {
                foreach (var f in group.blue)
                {
                    if (f.Exists() && f.Enabled)
                    {
                        return true;
                    }
                }
                foreach (var f in group.red)
                {
                    if (f.Exists() && f.Enabled)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
    }

    private static void Light(LensFlare[] flares, bool lit)
    {
        for (int i = 0; i < flares.Length; i++)
        {
            if (flares[i].Exists())
            {
                flares[i].Enabled = lit;
            }
        }
    }
}
