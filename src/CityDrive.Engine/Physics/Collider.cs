using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigid body among its object and
/// parents (a compound body) or is static without one. It takes part in the physics world while
/// enabled on an active object; its layer is its object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and is never pushed or pushes.</summary>
    public bool isTrigger;

    /// <summary>Friction and bounce for contacts, and the surface identity ground lookups key on.</summary>
    public PhysicsMaterial? sharedMaterial;

    /// <summary>
    /// Layers whose colliders this one never meets (no contacts, no trigger or collision events),
    /// on top of the world's layer rules. Queries are not affected. A zone that listens only for
    /// some layers leaves the rest out, so crowds of other things inside it cost nothing.
    /// </summary>
    public int excludeLayers;

    internal PhysicsWorld? world;
    internal int proxyId;
    internal Rigidbody? body;

    /// <summary>The object's layer, kept by the object while this collider is in a world.</summary>
    internal int objectLayer;
    internal Transform? lastParent;
    internal bool attachDirty = true;

    // World pose and the pose relative to the body's object, refreshed each step.
    internal Vector3 position;
    internal Quaternion rotation = Quaternion.Identity;
    internal Vector3 scale = Vector3.One;
    internal Vector3 relativePosition;
    internal Quaternion relativeRotation = Quaternion.Identity;
    internal bool poseValid;
    internal int sleepPoseVersion;

    /// <summary>The step in which this collider of no body last came or moved.</summary>
    internal int movedStep = -1;

    // World shape, derived from the pose.
    internal Vector3 worldCenter;
    internal Mat3 worldBasis = Mat3.Identity;
    internal Vector3 worldHalfExtents;
    internal Vector3 worldP0;
    internal Vector3 worldP1;
    internal float worldRadius;
    internal Aabb bounds;

    // The physics events the behaviours on this object and its body's object override, kept
    // while no component comes or goes and the body stays the same.
    internal PhysicsCallbacks heardEvents;
    internal int heardVersion = -1;
    internal Rigidbody? heardBody;

    // Broad-phase bookkeeping.
    internal int queryStamp;
    internal bool inGrid;
    internal bool large;
    internal int cellMinX;
    internal int cellMinZ;
    internal int cellMaxX;
    internal int cellMaxZ;

    // The lists of the cells a collider spanning at most 2 x 2 cells sits in (by x, then z), so its
    // own pair search and its body's wheel rays reach them without the cell table, whose buckets a
    // large world has let go cold by the time the next car comes.
    internal List<Collider>? cell00;
    internal List<Collider>? cell10;
    internal List<Collider>? cell01;
    internal List<Collider>? cell11;

    internal abstract ColliderShape Shape { get; }

    /// <summary>The body this collider moves with; null when static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (world is not null && !attachDirty)
            {
                return body;
            }
            var found = SceneObject.GetComponentInParent<Rigidbody>();
            return found.Exists() ? found : null;
        }
    }

    /// <summary>The physics world this collider is registered with, if any.</summary>
    public PhysicsWorld? PhysicsWorld => world;

    protected override void OnEnable() => PhysicsWorld.Install(Runtime).AddCollider(this);

    protected override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Casts a ray against this collider alone (registered and enabled or not).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return IsActiveAndEnabled && CastAlone(origin, direction, out hit, maxDistance);
    }

    /// <summary>
    /// Casts a ray against this collider's shape at its object's pose, also while the collider is
    /// disabled (kept out of the physics world); nothing on an inactive object.
    /// </summary>
    public bool RaycastEvenIfDisabled(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return !IsDestroyed && SceneObject.ActiveInHierarchy && CastAlone(origin, direction, out hit, maxDistance);
    }

    private bool CastAlone(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-12f)
        {
            return false;
        }
        direction /= length;
        SyncPose();
        if (!RaycastShape(origin, direction, maxDistance, out float t, out var normal))
        {
            return false;
        }
        hit = new RaycastHit { Point = origin + direction * t, Normal = normal, Distance = t, Collider = this };
        return true;
    }

    /// <summary>Marks shape fields (size, radius, centre) as changed so the body's mass properties follow.</summary>
    public void ShapeChanged()
    {
        if (body is not null)
        {
            body.massDirty = true;
        }
    }

    internal void SyncPose()
    {
        var t = Transform;
        SetPose(t.Position, t.Rotation, t.LossyScale);
    }

    internal void SetPose(Vector3 worldPosition, Quaternion worldRotation, Vector3 worldScale)
    {
        position = worldPosition;
        rotation = worldRotation;
        scale = worldScale;
        poseValid = true;
        UpdateWorldShape();
    }

    /// <summary>Derives the world shape and bounds from the pose.</summary>
    internal abstract void UpdateWorldShape();

    /// <summary>Ray test against the world shape; a ray starting inside reports nothing. Direction is unit.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Whether the world shape overlaps a sphere.</summary>
    internal abstract bool OverlapsSphere(Vector3 center, float radius);

    /// <summary>
    /// Volume, centroid (in the collider's own axes, scaled) and principal inertia per unit mass about
    /// the centroid along the collider's axes; false for shapes that add no mass.
    /// </summary>
    internal virtual bool LocalMassProperties(out float volume, out Vector3 centroid, out Vector3 inertia)
    {
        volume = 0f;
        centroid = Vector3.Zero;
        inertia = Vector3.Zero;
        return false;
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
