using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

// Operations: moving, refreshing, knocking down, hits, the ragdoll and the animator.
public partial class Citizen
{
    /// <summary>Heads for <paramref name="position"/>, or keeps it for when the agent is back on the walk graph.</summary>
    public virtual void MoveToPosition(Vector3 position)
    {
        if (agent.Exists() && agent.isOnGraph)
        {
            agent.SetDestination(position);
        }
        else
        {
            mainDestination = position;
        }
    }

    /// <summary>Stands the pedestrian up and resets its state, route and event subscribers.</summary>
    public virtual void Refresh()
    {
        CancelInvoke(nameof(Refresh));
        KnockedDownBy = null;
        bool wasDown = IsKnockedDown;
        if (wasDown && rootBone is not null && rootBone.ChildCount > 0)
        {
            Transform.Position = rootBone.GetChild(0).Position;
        }
        // Standing up where the body lay can be metres from where it was filed.
        laneGrid.Invalidate();
        RestorePose();
        ClearCrosswalkState();
        if (animator.Exists())
        {
            animator.Enabled = true;
            animator.ResetTrigger(AWAKE_TRIGGER);
            if (wasDown)
            {
                animator.SetTrigger(AWAKE_TRIGGER);
            }
        }
        IsDead = false;
        IsKnockedDown = false;
        SetFallen(false);
        StopRagdollBodies();
        KeepBonesApart(true);
        SetShadowVisible(true);
        ClearRoute();
        SetRagdollPhysicsEnabled(enteredCount > 0);
        onRequestDestination = null;
        onDead = null;
        onReachDestination = null;
    }

    /// <summary>Knocks the pedestrian down; it dies unless <paramref name="alive"/> is set or it is immortal.</summary>
    public virtual void KnockDown(bool alive)
    {
        bool survives = alive || immortal;
        IsDead = !survives;
        IsKnockedDown = true;
        if (agent.Exists())
        {
            mainDestination = agent.destination;
            agent.Enabled = false;
        }
        if (animator.Exists())
        {
            animator.Enabled = false;
        }
        SetShadowVisible(false);
        StopRagdollBodies();
        KeepBonesApart(false);
        // Down means lying as a ragdoll, whatever is near.
        SetRagdollPhysicsEnabled(true);
        SetFallen(true);
        if (survives)
        {
            Invoke(nameof(Refresh), KNOCK_DOWN_TIME);
        }
        PlayDeadSound();
        onDead?.Invoke(this);
        onCitizenDead?.Invoke(this);
    }

    /// <summary>A weapon hit knocks it down when it is hittable and standing.</summary>
    public virtual void Hit(Weapon weapon, SceneObject hitter)
    {
        if (hittable && !IsDead && !IsKnockedDown)
        {
            KnockDown(false);
        }
    }

    public void SetWalkableArea(int areaMask)
    {
        if (agent.Exists())
        {
            agent.areaMask = areaMask;
        }
    }

    /// <summary>Drops the agent's path and both stored destinations.</summary>
    public void ClearRoute()
    {
        if (agent.Exists() && agent.hasPath)
        {
            agent.ResetPath();
        }
        mainDestination = Vector3.Zero;
        crosswalkDestination = Vector3.Zero;
    }

    /// <summary>Moves the bones to the fallen layer, or back to their own.</summary>
    private void SetFallen(bool fallen)
    {
        int layer = fallen ? Runtime.Layers.NameToLayer(FALLEN_LAYER) : -1;
        for (int i = 0; i < ragdollRigs.Length; i++)
        {
            var rig = ragdollRigs[i];
            if (rig.Exists())
            {
                rig.SceneObject.Layer = layer >= 0 ? layer : ragdollLayers[i];
            }
        }
    }

    /// <summary>Ragdoll bodies simulated with their colliders on, or kinematic with them off.</summary>
    public void SetRagdollPhysicsEnabled(bool enabled)
    {
        ragdollPhysical = enabled;
        for (int i = 0; i < ragdollRigs.Length; i++)
        {
            var rig = ragdollRigs[i];
            if (!rig.Exists())
            {
                continue;
            }
            rig.isKinematic = !enabled;
            var collider = ragdollColliders[i];
            if (collider.Exists())
            {
                collider.Enabled = enabled;
            }
        }
    }

