using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// A hand weapon held by the player on foot. A shot keeps it busy for <see cref="fireTime"/> and
/// checks for a hit <see cref="timeToHit"/> after it started; an empty pack reloads. Each equip
/// (activation of its object) starts idle with a full pack; putting it away stops everything.
/// </summary>
public abstract class Weapon : Behaviour
{
    /// <summary>Name of the child object carrying the weapon's sound source.</summary>
    public const string FIRE_AUDIO_NAME = "FireAudio";

    public string id = string.Empty;
    public Sprite? fireIcon;
    public Sprite? crosshair;

    /// <summary>Reach of a melee blow, metres.</summary>
    public float range = 1f;
    public bool infiniteAmmo = true;
    public int ammo;
    public int packSize = 12;

    /// <summary>Seconds from the start of a shot to its hit check.</summary>
    public float timeToHit = 0.5f;

    /// <summary>Seconds a shot keeps the weapon busy.</summary>
    public float fireTime = 1f;
    public AudioClip? idleSound;
    public AudioClip? equipSound;
    public AudioClip? fireSound;
    public AudioClip? hitSound;
    public AudioClip? reloadClip;
    public float fireSoundVolume = 0.5f;
    public float reloadTime = 1f;

    /// <summary>Layers a shot or blow can hit.</summary>
    public int mask;
    public ObjectTemplate? hitParticle;
    public ObjectTemplate? groundHitParticle;

    public bool Reloading;
    public AudioSource? mainAudio;
    public bool Firing;

    private WaitForSeconds? fireWait;
    private WaitForSeconds? hitWait;
    private WaitForSeconds? reloadWait;

    protected override void Awake()
    {
        var audioObject = new SceneObject(FIRE_AUDIO_NAME);
        audioObject.Transform.SetParent(Transform, worldPositionStays: false);
        audioObject.Transform.LocalPosition = Vector3.Zero;
        audioObject.Transform.LocalRotation = Quaternion.Identity;
        var source = GlobalAudioSystem.CreateAudioSource(audioObject, GlobalAudioSystemConfig.WEAPON_GROUP);
        source.minDistance = 0.5f;
        source.maxDistance = 5f;
        source.loop = true;
        source.playOnAwake = true;
        source.spatialBlend = 1f;
        source.volume = fireSoundVolume;
        source.clip = idleSound;
        mainAudio = source;
    }

    protected override void OnEnable()
    {
        PlayOnce(equipSound);
        Reloading = false;
        Firing = false;
        ammo = packSize;
    }

    protected override void OnDisable()
    {
        // Routines end with the object's deactivation; disabling alone must not leave a shot half done.
        StopAllRoutines();
        Reloading = false;
        Firing = false;
    }

    /// <summary>Starts a shot unless one or a reload is running (no queue).</summary>
    public void Fire()
    {
        if (Firing || Reloading || !IsActiveAndEnabled)
        {
            return;
        }
        StartRoutine(FireRoutine());
    }

    /// <summary>Starts a reload unless one is running.</summary>
    public void Reload()
    {
        if (Reloading || !IsActiveAndEnabled)
        {
            return;
        }
        StartRoutine(ReloadRoutine());
    }

    /// <summary>What the weapon does when a shot starts.</summary>
    protected abstract void OnFire();

    /// <summary>The shot's hit check; whether something was hit.</summary>
    protected abstract bool OnHit();

    protected virtual void OnReload()
    {
    }

    protected virtual void OnReloaded()
    {
        ammo = packSize;
    }

    protected void PlayOnce(AudioClip? clip)
    {
        if (clip is not null && mainAudio.Exists())
        {
            mainAudio.PlayOneShot(clip);
        }
    }

    /// <summary>
    /// The first thing a shot or blow along the ray meets on <paramref name="mask"/>: the nearer of
    /// the physics ray (trigger colliders ignored) and the bodies of standing pedestrians, whose
    /// ragdoll colliders stay out of the physics world while nothing is near them.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask)
    {
        bool found = Physics.Raycast(origin, direction, out hit, maxDistance, mask, QueryTriggerInteraction.Ignore);
        float reach = found ? hit.Distance : maxDistance;
        if (Citizen.RaycastRestingBodies(origin, direction, reach, mask, out var body))
        {
            hit = body;
            return true;
        }
        return found;
    }

    /// <summary>The first <see cref="Hittable"/> on the collider's object or its parents.</summary>
    protected static Hittable? FindHittable(Collider? collider) =>
        collider.Exists() ? collider.GetComponentInParent<Hittable>() : null;

    private IEnumerator FireRoutine()
    {
        Firing = true;
        PlayOnce(fireSound);
        OnFire();
        StartRoutine(HitRoutine());
        yield return Wait(ref fireWait, fireTime);
        if (!infiniteAmmo)
        {
            ammo--;
            if (ammo <= 0)
            {
                Reload();
            }
        }
        Firing = false;
    }

    private IEnumerator HitRoutine()
    {
        yield return Wait(ref hitWait, timeToHit);
        if (OnHit())
        {
            PlayOnce(hitSound);
        }
    }

    private IEnumerator ReloadRoutine()
    {
        Reloading = true;
        PlayOnce(reloadClip);
        OnReload();
        yield return Wait(ref reloadWait, reloadTime);
        OnReloaded();
        Reloading = false;
    }

    private static WaitForSeconds Wait(ref WaitForSeconds? wait, float seconds)
    {
        wait ??= new WaitForSeconds(seconds);
        wait.Seconds = seconds;
        return wait;
    }
}
