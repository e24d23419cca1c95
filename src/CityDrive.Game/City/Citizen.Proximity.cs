/*
 * Counts nearby colliders to switch the ragdoll between physics and rest, and turns a fast enough
 * collision, on the walker or forwarded from its ragdoll root, into a knock-down.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

// Proximity and collisions: triggers around the walker and the hits that knock it down.
public partial class Citizen
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other))
        {
            return;
        }
        enteredCount++;
        if (enteredCount == 1)
        {
            SetRagdollPhysicsEnabled(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        // An unmatched exit must not push the count below zero, or the next entry would miss 1.
        if (!Counts(other) || enteredCount == 0)
        {
            return;
        }
        enteredCount--;
        if (enteredCount == 0)
        {
            // A body still lying stays simulated after the last collider leaves.
            SetRagdollPhysicsEnabled(IsKnockedDown);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsDead || IsKnockedDown || !hittable)
        {
            return;
        }
        var other = collision.Collider;
        if (!other.Exists() || IsOwn(other.Transform))
        {
            return;
        }
        // Compares squares: the default 1.5 m/s gives a threshold of 2.25.
        if (Utilities.IsMaskContainsLayer(Settings.citizenConfig.collisionMask, other.SceneObject.Layer)
            && collision.RelativeVelocity.LengthSquared() >= knockDownSpeed * knockDownSpeed)
        {
            // Set before KnockDown, so its onDead and onCitizenDead subscribers can read it.
            KnockedDownBy = other;
            KnockDown(false);
        }
    }

    /// <summary>A collision that began on the ragdoll's root bone.</summary>
    internal void OnRagdollCollision(Collision collision) => OnCollisionEnter(collision);
}
