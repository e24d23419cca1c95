/*
 * Derives an oriented box in world space from the object's pose, center and size, and answers
 * rays, sphere overlaps and mass from it. UpdateWorldShape has to run after a change to any of
 * those inputs, since the ray and sphere tests read only the stored world centre, basis and half
 * extents. It returns early while its kept copies of the inputs still match.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's axes and scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override ColliderShape Shape => ColliderShape.Box;

    // What the world shape was last derived from: a box at rest (the ground, a wall) is not worked
    // out again every step.
    private bool shapeKept;
    private Vector3 keptPosition, keptScale, keptCenter, keptSize;
    private Quaternion keptRotation;

    internal override void UpdateWorldShape()
    {
        if (shapeKept && Maths.SameBits(keptPosition, position) && Maths.SameBits(keptRotation, rotation) && Maths.SameBits(keptScale, scale)
            && Maths.SameBits(keptCenter, center) && Maths.SameBits(keptSize, size))
        {
            return;
        }
        shapeKept = true;
        keptPosition = position;
        keptRotation = rotation;
        keptScale = scale;
        keptCenter = center;
        keptSize = size;
        worldCenter = position + Vector3.Transform(center * scale, rotation);
        worldBasis = Mat3.FromQuaternion(rotation);
        // The absolute value keeps half extents from going negative under a mirrored scale: size 2
        // at scale -3 gives 3.
        worldHalfExtents = Abs(size * scale) * 0.5f;
        var h = worldHalfExtents;
        var b = worldBasis;
        // Reach along each world axis: a box with half extents of 1, turned 45 degrees about Y,
        // reaches about 1.414 along X and Z but still 1 along Y.
        var e = new Vector3(
            MathF.Abs(b.R0.X) * h.X + MathF.Abs(b.R0.Y) * h.Y + MathF.Abs(b.R0.Z) * h.Z,
            MathF.Abs(b.R1.X) * h.X + MathF.Abs(b.R1.Y) * h.Y + MathF.Abs(b.R1.Z) * h.Z,
            MathF.Abs(b.R2.X) * h.X + MathF.Abs(b.R2.Y) * h.Y + MathF.Abs(b.R2.Z) * h.Z);
        bounds = new Aabb(worldCenter - e, worldCenter + e);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayBox(origin, direction, worldCenter, worldBasis, worldHalfExtents, maxDistance, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        var q = Geometry.ClosestPointOnBox(c, worldCenter, worldBasis, worldHalfExtents, out _);
        return Vector3.DistanceSquared(q, c) <= r * r;
    }

    internal override bool LocalMassProperties(out float volume, out Vector3 centroid, out Vector3 inertia)
    {
        var h = worldHalfExtents;
        volume = 8f * h.X * h.Y * h.Z;
        // Scaled but not rotated or moved, so relative to the object's position in its own axes.
        centroid = center * scale;
        // Per unit of mass, about the centroid: half extents 1, 2, 3 give (13, 10, 5) / 3.
        inertia = new Vector3(h.Y * h.Y + h.Z * h.Z, h.X * h.X + h.Z * h.Z, h.X * h.X + h.Y * h.Y) / 3f;
        return volume > 0f;
    }
}