    /// <summary>
    /// The nearest hit of a ray on the body of a standing pedestrian whose ragdoll rests: its
    /// colliders are kept out of the physics world until something comes near, so physics rays pass
    /// through it. Weapons add this to their physics ray. Only non-trigger colliders on
    /// <paramref name="mask"/> count; the hit names the bone's collider, so the hit finds this
    /// pedestrian among the collider's parents as any other hit does.
    /// </summary>
    public static bool RaycastRestingBodies(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }
        direction /= length;
        bool found = false;
        float nearest = maxDistance;
        for (int i = 0; i < enabledCitizens.Count; i++)
        {
            var citizen = enabledCitizens[i];
            if (citizen.ragdollPhysical || !citizen.Exists() || !citizen.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            // Skip bodies the ray passes too far from.
            var toRoot = citizen.Transform.Position - origin;
            float along = Vector3.Dot(toRoot, direction);
            float reach = citizen.bodyReach;
            if (along < -reach || along > nearest + reach || (toRoot - direction * along).LengthSquared() > reach * reach)
            {
                continue;
            }
            var colliders = citizen.ragdollColliders;
            for (int c = 0; c < colliders.Length; c++)
            {
                var collider = colliders[c];
                if (collider is null || collider.isTrigger || !collider.Exists()
                    || !Utilities.IsMaskContainsLayer(mask, collider.SceneObject.Layer))
                {
                    continue;
                }
                if (collider.RaycastEvenIfDisabled(origin, direction, out var bodyHit, nearest) && bodyHit.Distance < nearest)
                {
                    nearest = bodyHit.Distance;
                    hit = bodyHit;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// The nearest standing pedestrian inside a flat lane ahead: from <paramref name="origin"/> along
    /// <paramref name="direction"/> for <paramref name="length"/> metres, <paramref name="halfWidth"/>
    /// to each side. Whether or not its ragdoll rests, a thin ray can pass beside a walker that the
    /// car's body would meet, so cars ask this as well as their ray. Only pedestrians whose layer is
    /// in <paramref name="mask"/> count; <paramref name="distance"/> is along the lane to the body's near side.
    /// </summary>
    public static bool FindInLane(Vector3 origin, Vector3 direction, float length, float halfWidth, int mask, out float distance)
    {
        distance = length;
        direction.Y = 0f;
        float norm = direction.Length();
        if (norm < 1e-6f || !(length > 0f))
        {
            return false;
        }
        direction /= norm;
        bool found = false;
        var crowd = enabledCitizens;
        var grid = laneGrid;
        grid.Refresh(crowd);

        // Every walker that can count stands within the lane, lengthened by a radius at each end and
        // widened by one at each side: only the cells under that box are read.
        float radius = grid.MaxRadius;
        var start = origin - direction * radius;
        var end = origin + direction * (length + radius);
        float reach = MathF.Max(0f, halfWidth + radius) + CitizenGrid.Slack;
        var min = new Vector2(MathF.Min(start.X, end.X) - reach, MathF.Min(start.Z, end.Z) - reach);
        var max = new Vector2(MathF.Max(start.X, end.X) + reach, MathF.Max(start.Z, end.Z) + reach);
        if (!(CitizenGrid.CellsIn(min, max) <= crowd.Count))
        {
            // A lane longer than the crowd is large: reading everyone is cheaper than the cells.
            for (int i = 0; i < crowd.Count; i++)
            {
                found |= crowd[i].InLane(origin, direction, halfWidth, mask, ref distance);
            }
            return found;
        }
        int x0 = CitizenGrid.Cell(min.X), x1 = CitizenGrid.Cell(max.X);
        int z0 = CitizenGrid.Cell(min.Y), z1 = CitizenGrid.Cell(max.Y);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int i = grid.First(x, z); i >= 0; i = grid.Next(i))
                {
                    if (grid.IsIn(i, x, z))
                    {
                        found |= crowd[i].InLane(origin, direction, halfWidth, mask, ref distance);
                    }
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Whether this walker stands in the lane nearer than <paramref name="distance"/>, which it then
    /// shortens to the walker's near side; <paramref name="direction"/> is flat and of unit length.
    /// </summary>
    private bool InLane(Vector3 origin, Vector3 direction, float halfWidth, int mask, ref float distance)
    {
        if (IsKnockedDown || !this.Exists() || !SceneObject.ActiveInHierarchy || !Utilities.IsMaskContainsLayer(mask, SceneObject.Layer))
        {
            return false;
        }
        var to = Transform.Position - origin;
        to.Y = 0f;
        float radius = agent.Exists() ? agent.radius : DefaultLaneRadius;
        float along = Vector3.Dot(to, direction);
        if (along < -radius || along - radius >= distance)
        {
            return false;
        }
        float side = (to - direction * along).Length();
        if (side > halfWidth + radius)
        {
            return false;
        }
        distance = MathF.Max(0f, along - radius);
        return true;
    }

    /// <summary>The animator's bone of the figure; none without an animator.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) => animator.Exists() ? animator.GetBoneTransform(bone) : null;

    public virtual void UpdateAnimator()
    {
        if (!animator.Exists())
        {
            return;
        }
        float speed = agent.Exists() && agent.Enabled && walkSpeed != 0f ? agent.velocity.Length() / walkSpeed : 0f;
        animator.SetFloat(SPEED_PARAMETER, speed);
    }
}
