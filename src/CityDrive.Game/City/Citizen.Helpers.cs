using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

// Helpers: heading, crosswalk subscriptions, ragdoll bodies, pose, shadow and sound.
public partial class Citizen
{
    private void Head(Vector3 target)
    {
        if (agent.Exists() && agent.isOnGraph)
        {
            agent.SetDestination(target);
        }
    }

    private void TurnToward(Vector3 target, float factor)
    {
        var flat = target - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-6f)
        {
            return;
        }
        var forward = Transform.Forward;
        forward.Y = 0f;
        var turned = Vector3.Lerp(forward, Vector3.Normalize(flat), Maths.Clamp01(factor));
        if (turned.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Maths.LookRotation(turned, Vector3.UnitY);
        }
    }

    private void Subscribe(CrosswalkLine line)
    {
        Unsubscribe();
        line.onStateChanged += crosswalkHandler;
        subscribedLine = line;
    }

    private void Unsubscribe()
    {
        if (subscribedLine is not null)
        {
            subscribedLine.onStateChanged -= crosswalkHandler;
            subscribedLine = null;
        }
    }

    private void ClearCrosswalkState()
    {
        Unsubscribe();
        CrosswalkLine = null;
        IsWaitingCrosswalk = false;
        IsPassingCrosswalk = false;
    }

    private void StopRagdollBodies()
    {
        foreach (var rig in ragdollRigs)
        {
            if (rig.Exists())
            {
                rig.velocity = Vector3.Zero;
                rig.angularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// While it stands its animation holds its bones, so they need not meet the other pedestrians'
    /// bones around them (a waiting crowd would push each other every step for nothing); lying
    /// down they meet everything.
    /// </summary>
    private void KeepBonesApart(bool standing)
    {
        int mask = standing ? 1 << SceneObject.Layer : 0;
        for (int i = 0; i < ragdollColliders.Length; i++)
        {
            var collider = ragdollColliders[i];
            if (collider.Exists())
            {
                collider.excludeLayers = mask;
            }
        }
    }

    /// <summary>The bones back in the pose they had when the pedestrian woke.</summary>
    private void RestorePose()
    {
        for (int i = 0; i < ragdollRigs.Length; i++)
        {
            var rig = ragdollRigs[i];
            if (!rig.Exists())
            {
                continue;
            }
            var t = rig.Transform;
            t.LocalPosition = restPositions[i];
            t.LocalRotation = restRotations[i];
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
        }
    }

    private void SetShadowVisible(bool visible)
    {
        if (shadowSprite.Exists())
        {
            shadowSprite.Enabled = visible;
        }
    }

    private void PlayDeadSound()
    {
        AudioClip? clip = null;
        if (lowFrequiencyDeadSound.Length > 0 && Rng.Value < LOW_FRIQUENCY_TRESHOLD)
        {
            clip = lowFrequiencyDeadSound.GetRandom();
        }
        else if (deadSound.Length > 0)
        {
            clip = deadSound.GetRandom();
        }
        if (clip is null)
        {
            return;
        }
        var head = GetBoneTransform(HumanBodyBones.Head);
        GlobalAudioSystem.PlayClipAtPoint(clip, head?.Position ?? Transform.Position, deadSoundVolume, GlobalAudioSystem.Config.FX);
    }

    // The proximity sphere meets only the layers it counts: the crowd around it (its own bones and
    // the other pedestrians) makes no pairs at all.
    private void ListenOnlyForMask()
    {
        if (proximity.Exists() && proximity.isTrigger)
        {
            proximity.excludeLayers = ~collisionMask;
        }
    }

    private bool Counts(Collider other) =>
        other.Exists() && !IsOwn(other.Transform) && Utilities.IsMaskContainsLayer(collisionMask, other.SceneObject.Layer);

    private bool IsOwn(Transform t)
    {
        var root = Transform;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }
}
