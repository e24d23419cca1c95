using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Carved stretches of edges (obstacles) and off-mesh links attached to edges.</summary>
public sealed partial class NavigationWorld
{
    /// <summary>How far above or below an obstacle's box an edge still counts as under it.</summary>
    private const float CarveHeightAllowance = 1f;

    // Carved stretches: per edge a list of [t0, t1] blocks, pooled.
    private int[] blockHead;
    private int[] blockNext = new int[64];
    private int[] blockOwnerNext = new int[64];
    private int[] blockEdge = new int[64];
    private float[] blockT0 = new float[64];
    private float[] blockT1 = new float[64];
    private int blockUsed;
    private int blockFree = -1;
    private readonly List<int> edgeScratch = new(64);

    // Links: a slot per enabled link; its two ends are attached to edges (id = slot * 2 + end).
    private NavigationLink?[] linkSlots = new NavigationLink?[8];
    private int[] linkGeneration = new int[8];
    private int[] endEdge = new int[16];
    private float[] endT = new float[16];
    private Vector3[] endPos = new Vector3[16];
    private int[] endNext = new int[16];
    private int[] attachHead;
    private int linkHighWater;

    // Obstacles

    internal void AddObstacle(NavigationObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle))
        {
            obstacles.Add(obstacle);
        }
        obstacle.RefreshFootprint();
        Carve(obstacle);
    }

    internal void RemoveObstacle(NavigationObstacle obstacle)
    {
        obstacles.Remove(obstacle);
        UnfileObstacle(obstacle);
        if (ClearBlocks(obstacle))
        {
            RouteVersion++;
        }
    }

    /// <summary>Cuts the edges under a carving obstacle's footprint (or clears its cuts when it no longer carves).</summary>
    internal void Carve(NavigationObstacle obstacle)
    {
        bool changed = ClearBlocks(obstacle);
        obstacle.carvedFootprint = obstacle.footprint;
        obstacle.carved = obstacle.carving && obstacle.footprint.Valid;
        if (obstacle.carved && edgeCount > 0)
        {
            var fp = obstacle.footprint;
            float reach = fp.BoundRadius + carveMargin;
            CollectEdges(fp.Center.X - reach, fp.Center.Y - reach, fp.Center.X + reach, fp.Center.Y + reach, edgeScratch);
            foreach (int e in edgeScratch)
            {
                var a = nodePos[edgeFrom[e]];
                var b = nodePos[edgeTo[e]];
                if (!fp.Clip(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), carveMargin, out float t0, out float t1))
                {
                    continue;
                }
                float y = a.Y + (b.Y - a.Y) * (t0 + t1) * 0.5f;
                if (y < fp.Bottom - CarveHeightAllowance || y > fp.Top + CarveHeightAllowance)
                {
                    continue;
                }
                AddBlock(obstacle, e, t0, t1);
                changed = true;
            }
        }
        if (changed)
        {
            RouteVersion++;
        }
    }

    private void AddBlock(NavigationObstacle owner, int e, float t0, float t1)
    {
        int b;
        if (blockFree >= 0)
        {
            b = blockFree;
            blockFree = blockNext[b];
        }
        else
        {
            if (blockUsed == blockNext.Length)
            {
                int size = blockNext.Length * 2;
                Array.Resize(ref blockNext, size);
                Array.Resize(ref blockOwnerNext, size);
                Array.Resize(ref blockEdge, size);
                Array.Resize(ref blockT0, size);
                Array.Resize(ref blockT1, size);
            }
            b = blockUsed++;
        }
        blockEdge[b] = e;
        blockT0[b] = t0;
        blockT1[b] = t1;
        blockNext[b] = blockHead[e];
        blockHead[e] = b;
        blockOwnerNext[b] = owner.firstBlock;
        owner.firstBlock = b;
    }

    private bool ClearBlocks(NavigationObstacle owner)
    {
        bool any = owner.firstBlock >= 0;
        int b = owner.firstBlock;
        while (b >= 0)
        {
            int nextOwned = blockOwnerNext[b];
            int e = blockEdge[b];
            if (e < blockHead.Length)
            {
                // Unlink from the edge's list.
                if (blockHead[e] == b)
                {
                    blockHead[e] = blockNext[b];
                }
                else
                {
                    for (int p = blockHead[e]; p >= 0; p = blockNext[p])
                    {
                        if (blockNext[p] == b)
                        {
                            blockNext[p] = blockNext[b];
                            break;
                        }
                    }
                }
            }
            blockNext[b] = blockFree;
            blockFree = b;
            b = nextOwned;
        }
        owner.firstBlock = -1;
        owner.carved = false;
        return any;
    }

    private void ResetBlocks()
    {
        blockHead = new int[edgeCount];
        Array.Fill(blockHead, -1);
        blockUsed = 0;
        blockFree = -1;
        foreach (var obstacle in obstacles)
        {
            obstacle.firstBlock = -1;
            obstacle.carved = false;
        }
    }

    /// <summary>True when no carved stretch of edge <paramref name="e"/> overlaps [t0, t1]; a stretch holding <paramref name="ignoreT"/> does not count.</summary>
    internal bool IsFree(int e, float t0, float t1, float ignoreT)
    {
        float lo = MathF.Min(t0, t1);
        float hi = MathF.Max(t0, t1);
        for (int b = blockHead[e]; b >= 0; b = blockNext[b])
        {
            if (blockT1[b] > lo && blockT0[b] < hi && !(ignoreT >= blockT0[b] && ignoreT <= blockT1[b]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How far along edge <paramref name="e"/> one can go from <paramref name="from"/> toward <paramref name="to"/> before a carved stretch.</summary>
    internal float FreeLimit(int e, float from, float to, float ignoreT)
    {
        float limit = to;
        for (int b = blockHead[e]; b >= 0; b = blockNext[b])
        {
            float b0 = blockT0[b];
            float b1 = blockT1[b];
            if (ignoreT >= b0 && ignoreT <= b1)
            {
                continue;
            }
            if (to >= from)
            {
                if (b1 > from && b0 < limit)
                {
                    limit = MathF.Max(from, b0);
                }
            }
            else if (b0 < from && b1 > limit)
            {
                limit = MathF.Min(from, b1);
            }
        }
        return limit;
    }

    /// <summary>
    /// How far an agent may move from <paramref name="from"/> toward <paramref name="to"/> (at most
    /// <paramref name="budget"/>) before it would touch an enabled obstacle that does not carve.
    /// Obstacles it already stands in do not hold it, so it can walk out of them.
    /// </summary>
    internal float LimitByObstacles(NavigationAgent agent, Vector3 from, Vector3 to, float budget)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length < 1e-6f || budget <= 0f)
        {
            return budget;
        }
        float step = MathF.Min(budget, length);
        var end = from + delta * (step / length);
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(end.X, end.Z);
        float radius = NavigationAgent.Sane(agent.radius);
        var self = agent.SceneObject;
        float reach = radius + step;
        int x0 = ObstacleCell(a.X - reach), x1 = ObstacleCell(a.X + reach);
        int z0 = ObstacleCell(a.Y - reach), z1 = ObstacleCell(a.Y + reach);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > ObstacleLists)
        {
            // A step longer than the cells are worth: every obstacle.
            for (int i = 0; i < obstacles.Count; i++)
            {
                budget = HeldBy(obstacles[i], self, from.Y, a, b, radius, step, budget);
            }
            return budget;
        }
        // The nearest hold wins whatever the order, so the cells give what a look at all would.
        int stamp = NextObstacleStamp();
        for (int i = 0; i < wideObstacles.Count; i++)
        {
            wideObstacles[i].stamp = stamp;
            budget = HeldBy(wideObstacles[i], self, from.Y, a, b, radius, step, budget);
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int e = obstacleListHead[ObstacleList(x, z)]; e >= 0; e = entryNext[e])
                {
                    var obstacle = entryObstacle[e]!;
                    if (obstacle.stamp != stamp)
                    {
                        obstacle.stamp = stamp;
                        budget = HeldBy(obstacle, self, from.Y, a, b, radius, step, budget);
                    }
                }
            }
        }
        return budget;
    }

    /// <summary>The budget left once one obstacle has had its say on the flat step a-b.</summary>
    private static float HeldBy(NavigationObstacle obstacle, SceneObject self, float y, Vector2 a, Vector2 b, float radius, float step, float budget)
    {
        if (obstacle.carved || obstacle.SceneObject == self)
        {
            return budget;
        }
        var fp = obstacle.footprint;
        if (!fp.Valid || y < fp.Bottom - CarveHeightAllowance || y > fp.Top + CarveHeightAllowance
            || Vector2.Distance(fp.Center, a) > fp.BoundRadius + radius + step)
        {
            return budget;
        }
        float entry = fp.Entry(a, b, radius);
        if (entry <= 1f)
        {
            // Keep a hair's breadth outside so the next frame does not start inside.
            budget = MathF.Min(budget, MathF.Max(0f, entry * step - 1e-3f));
        }
        return budget;
    }

    // Links

    internal void AddLink(NavigationLink link)
    {
        if (link.slot >= 0)
        {
            return;
        }
        int slot = -1;
        for (int i = 0; i < linkHighWater; i++)
        {
            if (linkSlots[i] is null)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            if (linkHighWater == linkSlots.Length)
            {
                int size = linkSlots.Length * 2;
                Array.Resize(ref linkSlots, size);
                Array.Resize(ref linkGeneration, size);
                Array.Resize(ref endEdge, size * 2);
                Array.Resize(ref endT, size * 2);
                Array.Resize(ref endPos, size * 2);
                Array.Resize(ref endNext, size * 2);
                EnsureSearchCapacity();
            }
            slot = linkHighWater++;
        }
        linkSlots[slot] = link;
        link.slot = slot;
        endEdge[slot * 2] = endEdge[slot * 2 + 1] = -1;
        AttachLink(link);
    }

    internal void RemoveLink(NavigationLink link)
    {
        int slot = link.slot;
        if (slot < 0 || linkSlots[slot] != link)
        {
            return;
        }
        DetachEnd(slot * 2);
        DetachEnd(slot * 2 + 1);
        linkSlots[slot] = null;
        linkGeneration[slot]++;
        link.slot = -1;
        RouteVersion++;
    }

    /// <summary>Connects a link's two ends to the graph points nearest their transforms.</summary>
    internal void AttachLink(NavigationLink link)
    {
        int slot = link.slot;
        if (slot < 0)
        {
            return;
        }
        AttachEnd(slot * 2, link.start);
        AttachEnd(slot * 2 + 1, link.end);
        link.attachedStart = link.start;
        link.attachedEnd = link.end;
        link.attachedStartSource = link.start is { } s && s.SceneObject.Exists() ? s.Position : default;
        link.attachedEndSource = link.end is { } t && t.SceneObject.Exists() ? t.Position : default;
        if (link.area is < 0 or >= WalkGraph.AreaCount && link.reportedArea != link.area)
        {
            link.reportedArea = link.area;
            Log.Error("Off-mesh link " + link.Name + " has area " + link.area.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + "; areas are 0 to 31, so no agent can take it.");
        }
        // A moved link is a new route, so paths through it are checked again.
        linkGeneration[slot]++;
        RouteVersion++;
    }

    private void AttachEnd(int end, Transform? transform)
    {
        DetachEnd(end);
        if (transform is null || !transform.SceneObject.Exists() || !FindNearest(transform.Position, linkAttachDistance, Navigation.AllAreas, out var location))
        {
            return;
        }
        endEdge[end] = location.Edge;
        endT[end] = location.T;
        endPos[end] = location.Position;
        endNext[end] = attachHead[location.Edge];
        attachHead[location.Edge] = end;
    }

    private void DetachEnd(int end)
    {
        int e = endEdge[end];
        endEdge[end] = -1;
        if (e < 0 || e >= attachHead.Length)
        {
            return;
        }
        if (attachHead[e] == end)
        {
            attachHead[e] = endNext[end];
            return;
        }
        for (int p = attachHead[e]; p >= 0; p = endNext[p])
        {
            if (endNext[p] == end)
            {
                endNext[p] = endNext[end];
                return;
            }
        }
    }

    private void ReattachLinks()
    {
        attachHead = new int[edgeCount];
        Array.Fill(attachHead, -1);
        for (int slot = 0; slot < linkHighWater; slot++)
        {
            endEdge[slot * 2] = endEdge[slot * 2 + 1] = -1;
        }
        for (int slot = 0; slot < linkHighWater; slot++)
        {
            if (linkSlots[slot] is { } link)
            {
                AttachLink(link);
            }
        }
    }

    internal bool LinkConnected(int slot) =>
        slot >= 0 && slot < linkHighWater && linkSlots[slot] is not null && endEdge[slot * 2] >= 0 && endEdge[slot * 2 + 1] >= 0;

    /// <summary>The link is still the one a path was planned through (same slot, not moved or removed since).</summary>
    internal bool LinkAlive(int slot, int generation) => LinkConnected(slot) && linkGeneration[slot] == generation;

    internal bool LinkOpen(int slot) => LinkConnected(slot) && linkSlots[slot]!.isOpen;

    internal NavigationLink? LinkAt(int slot) => slot >= 0 && slot < linkHighWater ? linkSlots[slot] : null;

    internal Vector3 LinkEndPosition(int end) => endPos[end];

    /// <summary>Whether an agent with <paramref name="mask"/> may enter link <paramref name="slot"/> at end 0 (start) or 1.</summary>
    private bool LinkUsable(int slot, int fromEnd, int mask)
    {
        var link = linkSlots[slot];
        return link is not null && link.isOpen && LinkConnected(slot) && (fromEnd == 0 || link.bidirectional)
            && link.area is >= 0 and < WalkGraph.AreaCount && (mask & (1 << link.area)) != 0;
    }

    private float LinkCost(int slot)
    {
        var link = linkSlots[slot]!;
        return link.costPerMetre >= 0f ? link.costPerMetre : areaCost[link.area];
    }
}
