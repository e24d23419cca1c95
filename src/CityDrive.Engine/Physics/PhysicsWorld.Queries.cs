/*
 * Answers ray casts and sphere overlaps against the world's colliders. The public ray methods all
 * end in RaycastCore, which tests the large colliders first, then those in the grid cells the ray
 * crosses, and passes each candidate through TestRay. The sphere methods share OverlapCore, which
 * takes candidates from the grid and keeps those whose shape touches the sphere. Outside a step,
 * both first call EnsureSynced so that poses and grid match the transforms. The scratch lists and
 * query stamps are shared by the whole world, so one query must finish before another begins.
 */
using System.Numerics;

namespace CityDrive.Engine;

// Ray casts and sphere overlaps. A ray that starts inside a collider does not report it.
public sealed partial class PhysicsWorld
{
    public const int AllLayers = -1;

    /// <summary>
    /// Reused by RaycastAll and RaycastNonAlloc; the next such call overwrites it, so callers get
    /// copies and not the list.
    /// </summary>
    private readonly List<RaycastHit> hitScratch = new(16);
    /// <summary>
    /// Filled by AddCollider and read again at each query, since a new collider may still be moved
    /// into place after the frame's full sync.
    /// </summary>
    private readonly List<Collider> unsynced = new();
    /// <summary>
    /// Frame and step of the last full sync; a change in either makes the next query sync again.
    /// </summary>
    private int syncedFrame = -1;
    private int syncedStep = -1;

    /// <summary>
    /// When set, every query first reads every collider's transform. Otherwise queries read them at
    /// the first query of each frame or step, and colliders added since the last step at every query.
    /// </summary>
    public bool autoSyncTransforms;

