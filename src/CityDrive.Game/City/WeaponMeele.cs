/*
 * Fills in the shot cycle that Weapon runs: its routine calls OnFire at once to start the swing,
 * then OnHit after timeToHit to cast a ray from the camera, notify what was struck, show an effect
 * and push the body.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>A melee weapon: the blow lands along the view, <see cref="Weapon.range"/> metres deep, when the hit check runs.</summary>
public class WeaponMeele : Weapon
{
    public string fireTrigger = "fire";

    /// <summary>Push on a struck rigid body.</summary>
    public float force = 1000f;
    public Animator? animator;

    protected override void Awake()
    {
        // The base creates mainAudio; without it PlayOnce stays silent.
        base.Awake();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnFire()
    {
        if (animator.Exists())
        {
            // Clears a trigger still pending from an earlier blow before setting it anew.
            animator.ResetTrigger(fireTrigger);
            animator.SetTrigger(fireTrigger);
        }
    }

    protected override bool OnHit()
    {
        var view = StaticCamera.Transform;
        if (view is null)
        {
            return false;
        }
        if (!Raycast(view.Position, view.Forward, out var hit, range, mask))
        {
            return false;
        }
        var hittable = FindHittable(hit.Collider);
        ObjectTemplate? effect;
        if (hittable is not null)
        {
            hittable.Hit(this, SceneObject);
            effect = hitParticle;
        }
        else
        {
            effect = groundHitParticle;
        }
        if (effect is not null)
        {
            var obj = PrefabPool.Instantiate(effect, hit.Point, Maths.LookRotation(hit.Normal, Vector3.UnitY), null);
            obj.GetComponent<ParticleSystem>()?.Play();
        }
        if (hit.Rigidbody is { } body && body.Exists())
        {
            // The normal faces out of the surface, so its negative pushes the body away from the
            // blow.
            body.AddForceAtPosition(-hit.Normal * force, hit.Point);
        }
        // Plain ground counts as a hit too, so hitSound plays.
        return true;
    }
}
