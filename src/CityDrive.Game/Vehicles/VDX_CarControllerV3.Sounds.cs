/*
 * Mixes the car's looping sounds through soundMirrors, one slot per source, while the NOS and
 * blow-off sources are played directly by the physics step. SoundsInitialize has to supply the
 * sources first, and the mixing methods then call Sync on a slot before they read or set it,
 * skipping the work when it returns false. ApplyEngineSound handles the engine layers and turbo,
 * and WindAndBrakeSounds the other two slots. When something else alters a source, SourceChanged
 * marks its slot stale.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

// The car's own looping sounds: three engine layers, wind, brake, NOS, blow-off and turbo, mixed
// every frame from the engine-speed fraction, the gas, the speed and the front brakes.
public partial class VDX_CarControllerV3 : IAudioSourceWatcher
{
    /// <summary>
    /// These numbers index soundMirrors and are also handed to Sync as the slot, so they must stay
    /// unique and below the array's length of six.
    /// </summary>
    private const int SOUND_ON = 0;
    private const int SOUND_OFF = 1;
    private const int SOUND_IDLE = 2;
    private const int SOUND_WIND = 3;
    private const int SOUND_BRAKE = 4;
    private const int SOUND_TURBO = 5;

    // What the frame's mixing last wrote to each looping source, side by side.
    private readonly SoundMirror[] soundMirrors = new SoundMirror[6];

    public AudioSource? engineSoundOn;
    public AudioClip? engineClipOn;
    public AudioSource? engineSoundOff;
    public AudioClip? engineClipOff;
    public AudioSource? engineSoundIdle;
    public AudioClip? engineClipIdle;
    public AudioSource? crashSound;
    public AudioSource? windSound;
    public AudioSource? brakeSound;
    public AudioSource? NOSSound;
    public AudioSource? turboSound;
    public AudioSource? blowSound;
    public AudioClip? blowClip;

    /// <summary>
    /// Added on top of the high layer's own volume, so full gas at full revs reaches 0.5 + 0.3 =
    /// 0.8 by default.
    /// </summary>
    public float gasSoundVolume = 0.3f;
    /// <summary>
    /// The three points are fractions of maximum revs and need to stay in rising order, since the
    /// low layer's fade in and fade out are measured between them.
    /// </summary>
    public float soundLowStart = 0.25f;
    public float soundLowMax = 0.5f;
    public float soundLowEnd = 0.8f;
    public float minHighSoundPitch = 1f;
    public float maxHighSoundPitch = 1.5f;
    public float minHighSoundVolume = 0.05f;
    public float maxHighSoundVolume = 0.5f;
    public float minLowSoundPitch = 0.1f;
    public float maxLowSoundPitch = 1.5f;
    public float minLowSoundVolume = 0.05f;
    public float maxLowSoundVolume = 0.3f;
    public float minIdleSoundPitch = 1f;
    public float maxIdleSoundPitch = 1.5f;
    /// <summary>
    /// The idle layer runs the other way from the rest: it is at its maximum volume at zero revs
    /// and at this minimum from soundLowMax upward.
    /// </summary>
    public float minIdleSoundVolume = 0.1f;
    public float maxIdleSoundVolume = 0.3f;
    public float maxTurboVolume = 0.3f;
    public float minTurboPitch;
    public float maxTurboPitch = 5f;

    /// <summary>Creates every car sound source that is still missing.</summary>
    public void SoundsInitialize()
    {
        var owner = SceneObject;
        var s = Settings;
        // Each source is created only if absent, so one already assigned is kept and a repeated
        // call adds no duplicates.
        if (!engineSoundOn.Exists())
        {
            engineSoundOn = VDX_CreateAudioSource.NewAudioSource(owner, "Engine Sound On AudioSource", 5f, 50f, 0f, engineClipOn, true, true, false);
        }
        if (!engineSoundOff.Exists())
        {
            engineSoundOff = VDX_CreateAudioSource.NewAudioSource(owner, "Engine Sound Off AudioSource", 5f, 25f, 0f, engineClipOff, true, true, false);
        }
        if (!engineSoundIdle.Exists())
        {
            engineSoundIdle = VDX_CreateAudioSource.NewAudioSource(owner, "Engine Sound Idle AudioSource", 5f, 25f, 0f, engineClipIdle, true, true, false);
        }
        if (!windSound.Exists())
        {
            windSound = VDX_CreateAudioSource.NewAudioSource(owner, "Wind Sound AudioSource", 1f, 10f, 0f, s.windClip, true, true, false);
        }
        if (!brakeSound.Exists())
        {
            brakeSound = VDX_CreateAudioSource.NewAudioSource(owner, "Brake Sound AudioSource", 1f, 10f, 0f, s.brakeClip, true, true, false);
        }
        if (!NOSSound.Exists())
        {
            NOSSound = VDX_CreateAudioSource.NewAudioSource(owner, "NOS Sound AudioSource", 5f, 10f, 1f, s.NOSClip, true, false, false);
        }
        if (!blowSound.Exists())
        {
            blowSound = VDX_CreateAudioSource.NewAudioSource(owner, "NOS Blow", 5f, 15f, s.maxBlowSoundVolume, blowClip, false, false, false);
        }
        if (!turboSound.Exists())
        {
            turboSound = VDX_CreateAudioSource.NewAudioSource(owner, "Turbo Sound AudioSource", 5f, 15f, 0f, s.turboClip, true, true, false);
            // The filter goes only on a source created here; a turbo source that was already
            // assigned is left as it is.
            VDX_CreateAudioSource.NewHighPassFilter(turboSound, 9000f, 10f);
        }
    }

    /// <summary>Mixes the engine layers and the turbo from the engine-speed fraction.</summary>
    public void ApplyEngineSound(float r)
    {
        var m = soundMirrors;
        bool on = m[SOUND_ON].Sync(engineSoundOn, this, SOUND_ON);
        bool off = m[SOUND_OFF].Sync(engineSoundOff, this, SOUND_OFF);
        bool idleLive = m[SOUND_IDLE].Sync(engineSoundIdle, this, SOUND_IDLE);
        // All three results are taken before this test, because chaining the calls with && would
        // leave later slots unsynced after a first failure.
        if (!on || !off || !idleLive)
        {
            return;
        }
        // Taken by reference so that Set, Play and Stop act on the array's own elements and the
        // state carries over to the next frame.
        ref var soundOn = ref m[SOUND_ON];
        ref var soundOff = ref m[SOUND_OFF];
        ref var soundIdle = ref m[SOUND_IDLE];
        var time = Runtime.Time;
        float dt = time.DeltaTime;
        // Share of the pitch gap closed per call: 0.6 at a 0.02 s physics step. It uses the fixed
        // step, whereas the fade-out uses the frame time.
        float step = time.FixedDeltaTime * 30f;
        if (engineRunning)
        {
            StartIfSilent(ref soundOn);
            StartIfSilent(ref soundOff);
            StartIfSilent(ref soundIdle);
        }
        else
        {
            FadeOut(ref soundOn, dt);
            FadeOut(ref soundOff, dt);
            FadeOut(ref soundIdle, dt);
            // The fade only approaches zero, so a threshold ends it. From a volume of 0.5 at 60
            // frames per second this takes about a third of a second. Until then the method goes
            // on to the turbo below, which is set to volume 0; afterwards it returns here.
            if (soundOn.Volume <= 0.1f && soundOff.Volume <= 0.1f && soundIdle.Volume <= 0.1f)
            {
                soundOn.Stop();
                soundOff.Stop();
                soundIdle.Stop();
                return;
            }
        }

        if (engineRunning)
        {
            float idle = Maths.InverseLerp(0f, soundLowMax, r);
            soundIdle.Set(Maths.Lerp(maxIdleSoundVolume, minIdleSoundVolume, idle),
                Maths.Lerp(soundIdle.Pitch, Maths.Lerp(minIdleSoundPitch, maxIdleSoundPitch, idle), step));

            // Stays 0 up to soundLowMax, so the high layer enters where the low one peaks. At r =
            // 0.75, k is 0.5 and the default volume is 0.275, plus 0.15 at full gas.
            float k = Maths.InverseLerp(soundLowMax, 1f, r);
            soundOn.Set(Maths.Lerp(minHighSoundVolume, maxHighSoundVolume, k) + _gasInput * gasSoundVolume * k,
                Maths.Lerp(soundOn.Pitch, Maths.Lerp(minHighSoundPitch, maxHighSoundPitch, k), step));

            // The low layer swells to its peak at soundLowMax and fades out toward soundLowEnd.
            float t = r < soundLowMax ? Maths.InverseLerp(soundLowStart, soundLowMax, r) : Maths.InverseLerp(soundLowEnd, soundLowMax, r);
            // Past the peak, t is measured backwards from soundLowEnd, so r = 0.65 gives 0.5 and a
            // volume of 0.175. Pitch ignores the peak and keeps rising from soundLowStart to
            // soundLowEnd.
            soundOff.Set(Maths.Lerp(minLowSoundVolume, maxLowSoundVolume, t),
                Maths.Lerp(soundOff.Pitch, Maths.Lerp(minLowSoundPitch, maxLowSoundPitch, Maths.InverseLerp(soundLowStart, soundLowEnd, r)), step));
        }

        // The turbo is synced apart from the engine layers, so a car without a turbo source still
        // gets its engine sound.
        if (m[SOUND_TURBO].Sync(turboSound, this, SOUND_TURBO))
        {
            m[SOUND_TURBO].Set(engineRunning ? turboBoost * maxTurboVolume : 0f, Maths.Lerp(minTurboPitch, maxTurboPitch, turboBoost));
        }
    }

    /// <summary>Another writer changed one of the car's looping sources.</summary>
    public void SourceChanged(int slot) => soundMirrors[slot].MarkStale();

    private static void StartIfSilent(ref SoundMirror source)
    {
        // Calling Play on a loop that is already sounding would start its clip again every frame.
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    private static void FadeOut(ref SoundMirror source, float dt) =>
        source.Set(Maths.Lerp(source.Volume, 0f, dt * 5f), Maths.Lerp(source.Pitch, 0f, dt * 5f));

    private void WindAndBrakeSounds()
    {
        var s = Settings;
        var m = soundMirrors;
        if (m[SOUND_WIND].Sync(windSound, this, SOUND_WIND))
        {
            // Wind grows linearly with speed and is full at 300 km/h, so 150 gives half the
            // maximum.
            float volume = Maths.Lerp(0f, s.maxWindSoundVolume, speed / 300f);
            // A new random pitch on each call makes the wind waver.
            m[SOUND_WIND].Set(volume, Rng.Range(0.9f, 1f));
        }
        ref var brake = ref m[SOUND_BRAKE];
        if (!brake.Sync(brakeSound, this, SOUND_BRAKE))
        {
            return;
        }
        if (direction != 1)
        {
            // Set writes volume and pitch together, so the current pitch is passed back to leave
            // it unchanged.
            brake.Set(0f, brake.Pitch);
            return;
        }
        var left = FrontLeftWheelCollider.Exists() ? FrontLeftWheelCollider.wheelCollider : null;
        var right = FrontRightWheelCollider.Exists() ? FrontRightWheelCollider.wheelCollider : null;
        float frontBrake = (left.Exists() ? left.brakeTorque : 0f) + (right.Exists() ? right.brakeTorque : 0f);
        // The divisor is both front wheels at full brake torque: with the default 2000, 2000 on
        // each gives 1, and 2000 on one alone gives 0.5.
        float pressed = brakeTorque > 0f ? Maths.Clamp01(frontBrake / (2f * brakeTorque)) : 0f;
        // Keeps a standing car silent under the brake. Only the left wheel is read: 25 rpm gives
        // 0.5, 50 or more gives 1, and backward rolling or a missing wheel gives 0.
        float rolling = left.Exists() ? Maths.Clamp01(left.Rpm / 50f) : 0f;
        brake.Set(Maths.Lerp(0f, s.maxBrakeSoundVolume, pressed * rolling), brake.Pitch);
    }
}