    /// <summary>Reads every collider's pose from its transform now, for queries after moving objects mid-frame.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.SyncPose();
            // The grid entry follows the new pose, or the cell walk would look for the collider
            // where it used to be.
            GridUpdate(c);
        }
        MarkSynced();
    }

    private void MarkSynced()
    {
        syncedFrame = runtime.Time.FrameCount;
        syncedStep = stepCount;
    }

    private void EnsureSynced()
    {
        // With autoSyncTransforms set, each query made outside a step pays for a pass over all
        // colliders.
        if (autoSyncTransforms || syncedFrame != runtime.Time.FrameCount || syncedStep != stepCount)
        {
            SyncTransforms();
            return;
        }
        for (int i = 0; i < unsynced.Count; i++)
        {
            var c = unsynced[i];
            if (c.world == this)
            {
                c.SyncPose();
                GridUpdate(c);
            }
        }
    }

    /// <summary>
    /// An explicit Collide wins over the world's setting; queriesHitTriggers counts only under
    /// UseGlobal, and any other value leaves triggers out.
    /// </summary>
    private bool HitsTriggers(QueryTriggerInteraction rule) =>
        rule == QueryTriggerInteraction.Collide || (rule == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    // The layer last: a wheel's ray meets its own car's colliders first, and those are turned away
    // without reaching into their objects.
    private static bool Accepts(Collider c, int layerMask, bool triggers, Rigidbody? ignoreBody) =>
        (ignoreBody is null || c.body != ignoreBody) && (triggers || !c.isTrigger) && (layerMask & (1 << c.objectLayer)) != 0;

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastCore(origin, direction, out hit, maxDistance, layerMask, HitsTriggers(triggers), null, all: null);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastCore(origin, direction, out _, maxDistance, layerMask, HitsTriggers(triggers), null, all: null);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        RaycastCore(origin, direction, out _, maxDistance, layerMask, HitsTriggers(triggers), null, hitScratch);
        return hitScratch.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's buffer; returns how many hits were written (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        RaycastCore(origin, direction, out _, maxDistance, layerMask, HitsTriggers(triggers), null, hitScratch);
        // When more colliders are hit than the buffer holds, the farthest are dropped: 5 hits into
        // 3 slots writes the nearest 3 and returns 3. Slots past the returned count keep their old
        // contents.
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = hitScratch[i];
        }
        return n;
    }

    /// <summary>
    /// With a null list it finds the nearest hit only, narrowing the search as it goes; with a list
    /// it gathers all hits, sorts them and returns the first as hit. A null ignoreBody turns no
    /// collider away.
    /// </summary>
    internal bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool triggers,
        Rigidbody? ignoreBody, List<RaycastHit>? all, Collider? near = null)
    {
        hit = default;
        all?.Clear();
        float length = direction.Length();
        // The negated comparison also refuses a NaN distance, and one NaN or infinite coordinate
        // makes the sum non-finite. The list is already cleared, so a refused ray leaves no hits
        // from an earlier query.
        if (length < 1e-12f || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }
        // Distances are then in world units whatever the direction's length: (0, 0, 5) with a
        // maximum of 10 reaches 10 units, not 50.
        var dir = direction / length;
        // Within a step the poses are used as they stand. Outside it the sync must come before the
        // cell walk, as it may move colliders between cells.
        if (!inStep)
        {
            EnsureSynced();
        }
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        // Marks the colliders this query has already tested, without a set to fill and clear.
        int stamp = NextQueryStamp();
        for (int i = 0; i < largeColliders.Count; i++)
        {
            var c = largeColliders[i];
            c.queryStamp = stamp;
            TestRay(c, origin, dir, layerMask, triggers, ignoreBody, all, maxDistance, ref best, ref bestCollider, ref bestNormal);
        }
        var ray = BeginRay(origin, dir, maxDistance);
        if (ray.Active)
        {
            var walker = ray.Walker;
            while (walker.Next(out int cx, out int cz, out float entry))
            {
                // A cell entered beyond the best hit cannot hold a nearer one: with a hit at 12,
                // the walk ends at a cell entered at 15. Gathering all hits needs the walk to go
                // on.
                if (all is null && entry > best)
                {
                    break;
                }
                if (!TryGetCell(near, cx, cz, out var list))
                {
                    continue;
                }
                for (int k = 0; k < list.Count; k++)
                {
                    var c = list[k];
                    // A collider can be listed in several cells; testing it again would waste time
                    // and, when gathering, report it twice.
                    if (c.queryStamp == stamp)
                    {
                        continue;
                    }
                    c.queryStamp = stamp;
                    TestRay(c, origin, dir, layerMask, triggers, ignoreBody, all, maxDistance, ref best, ref bestCollider, ref bestNormal);
                }
            }
        }
        if (all is not null)
        {
            // Nearest first; insertion sort keeps equal distances in visiting order.
            for (int i = 1; i < all.Count; i++)
            {
                var h = all[i];
                int j = i - 1;
                while (j >= 0 && all[j].Distance > h.Distance)
                {
                    all[j + 1] = all[j];
                    j--;
                }
                all[j + 1] = h;
            }
            if (all.Count > 0)
            {
                hit = all[0];
                return true;
            }
            return false;
        }
        if (bestCollider is null)
        {
            return false;
        }
        hit = new RaycastHit { Point = origin + dir * best, Normal = bestNormal, Distance = best, Collider = bestCollider };
        return true;
    }

    private static void TestRay(Collider c, Vector3 origin, Vector3 dir, int layerMask, bool triggers, Rigidbody? ignoreBody,
        List<RaycastHit>? all, float maxDistance, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (!Accepts(c, layerMask, triggers, ignoreBody))
        {
            return;
        }
        // In a nearest search the limit shrinks to the best hit so far, so farther colliders fail
        // at the cheap bounds test. When gathering it stays at the full distance.
        float limit = all is null ? best : maxDistance;
        if (!RayBounds(c.bounds, origin, dir, limit))
        {
            return;
        }
        if (!c.RaycastShape(origin, dir, limit, out float t, out var normal))
        {
            return;
        }
        if (all is not null)
        {
            all.Add(new RaycastHit { Point = origin + dir * t, Normal = normal, Distance = t, Collider = c });
            return;
        }
        // best starts at maxDistance, so the null check lets a first hit at exactly that distance
        // count. After that only a strictly nearer hit replaces it, and a tie keeps the collider
        // tested first.
        if (bestCollider is null || t < best)
        {
            best = t;
            bestCollider = c;
            bestNormal = normal;
        }
    }

    private static bool RayBounds(in Aabb box, Vector3 o, Vector3 d, float maxT)
    {
        // A component near zero gets a large finite reciprocal: 1/0 would be infinite, and
        // infinity times a zero offset is NaN.
        var inv = new Vector3(
            MathF.Abs(d.X) > 1e-12f ? 1f / d.X : 1e12f,
            MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : 1e12f,
            MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : 1e12f);
        // The small margin keeps flat boxes and grazing rays from being lost to rounding; the
        // shape test that follows decides.
        return box.Expanded(1e-4f).RayHit(o, inv, maxT);
    }

    /// <summary>Colliders overlapping a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<Collider>();
        OverlapCore(center, radius, layerMask, HitsTriggers(triggers), found, int.MaxValue);
        return found.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's buffer; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = queryResults;
        // The buffer's length is the limit, so the copy below cannot run past its end; an empty
        // buffer gives 0.
        OverlapCore(center, radius, layerMask, HitsTriggers(triggers), found, results.Length);
        for (int i = 0; i < found.Count; i++)
        {
            results[i] = found[i];
        }
        int n = found.Count;
        found.Clear();
        return n;
    }

    /// <summary>Whether any collider overlaps a sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = queryResults;
        // One match answers the question, so the search stops at the first.
        OverlapCore(center, radius, layerMask, HitsTriggers(triggers), found, 1);
        bool any = found.Count > 0;
        found.Clear();
        return any;
    }

    /// <summary>
    /// Borrowed by OverlapSphereNonAlloc and CheckSphere to avoid a new list per call, and emptied
    /// after use so it does not hold on to colliders.
    /// </summary>
    private readonly List<Collider> queryResults = new(32);

    private void OverlapCore(Vector3 center, float radius, int layerMask, bool triggers, List<Collider> results, int max)
    {
        results.Clear();
        // Refuses a negative or NaN radius, while zero passes and tests a single point.
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z) || max <= 0)
        {
            return;
        }
        var box = new Aabb(center - new Vector3(radius), center + new Vector3(radius));
        if (!inStep)
        {
            EnsureSynced();
        }
        GridQuery(box, queryScratch);
        // Matches come in the grid's order, not by distance, so when max cuts the search short the
        // ones kept are not necessarily the nearest.
        for (int i = 0; i < queryScratch.Count && results.Count < max; i++)
        {
            var c = queryScratch[i];
            if (Accepts(c, layerMask, triggers, null) && c.OverlapsSphere(center, radius))
            {
                results.Add(c);
            }
        }
        queryScratch.Clear();
    }
}
