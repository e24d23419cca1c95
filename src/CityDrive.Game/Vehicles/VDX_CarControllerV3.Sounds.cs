using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

// The car's own looping sounds: three engine layers, wind, brake, NOS, blow-off and turbo, mixed
// every frame from the engine-speed fraction, the gas, the speed and the front brakes.
public partial class VDX_CarControllerV3
{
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

    public float gasSoundVolume = 0.3f;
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
            VDX_CreateAudioSource.NewHighPassFilter(turboSound, 9000f, 10f);
        }
    }

    /// <summary>Mixes the engine layers and the turbo from the engine-speed fraction.</summary>
    public void ApplyEngineSound(float r)
    {
        if (!engineSoundOn.Exists() || !engineSoundOff.Exists() || !engineSoundIdle.Exists())
        {
            return;
        }
        var time = Runtime.Time;
        float dt = time.DeltaTime;
        float step = time.FixedDeltaTime * 30f;
        if (engineRunning)
        {
            StartIfSilent(engineSoundOn);
            StartIfSilent(engineSoundOff);
            StartIfSilent(engineSoundIdle);
        }
        else
        {
            FadeOut(engineSoundOn, dt);
            FadeOut(engineSoundOff, dt);
            FadeOut(engineSoundIdle, dt);
            if (engineSoundOn.volume <= 0.1f && engineSoundOff.volume <= 0.1f && engineSoundIdle.volume <= 0.1f)
            {
                engineSoundOn.Stop();
                engineSoundOff.Stop();
                engineSoundIdle.Stop();
                return;
            }
        }

        if (engineRunning)
        {
            float idle = Maths.InverseLerp(0f, soundLowMax, r);
            engineSoundIdle.volume = Maths.Lerp(maxIdleSoundVolume, minIdleSoundVolume, idle);
            engineSoundIdle.pitch = Maths.Lerp(engineSoundIdle.pitch, Maths.Lerp(minIdleSoundPitch, maxIdleSoundPitch, idle), step);

            float k = Maths.InverseLerp(soundLowMax, 1f, r);
            engineSoundOn.volume = Maths.Lerp(minHighSoundVolume, maxHighSoundVolume, k) + _gasInput * gasSoundVolume * k;
            engineSoundOn.pitch = Maths.Lerp(engineSoundOn.pitch, Maths.Lerp(minHighSoundPitch, maxHighSoundPitch, k), step);

            // The low layer swells to its peak at soundLowMax and fades out toward soundLowEnd.
            float t = r < soundLowMax ? Maths.InverseLerp(soundLowStart, soundLowMax, r) : Maths.InverseLerp(soundLowEnd, soundLowMax, r);
            engineSoundOff.volume = Maths.Lerp(minLowSoundVolume, maxLowSoundVolume, t);
            engineSoundOff.pitch = Maths.Lerp(engineSoundOff.pitch, Maths.Lerp(minLowSoundPitch, maxLowSoundPitch, Maths.InverseLerp(soundLowStart, soundLowEnd, r)), step);
        }

        if (turboSound.Exists())
        {
            turboSound.volume = engineRunning ? turboBoost * maxTurboVolume : 0f;
            turboSound.pitch = Maths.Lerp(minTurboPitch, maxTurboPitch, turboBoost);
        }
    }

    private static void StartIfSilent(AudioSource source)
    {
        if (!source.isPlaying)
        {
            source.Play();
        }
    }

    private static void FadeOut(AudioSource source, float dt)
    {
        source.pitch = Maths.Lerp(source.pitch, 0f, dt * 5f);
        source.volume = Maths.Lerp(source.volume, 0f, dt * 5f);
    }

    private void WindAndBrakeSounds()
    {
        var s = Settings;
        if (windSound.Exists())
        {
            windSound.volume = Maths.Lerp(0f, s.maxWindSoundVolume, speed / 300f);
            windSound.pitch = Rng.Range(0.9f, 1f);
        }
        if (!brakeSound.Exists())
        {
            return;
        }
        if (direction != 1)
        {
            brakeSound.volume = 0f;
            return;
        }
        var left = FrontLeftWheelCollider.Exists() ? FrontLeftWheelCollider.wheelCollider : null;
        var right = FrontRightWheelCollider.Exists() ? FrontRightWheelCollider.wheelCollider : null;
        float frontBrake = (left.Exists() ? left.brakeTorque : 0f) + (right.Exists() ? right.brakeTorque : 0f);
        float pressed = brakeTorque > 0f ? Maths.Clamp01(frontBrake / (2f * brakeTorque)) : 0f;
        float rolling = left.Exists() ? Maths.Clamp01(left.Rpm / 50f) : 0f;
        brakeSound.volume = Maths.Lerp(0f, s.maxBrakeSoundVolume, pressed * rolling);
    }
}
