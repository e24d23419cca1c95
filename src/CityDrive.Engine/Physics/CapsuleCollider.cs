/*
 * Reduces a capsule to a world-space segment and a radius, which the ray and sphere tests then
 * use. UpdateWorldShape has to run first and again after a change of pose or dimensions, since the
 * mass properties also read the radius and half segment it stores.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>A capsule of total <see cref="height"/> along object axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override ColliderShape Shape => ColliderShape.Capsule;

    internal float HalfSegment { get; private set; }

    internal override void UpdateWorldShape()
    {
        // Values outside 0 to 2 fall to the nearest axis, so 5 acts as z.
        int axis = Math.Clamp(direction, 0, 2);
        var s = Abs(scale);
        float axisScale = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        // The larger of the two crosswise scales applies, which keeps the section round under
        // uneven scaling.
        float radial = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        worldRadius = MathF.Abs(radius) * radial;
        // Height includes both caps: height 2 and radius 0.5 at scale 1 leave 0.5, while height
        // 0.5 would give -0.25 and is held at 0, making a sphere.
        HalfSegment = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - worldRadius);
        worldCenter = position + Vector3.Transform(center * scale, rotation);
        worldBasis = Mat3.FromQuaternion(rotation);
        var dir = axis == 0 ? worldBasis.Column0 : axis == 1 ? worldBasis.Column1 : worldBasis.Column2;
        worldP0 = worldCenter - dir * HalfSegment;
        worldP1 = worldCenter + dir * HalfSegment;
        var e = new Vector3(worldRadius);
        bounds = new Aabb(Vector3.Min(worldP0, worldP1) - e, Vector3.Max(worldP0, worldP1) + e);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayCapsule(origin, dir, worldP0, worldP1, worldRadius, maxDistance, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        var q = Geometry.ClosestPointOnSegment(c, worldP0, worldP1);
        return Vector3.DistanceSquared(q, c) <= (r + worldRadius) * (r + worldRadius);
    }

    internal override bool LocalMassProperties(out float volume, out Vector3 centroid, out Vector3 inertia)
    {
        float r = worldRadius;
        float l = 2f * HalfSegment;
        float cylinder = MathF.PI * r * r * l;
        float sphere = 4f / 3f * MathF.PI * r * r * r;
        volume = cylinder + sphere;
        centroid = center * scale;
        // Leaves before the divisions by volume below, which a zero radius would turn into NaN.
        if (volume <= 0f)
        {
            inertia = Vector3.Zero;
            return false;
        }
        float mc = cylinder / volume, ms = sphere / volume;
        float along = mc * r * r * 0.5f + ms * 0.4f * r * r;
        // The l terms account for the half-spheres sitting at the segment's ends rather than at
        // the centre. With l = 0 both values become 0.4 r², that of a solid sphere.
        float across = mc * (l * l / 12f + r * r * 0.25f) + ms * (0.4f * r * r + l * l * 0.25f + 0.375f * l * r);
        int axis = Math.Clamp(direction, 0, 2);
        inertia = axis == 0 ? new Vector3(along, across, across) : axis == 1 ? new Vector3(across, along, across) : new Vector3(across, across, along);
        return true;
    }
}
