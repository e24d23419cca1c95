using System.Numerics;

namespace CityDrive.Engine;

// Obstacles by the flat cells they may cover, so an agent's step looks only at the obstacles
// near it rather than at every obstacle of the world. An obstacle is filed under a circle a
// little larger than its footprint and filed again only once its footprint leaves that circle,
// so a car creeping along is refiled every metre or so, not every frame.
public sealed partial class NavigationWorld
{
    private const float ObstacleCellSize = 4f;

    /// <summary>Room around a filed footprint before it must be filed again (m).</summary>
    private const float ObstacleSlack = 1f;

    /// <summary>Cells hash into this many lists (a power of two); obstacles of distant cells sharing a list are told apart by the exact test.</summary>
    private const int ObstacleLists = 1024;

    /// <summary>An obstacle wider than this many cells each way is looked at by every query.</summary>
    private const int MaxObstacleCellSpan = 8;

    private readonly int[] obstacleListHead = NewHeads();
    private readonly List<NavigationObstacle> wideObstacles = new();
    private int[] entryNext = new int[64];
    private int[] entryPrev = new int[64];
    private int[] entryList = new int[64];
    private int[] entryOwnerNext = new int[64];
    private NavigationObstacle?[] entryObstacle = new NavigationObstacle?[64];
    private int entryUsed;
    private int entryFree = -1;
    private int obstacleStamp;

    private static int[] NewHeads()
    {
        var heads = new int[ObstacleLists];
        Array.Fill(heads, -1);
        return heads;
    }

    private static int ObstacleList(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (ObstacleLists - 1));

    private static int ObstacleCell(float v) => (int)MathF.Floor(Math.Clamp(v / ObstacleCellSize, -1e8f, 1e8f));

    /// <summary>Keeps the obstacle filed where its present footprint lies.</summary>
    internal void FileObstacle(NavigationObstacle obstacle)
    {
        var fp = obstacle.footprint;
        if (!fp.Valid)
        {
            UnfileObstacle(obstacle);
            return;
        }
        if (obstacle.filed && Vector2.Distance(fp.Center, obstacle.filedCenter) + fp.BoundRadius <= obstacle.filedReach)
        {
            return;
        }
        UnfileObstacle(obstacle);
        obstacle.filed = true;
        obstacle.filedCenter = fp.Center;
        obstacle.filedReach = fp.BoundRadius + ObstacleSlack;
        int x0 = ObstacleCell(fp.Center.X - obstacle.filedReach), x1 = ObstacleCell(fp.Center.X + obstacle.filedReach);
        int z0 = ObstacleCell(fp.Center.Y - obstacle.filedReach), z1 = ObstacleCell(fp.Center.Y + obstacle.filedReach);
        if (x1 - x0 >= MaxObstacleCellSpan || z1 - z0 >= MaxObstacleCellSpan)
        {
            obstacle.wide = true;
            wideObstacles.Add(obstacle);
            return;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                AddEntry(obstacle, ObstacleList(x, z));
            }
        }
    }

    internal void UnfileObstacle(NavigationObstacle obstacle)
    {
        if (!obstacle.filed)
        {
            return;
        }
        obstacle.filed = false;
        if (obstacle.wide)
        {
            obstacle.wide = false;
            wideObstacles.Remove(obstacle);
            return;
        }
        int e = obstacle.firstEntry;
        while (e >= 0)
        {
            int nextOwned = entryOwnerNext[e];
            int prev = entryPrev[e], next = entryNext[e];
            if (prev >= 0)
            {
                entryNext[prev] = next;
            }
            else
            {
                obstacleListHead[entryList[e]] = next;
            }
            if (next >= 0)
            {
                entryPrev[next] = prev;
            }
            entryObstacle[e] = null;
            entryNext[e] = entryFree;
            entryFree = e;
            e = nextOwned;
        }
        obstacle.firstEntry = -1;
    }

    private void AddEntry(NavigationObstacle obstacle, int list)
    {
        int e;
        if (entryFree >= 0)
        {
            e = entryFree;
            entryFree = entryNext[e];
        }
        else
        {
            if (entryUsed == entryNext.Length)
            {
                int size = entryNext.Length * 2;
                Array.Resize(ref entryNext, size);
                Array.Resize(ref entryPrev, size);
                Array.Resize(ref entryList, size);
                Array.Resize(ref entryOwnerNext, size);
                Array.Resize(ref entryObstacle, size);
            }
            e = entryUsed++;
        }
        int head = obstacleListHead[list];
        entryObstacle[e] = obstacle;
        entryList[e] = list;
        entryPrev[e] = -1;
        entryNext[e] = head;
        if (head >= 0)
        {
            entryPrev[head] = e;
        }
        obstacleListHead[list] = e;
        entryOwnerNext[e] = obstacle.firstEntry;
        obstacle.firstEntry = e;
    }

    private int NextObstacleStamp()
    {
        if (++obstacleStamp == int.MaxValue)
        {
            foreach (var o in obstacles)
            {
                o.stamp = 0;
            }
            obstacleStamp = 1;
        }
        return obstacleStamp;
    }
}
