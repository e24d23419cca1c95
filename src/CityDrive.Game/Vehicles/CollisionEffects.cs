using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// Crash sounds and particles where cars hit things and street props break, near the camera only:
/// chosen by what was hit and, for car-on-car hits, by how hard.
/// </summary>
public class CollisionEffects : Behaviour
{
    public const float MIDDLE_IMPULSE = 1000f;
    public const float HIGH_IMPULSE = 10000f;
    public const float MIN_CAMERA_DISTANCE = 70f;

    /// <summary>Seconds a crash effect stays out at the least before it goes back to the pool.</summary>
    public const float MIN_EFFECT_TIME = 1f;

    public class EffectConfig
    {
        public int collisionMask;
        public List<AudioClip> audio = new();
        public float volume = 1f;
        public ObjectTemplate? particle;

        public bool HasAudio => audio.Count > 0;

        public AudioClip? GetAudio() => audio.GetRandom();
    }

    public sealed class CarEffectConfig : EffectConfig
    {
        public List<AudioClip> middleImpulseAudio = new();
        public List<AudioClip> highImpulseAudio = new();

        /// <summary>The light, middle or high list by the impulse; silent when there is no high list.</summary>
        public AudioClip? GetAudio(float impulse)
        {
            if (highImpulseAudio.Count == 0)
            {
                return null;
            }
            var list = impulse > HIGH_IMPULSE ? highImpulseAudio : impulse > MIDDLE_IMPULSE ? middleImpulseAudio : audio;
            return list.GetRandom();
        }
    }

    public EffectConfig defaultEffect = new();
    public CarEffectConfig carEffect = new();
    public List<EffectConfig> effects = new();

    /// <summary>Effects played so far (sounds and particles), for the display and tests.</summary>
    public int PlayedSounds { get; private set; }

    public int PlayedParticles { get; private set; }

    protected override void OnEnable()
    {
        VDX_CarControllerV3.onCollision += OnCarCollision;
        TrafficCarV2.onCollision += OnTrafficCollision;
        DynamicObject.onObjectCrashed += OnObjectCrashed;
    }

    protected override void OnDisable()
    {
        VDX_CarControllerV3.onCollision -= OnCarCollision;
        TrafficCarV2.onCollision -= OnTrafficCollision;
        DynamicObject.onObjectCrashed -= OnObjectCrashed;
    }

    /// <summary>The configuration and clip of a car's hit on an object of <paramref name="layer"/>.</summary>
    public (EffectConfig Config, AudioClip? Clip) Choose(int layer, float impulse)
    {
        if (Utilities.IsMaskContainsLayer(carEffect.collisionMask, layer))
        {
            return (carEffect, carEffect.GetAudio(impulse));
        }
        foreach (var config in effects)
        {
            if (Utilities.IsMaskContainsLayer(config.collisionMask, layer))
            {
                return (config, config.GetAudio());
            }
        }
        return (defaultEffect, defaultEffect.GetAudio());
    }

    private void OnCarCollision(VDX_CarControllerV3 car, Collision collision) => OnCollision(collision);

    private void OnTrafficCollision(TrafficCarV2 car, Collision collision) => OnCollision(collision);

    private void OnCollision(Collision collision)
    {
        if (!NearCamera(collision, out var contact))
        {
            return;
        }
        var (config, clip) = Choose(collision.Collider.SceneObject.Layer, collision.Impulse.Length());
        Play(clip, config.volume, config.particle, contact, collision.Transform);
    }

    private void OnObjectCrashed(DynamicObject prop, Collision? collision)
    {
        if (collision is null || !NearCamera(collision, out var contact))
        {
            return;
        }
        var clip = prop.crashClip ?? defaultEffect.GetAudio();
        Play(clip, defaultEffect.volume, prop.particle ?? defaultEffect.particle, contact, collision.Transform);
    }

    private static bool NearCamera(Collision collision, out ContactPoint contact)
    {
        contact = default;
        if (collision.ContactCount == 0)
        {
            return false;
        }
        contact = collision.GetContact(0);
        return StaticCamera.DistanceFromCamera(contact.Point) <= MIN_CAMERA_DISTANCE;
    }

    private void Play(AudioClip? clip, float volume, ObjectTemplate? particle, ContactPoint contact, Transform attachment)
    {
        if (clip is not null)
        {
            GlobalAudioSystem.PlayClipAtPoint(clip, contact.Point, volume, GlobalAudioSystemConfig.FX_GROUP, attachment, 0f);
            PlayedSounds++;
        }
        if (particle is null)
        {
            return;
        }
        var normal = contact.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(contact.Normal) : Vector3.UnitY;
        var up = MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var effect = PrefabPool.Instantiate(particle, contact.Point, Maths.LookRotation(normal, up), null);
        effect.SetActive(true);
        var system = effect.GetComponent<ParticleSystem>();
        system?.Play(true);
        PlayedParticles++;
        // Back to the pool once it has played, so a city full of crashes keeps a handful of effects.
        CoroutineUtility.Do(this, () => PrefabPool.Destroy(particle, effect), Math.Max(system?.duration ?? 0f, MIN_EFFECT_TIME));
    }
}
