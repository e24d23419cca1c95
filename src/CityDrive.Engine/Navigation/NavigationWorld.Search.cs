/*
 * Plans paths by best-first search from a located start to the graph point nearest the target.
 * FindPath seeds the heap, then pops and closes points while Expand and ExpandAlong offer their
 * neighbours to Relax, which records scores and parents and pushes them back. Reaching the goal
 * leads straight to Build; running dry leads through FindClosestReached, which picks the best
 * substitute end. The search fields are shared by the whole world, so one search must finish
 * before the next begins, and EnsureSearchCapacity must have sized the buffers for the current
 * node and link counts beforehand.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A* over the graph. Search points are the nodes, the two ends of every link slot, the start
/// and the goal; link ends, start and goal lie part-way along an edge. Buffers are kept between
/// searches and stamped per search, so a search in steady state allocates nothing.
/// </summary>
public sealed partial class NavigationWorld
{
    /// <summary>
    /// Via values share one int: an edge index when 0 or more, -1 for the start, and -2 - slot for
    /// a link crossing. Slot 3 is stored as -5 and read back as -2 - (-5) = 3.
    /// </summary>
    private const int NoVia = -1;

    /// <summary>
    /// A score, parent or via is meaningful only where visitStamp holds the current searchStamp;
    /// other entries are left from earlier searches.
    /// </summary>
    private float[] gScore = Array.Empty<float>();
    private int[] parentOf = Array.Empty<int>();
    private int[] viaOf = Array.Empty<int>();
    private int[] visitStamp = Array.Empty<int>();
    private int[] closedStamp = Array.Empty<int>();
    private int searchStamp;
    /// <summary>
    /// Binary min-heap in two parallel arrays, ordered by Before. A point may be in it several
    /// times, once for each improvement of its score.
    /// </summary>
    private float[] heapKey = new float[64];
    private int[] heapId = new int[64];
    private int heapCount;

    // The search in progress.
    private Location searchStart;
    private Location searchGoal;
    /// <summary>
    /// Ids run nodes first, then two per link slot, then start, then goal. With 100 nodes and 5
    /// slots the link ends are 100 to 109, the start is 110 and the goal 111.
    /// </summary>
    private int startId;
    private int goalId;
    private int searchMask;
    private float minCost;
    private int bestId;
    /// <summary>
    /// When true, the path runs on from bestId to bestPos on bestEdge; otherwise bestEdge, bestT
    /// and bestPos are stale.
    /// </summary>
    private bool bestHasTail;
    private int bestEdge;
    private float bestT;
    private Vector3 bestPos;
    private float bestDistance;

    private void EnsureSearchCapacity()
    {
        int size = nodeCount + linkSlots.Length * 2 + 2;
        if (gScore.Length == size)
        {
            return;
        }
        gScore = new float[size];
        parentOf = new int[size];
        viaOf = new int[size];
        visitStamp = new int[size];
        closedStamp = new int[size];
        // The new stamp arrays hold zeros and FindPath increments before use, so the first search
        // runs as 1 and no point looks visited.
        searchStamp = 0;
    }

    /// <summary>Plans from a located start toward a target; fills <paramref name="path"/> and returns its status.</summary>
    internal NavigationPathStatus FindPath(in Location start, Vector3 target, int mask, NavigationPath path)
    {
        path.Clear();
        if (start.Edge < 0 || start.Edge >= edgeCount || !FindNearest(target, float.PositiveInfinity, mask, out var goal))
        {
            return NavigationPathStatus.Invalid;
        }
        // Restarting the count without clearing would let old stamps match a later search and pass
        // off its points as visited or closed.
        if (searchStamp == int.MaxValue)
        {
            Array.Clear(visitStamp);
            Array.Clear(closedStamp);
            searchStamp = 0;
        }
        searchStamp++;
        searchStart = start;
        searchGoal = goal;
        startId = nodeCount + linkSlots.Length * 2;
        goalId = startId + 1;
        searchMask = mask;
        minCost = MinCost(mask);
        heapCount = 0;
        bestId = startId;
        bestHasTail = false;
        bestDistance = Vector3.Distance(start.Position, goal.Position);

        // The start is seeded by hand with no parent and no via; Build stops its walk back at this
        // id.
        visitStamp[startId] = searchStamp;
        gScore[startId] = 0f;
        parentOf[startId] = -1;
        viaOf[startId] = NoVia;
        Push(startId, Heuristic(start.Position));
        bool reached = false;
        while (heapCount > 0)
        {
            int id = Pop();
            // Relax pushes a second entry instead of lowering a key, so dearer duplicates surface
            // after the point is closed and are dropped here.
            if (closedStamp[id] == searchStamp)
            {
                continue;
            }
            closedStamp[id] = searchStamp;
            // The goal is accepted when popped, not when first pushed, since a cheaper way to it
            // may still turn up in between.
            if (id == goalId)
            {
                reached = true;
                break;
            }
            Expand(id);
        }

        if (reached)
        {
            Build(path, goalId, false);
            // The search ends at the nearest point on the graph, which may lie well away from the
            // requested target, so even a reached goal is only Partial when either the flat or the
            // height tolerance is exceeded.
            float flat = MathF.Sqrt((target.X - goal.Position.X) * (target.X - goal.Position.X) + (target.Z - goal.Position.Z) * (target.Z - goal.Position.Z));
            bool close = flat <= destinationTolerance && MathF.Abs(target.Y - goal.Position.Y) <= DestinationHeightTolerance;
            path.Status = close ? NavigationPathStatus.Complete : NavigationPathStatus.Partial;
        }
        else
        {
            FindClosestReached();
            Build(path, bestId, bestHasTail);
            path.Status = NavigationPathStatus.Partial;
        }
        // Stores the located goal, not the position the caller asked for, also for a path that
        // stops short of it.
        path.Target = goal.Position;
        return path.Status;
    }

    /// <summary>
    /// Cheapest area cost within the mask, so that straight distance times this value does not
    /// exceed the cost of walking a permitted edge. Costs 1 and 3 give 1; a mask with no known area
    /// gives 1 as well.
    /// </summary>
    private float MinCost(int mask)
    {
        float min = float.PositiveInfinity;
        for (int a = 0; a < WalkGraph.AreaCount; a++)
        {
            if ((mask & (1 << a)) != 0)
            {
                min = MathF.Min(min, areaCost[a]);
            }
        }
        return float.IsInfinity(min) ? 1f : min;
    }

    private float Heuristic(Vector3 p) => Vector3.Distance(p, searchGoal.Position) * minCost;

    private Vector3 PositionOf(int id)
    {
        if (id < nodeCount)
        {
            return nodePos[id];
        }
        if (id == startId)
        {
            return searchStart.Position;
        }
        if (id == goalId)
        {
            return searchGoal.Position;
        }
        return endPos[id - nodeCount];
    }

    /// <summary>The edge a search point lies on (for nodes: none, -1) and where along it.</summary>
    private int EdgeOf(int id, out float t)
    {
        if (id < nodeCount)
        {
            t = 0f;
            return -1;
        }
        if (id == startId)
        {
            t = searchStart.T;
            return searchStart.Edge;
        }
        if (id == goalId)
        {
            t = searchGoal.T;
            return searchGoal.Edge;
        }
        t = endT[id - nodeCount];
        return endEdge[id - nodeCount];
    }

    /// <summary>
    /// Position of a point along edge e, from 0 at its from-node to 1 at its to-node. The point
    /// must belong to e: a node that is not the from-node is taken to be the other end.
    /// </summary>
    private float ParamOf(int id, int e)
    {
        if (id < nodeCount)
        {
            return edgeFrom[e] == id ? 0f : 1f;
        }
        EdgeOf(id, out float t);
        return t;
    }

    private void Expand(int id)
    {
        float g = gScore[id];
        var p = PositionOf(id);
        if (id < nodeCount)
        {
            // The edges of node id fill adjEdge from adjStart[id] up to adjStart[id + 1], so
            // adjStart needs one entry more than there are nodes.
            for (int i = adjStart[id]; i < adjStart[id + 1]; i++)
            {
                int e = adjEdge[i];
                if (AreaAllowed(e, searchMask))
                {
                    ExpandAlong(id, e, edgeFrom[e] == id ? 0f : 1f, p, g, float.NaN);
                }
            }
            return;
        }
        int edge = EdgeOf(id, out float t);
        if (id == startId)
        {
            // The start's own edge is always usable, and it may leave a carved stretch it stands in.
            ExpandAlong(id, edge, t, p, g, t);
            return;
        }
        // A link end not attached to an edge has nothing to walk along, but may still be crossed
        // below.
        if (edge >= 0 && AreaAllowed(edge, searchMask))
        {
            ExpandAlong(id, edge, t, p, g, float.NaN);
        }
        // Ends 2s and 2s + 1 belong to slot s, so flipping the lowest bit gives the far side: end
        // 7 is side 1 of slot 3 and leads to end 6.
        int end = id - nodeCount;
        int slot = end >> 1;
        if (LinkUsable(slot, end & 1, searchMask))
        {
            int other = end ^ 1;
            Relax(nodeCount + other, g + Vector3.Distance(endPos[end], endPos[other]) * LinkCost(slot), id, -2 - slot);
        }
    }

    /// <summary>Steps from a point at <paramref name="t"/> on edge <paramref name="e"/> to the edge's nodes, the link ends and goal on it.</summary>
    private void ExpandAlong(int id, int e, float t, Vector3 p, float g, float ignoreT)
    {
        // Each step costs its 3D length times the area cost of this edge, whichever kind of point
        // it leads to.
        float cost = areaCost[edgeArea[e]];
        int from = edgeFrom[e];
        int to = edgeTo[e];
        if (from != id && IsFree(e, t, 0f, ignoreT))
        {
            Relax(from, g + Vector3.Distance(p, nodePos[from]) * cost, id, e);
        }
        if (to != id && IsFree(e, t, 1f, ignoreT))
        {
            Relax(to, g + Vector3.Distance(p, nodePos[to]) * cost, id, e);
        }
        for (int end = attachHead[e]; end >= 0; end = endNext[end])
        {
            int target = nodeCount + end;
            if (target != id && IsFree(e, t, endT[end], ignoreT))
            {
                Relax(target, g + Vector3.Distance(p, endPos[end]) * cost, id, e);
            }
        }
        // The goal is in no adjacency or attachment list; this check, made from any point expanded
        // on its edge, is the only way to it.
        if (searchGoal.Edge == e && IsFree(e, t, searchGoal.T, ignoreT))
        {
            Relax(goalId, g + Vector3.Distance(p, searchGoal.Position) * cost, id, e);
        }
    }

    /// <summary>
    /// After a search that missed the goal: the reached point nearest the goal, or a point part-way
    /// along a free stretch of an edge from a reached point. Done only then, so searches that
    /// succeed pay nothing for it.
    /// </summary>
    private void FindClosestReached()
    {
        int total = nodeCount + linkSlots.Length * 2 + 2;
        for (int id = 0; id < total; id++)
        {
            // Closed points are exactly those reached, because the heap has run empty by now; the
            // goal is not among them.
            if (closedStamp[id] != searchStamp)
            {
                continue;
            }
            var p = PositionOf(id);
            float d = Vector3.Distance(p, searchGoal.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                bestId = id;
                bestHasTail = false;
            }
            if (id < nodeCount)
            {
                for (int i = adjStart[id]; i < adjStart[id + 1]; i++)
                {
                    int e = adjEdge[i];
                    if (AreaAllowed(e, searchMask))
                    {
                        Tails(id, e, edgeFrom[e] == id ? 0f : 1f, p, float.NaN);
                    }
                }
                continue;
            }
            int edge = EdgeOf(id, out float t);
            if (id == startId)
            {
                // The start gets the same allowance as in Expand: no area check, and its own t as
                // ignoreT.
                Tails(id, edge, t, p, t);
            }
            else if (edge >= 0 && AreaAllowed(edge, searchMask))
            {
                Tails(id, edge, t, p, float.NaN);
            }
        }
    }

    /// <summary>
    /// Tries both directions from t, each as far as FreeLimit lets the stretch run.
    /// </summary>
    private void Tails(int id, int e, float t, Vector3 p, float ignoreT)
    {
        ConsiderTail(id, e, t, FreeLimit(e, t, 0f, ignoreT), p);
        ConsiderTail(id, e, t, FreeLimit(e, t, 1f, ignoreT), p);
    }

    /// <summary>Keeps the point of the free stretch [t, limit] of edge e nearest the goal when it beats the best so far.</summary>
    private void ConsiderTail(int id, int e, float t, float limit, Vector3 p)
    {
        float lo = MathF.Min(t, limit);
        float hi = MathF.Max(t, limit);
        var goal = searchGoal.Position;
        // With t 0.2, limit 0.6 and a goal projecting to 0.9, the candidate stops at 0.6.
        float tq = Maths.Clamp(ParamOnUnclamped(e, goal), lo, hi);
        var c = PointOn(e, tq);
        float ox = goal.X - c.X;
        float oz = goal.Z - c.Z;
        if (tq > 0f && tq < 1f)
        {
            // Short of the edge's round ends only the sideways part counts: along the edge lies a carved stretch or nothing new.
            var a = nodePos[edgeFrom[e]];
            var b = nodePos[edgeTo[e]];
            float dx = b.X - a.X;
            float dz = b.Z - a.Z;
            float lengthSquared = dx * dx + dz * dz;
            if (lengthSquared > 1e-12f)
            {
                float along = (ox * dx + oz * dz) / lengthSquared;
                ox -= along * dx;
                oz -= along * dz;
            }
        }
        float offset = MathF.Sqrt(ox * ox + oz * oz);
        float half = edgeHalfWidth[e];
        // The offset moves the candidate off the centre line toward the goal, but no further than
        // the corridor's half-width: an offset of 5 with half-width 2 is scaled by 0.4.
        if (offset > half)
        {
            ox *= half / offset;
            oz *= half / offset;
        }
        var q = new Vector3(c.X + ox, c.Y, c.Z + oz);
        float d = Vector3.Distance(q, goal);
        // A tail must gain a little over the best so far, so near-equal candidates keep the first found.
        if (d < bestDistance - 1e-4f && Vector3.DistanceSquared(q, p) > 1e-8f)
        {
            bestDistance = d;
            bestId = id;
            bestHasTail = true;
            bestEdge = e;
            bestT = tq;
            bestPos = q;
        }
    }

    /// <summary>
    /// Flat projection of p on the edge's line, as a fraction of its length. It passes 0 or 1
    /// beyond the ends: on an edge from X 0 to 10, a point at X 15 gives 1.5. An edge with no flat
    /// length gives 0.
    /// </summary>
    private float ParamOnUnclamped(int e, Vector3 p)
    {
        var a = nodePos[edgeFrom[e]];
        var b = nodePos[edgeTo[e]];
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        float lengthSquared = dx * dx + dz * dz;
        return lengthSquared > 1e-12f ? ((p.X - a.X) * dx + (p.Z - a.Z) * dz) / lengthSquared : 0f;
    }

    private void Relax(int id, float g, int parent, int via)
    {
        // An equal score is refused too, so the first parent found is kept and the heap gains no
        // needless duplicates.
        if (closedStamp[id] == searchStamp || (visitStamp[id] == searchStamp && g >= gScore[id]))
        {
            return;
        }
        visitStamp[id] = searchStamp;
        gScore[id] = g;
        parentOf[id] = parent;
        viaOf[id] = via;
        Push(id, g + Heuristic(PositionOf(id)));
    }

    /// <summary>Writes the corners from the start to <paramref name="last"/> (and the best tail point) into the path.</summary>
    private void Build(NavigationPath path, int last, bool tail)
    {
        // Parents lead only backwards, so the corners are counted first and then written from the
        // last slot down to 0.
        int count = 1;
        for (int id = last; id != startId; id = parentOf[id])
        {
            count++;
        }
        if (tail)
        {
            count++;
        }
        path.EnsureCapacity(count);
        path.count = count;
        int index = count - 1;
        if (tail)
        {
            path.SetCorner(index, bestPos, bestEdge);
            // Segment i joins corner i to corner i + 1, so the piece leading to the tail is stored
            // under the corner before it.
            path.SetSegment(index - 1, bestEdge, ParamOf(last, bestEdge), bestT, -1, 0);
            index--;
        }
        for (int id = last; ; id = parentOf[id])
        {
            int onEdge = EdgeOf(id, out _);
            int via = viaOf[id];
            if (onEdge < 0)
            {
                // A node: it lies on the edge it was reached by, or the edge that leaves it.
                onEdge = via >= 0 ? via : index + 1 < count ? path.segEdge[index] : searchStart.Edge;
            }
            path.SetCorner(index, PositionOf(id), onEdge);
            if (id == startId)
            {
                break;
            }
            int parent = parentOf[id];
            if (via >= 0)
            {
                path.SetSegment(index - 1, via, ParamOf(parent, via), ParamOf(id, via), -1, 0);
            }
            else
            {
                // A link crossing has no edge, so the segment carries -1 there and names the slot
                // with its present generation instead.
                int slot = -2 - via;
                path.SetSegment(index - 1, -1, 0f, 0f, slot, linkGeneration[slot]);
            }
            index--;
        }
        // No segment leaves the last corner, so its entry is written blank to overwrite anything
        // the reused buffers held. A path that never left the start consists of just this corner.
        path.SetSegment(count - 1, -1, 0f, 0f, -1, 0);
        path.FinishLengths();
    }

    private void Push(int id, float key)
    {
        if (heapCount == heapId.Length)
        {
            Array.Resize(ref heapId, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        // Parents that sort after the new entry slide down into the gap, and the entry is written
        // once, where it fits.
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(key, id, heapKey[parent], heapId[parent]))
            {
                break;
            }
            heapKey[i] = heapKey[parent];
            heapId[i] = heapId[parent];
            i = parent;
        }
        heapKey[i] = key;
        heapId[i] = id;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry is taken out and sinks from the root, with the
    /// smaller child moving up at each level; the children of 2 are 5 and 6.
    /// </summary>
    private int Pop()
    {
        int top = heapId[0];
        heapCount--;
        if (heapCount > 0)
        {
            float key = heapKey[heapCount];
            int id = heapId[heapCount];
            int i = 0;
            while (true)
            {
                int child = i * 2 + 1;
                if (child >= heapCount)
                {
                    break;
                }
                if (child + 1 < heapCount && Before(heapKey[child + 1], heapId[child + 1], heapKey[child], heapId[child]))
                {
                    child++;
                }
                if (!Before(heapKey[child], heapId[child], key, id))
                {
                    break;
                }
                heapKey[i] = heapKey[child];
                heapId[i] = heapId[child];
                i = child;
            }
            heapKey[i] = key;
            heapId[i] = id;
        }
        return top;
    }

    // Ties go to the lower id, so equal-cost searches always pick the same way.
    private static bool Before(float keyA, int idA, float keyB, int idB) => keyA < keyB || (keyA == keyB && idA < idB);
}
