/*
 * Caches a sphere's world centre, radius and box from the collider's pose and scale, then answers
 * ray, overlap and mass queries from them, so UpdateWorldShape must run after a change before
 * those queries see it.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A sphere around <see cref="center"/> (object space), scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override ColliderShape Shape => ColliderShape.Sphere;

    internal override void UpdateWorldShape()
    {
        worldCenter = position + Vector3.Transform(center * scale, rotation);
        // Absolute values keep mirrored scales positive: radius 0.5 at scale (1, -3, 2) gives 1.5.
        worldRadius = MathF.Abs(radius) * MaxComponent(Abs(scale));
        worldBasis = Mat3.FromQuaternion(rotation);
        var e = new Vector3(worldRadius);
        bounds = new Aabb(worldCenter - e, worldCenter + e);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RaySphere(origin, direction, worldCenter, worldRadius, maxDistance, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 c, float r) => Vector3.DistanceSquared(c, worldCenter) <= (r + worldRadius) * (r + worldRadius);

    internal override bool LocalMassProperties(out float volume, out Vector3 centroid, out Vector3 inertia)
    {
        float r = worldRadius;
        volume = 4f / 3f * MathF.PI * r * r * r;
        centroid = center * scale;
        // Per unit mass, as for a solid sphere; Rigidbody weights it by volume share.
        inertia = new Vector3(0.4f * r * r);
        // At zero radius this is false, and Rigidbody leaves the collider out of its mass sums.
        return volume > 0f;
    }
}
