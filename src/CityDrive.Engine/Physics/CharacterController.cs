using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// An upright capsule moved by code rather than by forces. <see cref="Move"/> sweeps it through the
/// world's solid colliders: it slides along walls, walks up slopes up to <see cref="slopeLimit"/>,
/// climbs steps up to <see cref="stepOffset"/> while on the ground, and keeps <see cref="skinWidth"/>
/// of space around itself. It reports the colliders it touched to behaviours on its object
/// (<see cref="IControllerColliderHitReceiver"/>). Its capsule takes part in trigger events, and
/// rigid bodies collide with it as with a static shape; nothing pushes it. Moving its transform
/// teleports it.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Hits kept per move; later ones in the same move are dropped.</summary>
    internal const int MaxHits = 16;

    /// <summary>Total height of the capsule, hemispheres included, in object units.</summary>
    public float height = 2f;

    public float radius = 0.5f;

    /// <summary>The capsule's centre in object space.</summary>
    public Vector3 center;

    /// <summary>The steepest ground, in degrees from level, the controller walks up.</summary>
    public float slopeLimit = 45f;

    /// <summary>The highest ledge, in metres, the controller steps onto while walking on the ground.</summary>
    public float stepOffset = 0.3f;

    /// <summary>The gap the controller keeps between its capsule and other colliders, in metres.</summary>
    public float skinWidth = 0.08f;

    internal readonly ControllerColliderHit[] hits = new ControllerColliderHit[MaxHits];
    internal int hitCount;
    private CollisionFlags flags;
    private Vector3 velocity;
    private bool warnedInvalidMotion;

    internal override ColliderShape Shape => ColliderShape.Capsule;

    /// <summary>Where the last move touched the capsule.</summary>
    public CollisionFlags CollisionFlags => flags;

    /// <summary>Whether the bottom of the capsule touched something during the last move.</summary>
    public bool IsGrounded => (flags & CollisionFlags.Below) != 0;

    /// <summary>The displacement of the last move over the time of the frame or step it ran in.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>The capsule's radius in world units.</summary>
    internal float WorldRadius => worldRadius;

    /// <summary>
    /// Moves by <paramref name="motion"/> (world space, metres) with collisions and returns where
    /// the capsule was touched. The touched colliders reach the object's hit receivers before it returns.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || world is null)
        {
            Log.Error("Move called on an inactive character controller on " + Name + ".");
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            if (!warnedInvalidMotion)
            {
                warnedInvalidMotion = true;
                Log.Error("Character controller on " + Name + " was asked to move by an invalid motion; it stays where it is.");
            }
            return flags;
        }
        var start = Transform.Position;
        hitCount = 0;
        flags = world.MoveCharacter(this, motion);
        float dt = Runtime.Time.DeltaTime;
        velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
        DeliverHits();
        return flags;
    }

    internal void AddHit(in ControllerColliderHit hit)
    {
        if (hitCount < MaxHits)
        {
            hits[hitCount++] = hit;
        }
    }

    private void DeliverHits()
    {
        int count = hitCount;
        var components = SceneObject.Components;
        for (int h = 0; h < count; h++)
        {
            // By index: a receiver may add or remove components while it hears the hit.
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IControllerColliderHitReceiver receiver and Behaviour b && b.IsActiveAndEnabled)
                {
                    try
                    {
                        receiver.OnControllerColliderHit(hits[h]);
                    }
                    catch (Exception ex)
                    {
                        Runtime.ReportException(b, ex);
                    }
                }
            }
        }
    }

    internal override void UpdateWorldShape()
    {
        var s = Abs(scale);
        worldRadius = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, MathF.Abs(height) * s.Y * 0.5f - worldRadius);
        worldCenter = position + Vector3.Transform(center * scale, rotation);
        worldBasis = Mat3.Identity;
        // Always upright, whatever the object's rotation.
        worldP0 = worldCenter - Vector3.UnitY * half;
        worldP1 = worldCenter + Vector3.UnitY * half;
        var e = new Vector3(worldRadius);
        bounds = new Aabb(worldP0 - e, worldP1 + e);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayCapsule(origin, dir, worldP0, worldP1, worldRadius, maxDistance, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        var q = Geometry.ClosestPointOnSegment(c, worldP0, worldP1);
        return Vector3.DistanceSquared(q, c) <= (r + worldRadius) * (r + worldRadius);
    }
}
