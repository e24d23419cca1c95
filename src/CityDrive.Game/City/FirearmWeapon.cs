/*
 * Answers the weapon's fire and reload hooks with animator triggers, pooled effects and bullets.
 * OnFire launches a bullet and subscribes the delegate that Awake built to it; the result returns
 * through that bullet's onHit event to OnBulletHit, which places the impact effect and passes the
 * hit to whatever FindHittable returns. Awake therefore has to run before the first shot.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// A gun: each shot takes a pooled bullet at the view camera and fires it along the view; the
/// bullet does the hitting, so the weapon's own hit check never reports one.
/// </summary>
public class FirearmWeapon : Weapon
{
    public float bulletSpeed = 300f;

    /// <summary>The muzzle.</summary>
    public Transform? bulletStart;
    public string reloadTrigger = "reload";
    public string fireTrigger = "fire";
    public ObjectTemplate? fireParticle;
    public ObjectTemplate? bullet;
    public Animator? animator;

    private Bullet.BulletHitDelegate? bulletHitHandler;
    /// <summary>
    /// Limits the missing-template error to one log entry per weapon instance, as OnFire would
    /// otherwise repeat it with each shot.
    /// </summary>
    private bool reportedMissingBullet;

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        bulletHitHandler = OnBulletHit;
    }

    protected override void OnFire()
    {
        SetTrigger(fireTrigger);
        if (fireParticle is not null)
        {
            // Without a bulletStart the effect plays at the weapon's own transform. It is parented
            // to the muzzle to move with it; the bullet starts at the camera instead.
            var muzzle = bulletStart ?? Transform;
            PrefabPool.Instantiate(fireParticle, muzzle.Position, muzzle.Rotation, muzzle);
        }
        if (bullet is null)
        {
            if (!reportedMissingBullet)
            {
                reportedMissingBullet = true;
                Log.Error("Weapon " + id + " has no bullet template; its shots hit nothing.");
            }
            return;
        }
        var obj = PrefabPool.Instantiate(bullet, StaticCamera.Position, StaticCamera.Rotation, null);
        var shot = obj.GetComponent<Bullet>();
        if (shot is null)
        {
            Log.Error("Bullet template of weapon " + id + " carries no " + nameof(Bullet) + ".");
            obj.SetActive(false);
            return;
        }
        shot.Reset();
        // Subscribed after Reset and before Fire, so the handler is already in place when the
        // bullet starts moving.
        shot.onHit += bulletHitHandler;
        shot.Fire(bulletSpeed, mask);
    }

    protected override bool OnHit() => false;

    protected override void OnReload()
    {
        base.OnReload();
        SetTrigger(reloadTrigger);
    }

    private void SetTrigger(string trigger)
    {
        if (animator.Exists())
        {
            animator.ResetTrigger(trigger);
            animator.SetTrigger(trigger);
        }
    }

    private void OnBulletHit(Bullet shot, RaycastHit hit)
    {
        if (hitParticle is not null)
        {
            var effect = PrefabPool.Instantiate(hitParticle, hit.Point, Maths.LookRotation(hit.Normal, System.Numerics.Vector3.UnitY), null);
            if (hit.Transform is { } target)
            {
                // Parenting makes the effect follow a moving target, and keeping the world
                // position leaves it at the hit point.
                effect.Transform.SetParent(target, worldPositionStays: true);
            }
        }
        var hittable = FindHittable(hit.Collider);
        if (hittable is not null)
        {
            // Only a hittable target gets the hit and its sound; other surfaces show just the
            // impact effect.
            hittable.Hit(this, SceneObject);
            if (hitSound is not null)
            {
                GlobalAudioSystem.PlayGuiSound(hitSound, 1f);
            }
        }
    }
}
