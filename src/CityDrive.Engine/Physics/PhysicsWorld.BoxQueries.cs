/*
 * Finds the colliders that overlap an oriented box, in a broad pass over the grid followed by an
 * exact test per shape. The three public queries differ only in where results go and how many they
 * ask for; OverlapBoxCore does the search and Overlaps the shape test. They share scratch lists
 * held by the world, so one query must finish before another starts on the same world. Each list
 * is emptied after use.
 */
using System.Numerics;

namespace CityDrive.Engine;

// Overlaps of an oriented box, for asking whether a place is free.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Scratch for the mesh case of Overlaps, reused so that a mesh test need not allocate a list.
    /// </summary>
    private readonly List<int> boxTriangles = new(64);

    /// <summary>Colliders overlapping a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A fresh list, as the caller wants an array of its own; int.MaxValue leaves the count
        // uncapped.
        var found = new List<Collider>();
        OverlapBoxCore(center, halfExtents, orientation, layerMask, HitsTriggers(triggers), found, int.MaxValue);
        return found.ToArray();
    }

    /// <summary>Like <see cref="OverlapBox"/> into a caller's buffer; returns how many were written.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = queryResults;
        // Capping at results.Length is what keeps the copy below within the buffer. Entries past
        // the returned count keep their old values.
        OverlapBoxCore(center, halfExtents, orientation, layerMask, HitsTriggers(triggers), found, results.Length);
        for (int i = 0; i < found.Count; i++)
        {
            results[i] = found[i];
        }
        int n = found.Count;
        found.Clear();
        return n;
    }

    /// <summary>Whether any collider overlaps the box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = queryResults;
        // One hit settles the answer, so the search ends there.
        OverlapBoxCore(center, halfExtents, orientation, layerMask, HitsTriggers(triggers), found, 1);
        bool any = found.Count > 0;
        found.Clear();
        return any;
    }

    /// <summary>
    /// Fills results with at most max colliders, clearing it first, so rejected input leaves it
    /// empty. When the cap is reached, which colliders were kept depends on grid order, not
    /// distance.
    /// </summary>
    private void OverlapBoxCore(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool triggers, List<Collider> results, int max)
    {
        results.Clear();
        // Negative half extents count as their size: (-1, 2, 1) acts as (1, 2, 1).
        var h = Vector3.Abs(halfExtents);
        float length = orientation.Length();
        // Summing the components checks all three at once, since a NaN or infinity in one carries
        // into the sum. Writing !(length > 1e-6f) also rejects a NaN length, which length <= 1e-6f
        // would let through.
        if (max <= 0 || !float.IsFinite(center.X + center.Y + center.Z) || !float.IsFinite(h.X + h.Y + h.Z) || !(length > 1e-6f) || !float.IsFinite(length))
        {
            return;
        }
        var basis = Mat3.FromQuaternion(Quaternion.Normalize(orientation));
        var box = BoxOverlap.Bounds(center, basis, h);
        // Outside a step the colliders are synced before the grid is read; during a step this is
        // skipped.
        if (!inStep)
        {
            EnsureSynced();
        }
        GridQuery(box, queryScratch);
        for (int i = 0; i < queryScratch.Count && results.Count < max; i++)
        {
            var c = queryScratch[i];
            // Ordered from cheap to costly: the layer and trigger filter, then the bounds, then
            // the exact shape test.
            if (Accepts(c, layerMask, triggers, null) && c.bounds.Overlaps(box) && Overlaps(c, center, basis, h, box))
            {
                results.Add(c);
            }
        }
        queryScratch.Clear();
    }

    private bool Overlaps(Collider c, Vector3 center, in Mat3 basis, Vector3 h, in Aabb box)
    {
        switch (c.Shape)
        {
            case ColliderShape.Sphere:
                return BoxOverlap.Sphere(center, basis, h, c.worldCenter, c.worldRadius);
            case ColliderShape.Capsule:
                return BoxOverlap.Capsule(center, basis, h, c.worldP0, c.worldP1, c.worldRadius);
            case ColliderShape.Box:
                return BoxOverlap.Box(center, basis, h, c.worldCenter, c.worldBasis, c.worldHalfExtents);
            // Tested as a sphere placed at the wheel's current pose rather than at worldCenter.
            case ColliderShape.Wheel:
                ((WheelCollider)c).GetWorldPose(out var wheel, out _);
                return BoxOverlap.Sphere(center, basis, h, wheel, c.worldRadius);
            case ColliderShape.Mesh:
                var mesh = (MeshCollider)c;
                // The box's axis-aligned bounds only narrow the candidates, so each triangle is
                // still tested against the turned box. A mesh counts by its triangles, not by the
                // space they enclose.
                mesh.QueryTriangles(box, boxTriangles);
                for (int i = 0; i < boxTriangles.Count; i++)
                {
                    mesh.GetTriangle(boxTriangles[i], out var a, out var b, out var t);
                    if (BoxOverlap.Triangle(center, basis, h, a, b, t))
                    {
                        boxTriangles.Clear();
                        return true;
                    }
                }
                boxTriangles.Clear();
                return false;
            // A shape without a case here is reported as not overlapping, so a new ColliderShape
            // needs its own case to be found by box queries.
            default:
                return false;
        }
    }
}
