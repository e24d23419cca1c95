using System.Numerics;

namespace CityDrive.Engine;

// Broad phase: a uniform grid over the ground plane (x, z). Every collider sits in the cells its
// bounds cover; colliders covering very many cells (ground meshes) sit in one list that every
// query visits. A collider moves between cells only when its cell range changes.
public sealed partial class PhysicsWorld
{
    /// <summary>Grid cell size in metres; set before colliders are added.</summary>
    public float cellSize = 8f;

    private const int LargeCellCount = 64;

    private readonly Dictionary<long, List<Collider>> cells = new();
    private readonly List<Collider> largeColliders = new();
    private readonly Stack<List<Collider>> cellPool = new();
    private Aabb gridBounds = Aabb.Empty;
    private int queryStamp;

    // The cell the last query looked up: a car's four wheel rays and its own pair search mostly
    // fall in one cell, and the table's buckets of a large world are cold by the next car. Dropped
    // whenever a cell comes or goes, so a pooled list never answers for another cell.
    private long lastCellKey;
    private List<Collider>? lastCell;
    private bool lastCellKept;

    /// <summary>
    /// One key per cell. A long's hash is its two halves xor-ed, and x ^ z of nearby cells takes
    /// only a few hundred values, so a city's cells would crowd into a few hash chains: the low
    /// half mixes both over all 32 bits (for each x a bijection of z, so keys stay distinct).
    /// </summary>
    internal static long CellKey(int x, int z) => Key(x, z);

    /// <summary>A distinct key for each pair of ints whose hash spreads nearby pairs apart.</summary>
    internal static long Key(int high, int low) => ((long)high << 32) | (uint)(low * SpreadLow + high * SpreadHigh);

    // Odd multipliers whose products of small numbers differ in their high bits.
    private const int SpreadLow = unchecked((int)0x9E3779B1);
    private const int SpreadHigh = unchecked((int)0x85EBCA6B);

    private void CellRange(in Aabb box, out int x0, out int z0, out int x1, out int z1)
    {
        float inv = 1f / cellSize;
        x0 = (int)MathF.Floor(Math.Clamp(box.Min.X * inv, -1e9f, 1e9f));
        z0 = (int)MathF.Floor(Math.Clamp(box.Min.Z * inv, -1e9f, 1e9f));
        x1 = (int)MathF.Floor(Math.Clamp(box.Max.X * inv, -1e9f, 1e9f));
        z1 = (int)MathF.Floor(Math.Clamp(box.Max.Z * inv, -1e9f, 1e9f));
    }

    private void GridInsert(Collider c)
    {
        CellRange(c.bounds, out int x0, out int z0, out int x1, out int z1);
        c.cellMinX = x0;
        c.cellMinZ = z0;
        c.cellMaxX = x1;
        c.cellMaxZ = z1;
        c.inGrid = true;
        gridBounds.Include(c.bounds.Min);
        gridBounds.Include(c.bounds.Max);
        long cellCount = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cellCount > LargeCellCount)
        {
            c.large = true;
            largeColliders.Add(c);
            return;
        }
        c.large = false;
        bool keptOnCollider = x1 - x0 <= 1 && z1 - z0 <= 1;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                long key = CellKey(x, z);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = cellPool.Count > 0 ? cellPool.Pop() : new List<Collider>(8);
                    cells.Add(key, list);
                    lastCellKept = false;
                }
                list.Add(c);
                if (keptOnCollider)
                {
                    KeepCell(c, x - x0 + 2 * (z - z0), list);
                }
            }
        }
    }

    private static void KeepCell(Collider c, int index, List<Collider> list)
    {
        switch (index)
        {
            case 0: c.cell00 = list; break;
            case 1: c.cell10 = list; break;
            case 2: c.cell01 = list; break;
            default: c.cell11 = list; break;
        }
    }

    /// <summary>
    /// The list of cell (x, z) when the collider sits in it, read from the collider: a cell holding
    /// a collider is never emptied into the pool, so the list is the table's own.
    /// </summary>
    private static List<Collider>? OwnCell(Collider? c, int x, int z)
    {
        if (c is null || !c.inGrid || c.large || x > c.cellMaxX || z > c.cellMaxZ)
        {
            return null;
        }
        int dx = x - c.cellMinX;
        int dz = z - c.cellMinZ;
        if ((uint)dx > 1 || (uint)dz > 1)
        {
            return null;
        }
        return (dx + 2 * dz) switch
        {
            0 => c.cell00,
            1 => c.cell10,
            2 => c.cell01,
            _ => c.cell11,
        };
    }

    private void GridRemove(Collider c)
    {
        if (!c.inGrid)
        {
            return;
        }
        c.inGrid = false;
        c.cell00 = c.cell10 = c.cell01 = c.cell11 = null;
        if (c.large)
        {
            largeColliders.Remove(c);
            return;
        }
        for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
        {
            for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            {
                long key = CellKey(x, z);
                if (cells.TryGetValue(key, out var list))
                {
                    list.Remove(c);
                    if (list.Count == 0)
                    {
                        // Empty cells go back to the pool, so moving through the city allocates nothing.
                        cells.Remove(key);
                        cellPool.Push(list);
                        lastCellKept = false;
                    }
                }
            }
        }
    }

    private void GridUpdate(Collider c)
    {
        if (!c.inGrid)
        {
            return;
        }
        CellRange(c.bounds, out int x0, out int z0, out int x1, out int z1);
        if (c.large)
        {
            gridBounds.Include(c.bounds.Min);
            gridBounds.Include(c.bounds.Max);
        }
        if (x0 == c.cellMinX && z0 == c.cellMinZ && x1 == c.cellMaxX && z1 == c.cellMaxZ)
        {
            if (c.bounds.Min.Y < gridBounds.Min.Y || c.bounds.Max.Y > gridBounds.Max.Y)
            {
                gridBounds.Include(c.bounds.Min);
                gridBounds.Include(c.bounds.Max);
            }
            return;
        }
        GridRemove(c);
        GridInsert(c);
    }

    /// <summary>The colliders of cell (x, z), from <paramref name="near"/> when it sits there, else from the table.</summary>
    private bool TryGetCell(Collider? near, int x, int z, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<Collider>? list)
    {
        list = OwnCell(near, x, z);
        return list is not null || TryGetCell(CellKey(x, z), out list);
    }

    /// <summary>The colliders of a cell, for queries (the grid's own bookkeeping goes to the table).</summary>
    private bool TryGetCell(long key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<Collider>? list)
    {
        if (!lastCellKept || lastCellKey != key)
        {
            cells.TryGetValue(key, out lastCell);
            lastCellKey = key;
            lastCellKept = true;
        }
        list = lastCell;
        return list is not null;
    }

    private int NextQueryStamp()
    {
        if (++queryStamp == int.MaxValue)
        {
            foreach (var c in colliders)
            {
                c.queryStamp = 0;
            }
            queryStamp = 1;
        }
        return queryStamp;
    }

    /// <summary>
    /// Colliders whose bounds overlap the box, each once, in a deterministic order; the cells
    /// <paramref name="near"/> sits in are read from it.
    /// </summary>
    private void GridQuery(in Aabb box, List<Collider> results, Collider? near = null)
    {
        results.Clear();
        int stamp = NextQueryStamp();
        for (int i = 0; i < largeColliders.Count; i++)
        {
            var c = largeColliders[i];
            c.queryStamp = stamp;
            if (c.bounds.Overlaps(box))
            {
                results.Add(c);
            }
        }
        CellRange(box, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A huge query: scan every collider instead of every cell.
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.queryStamp != stamp && c.inGrid && c.bounds.Overlaps(box))
                {
                    c.queryStamp = stamp;
                    results.Add(c);
                }
            }
            return;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!TryGetCell(near, x, z, out var list))
                {
                    continue;
                }
                for (int k = 0; k < list.Count; k++)
                {
                    var c = list[k];
                    if (c.queryStamp == stamp)
                    {
                        continue;
                    }
                    c.queryStamp = stamp;
                    if (c.bounds.Overlaps(box))
                    {
                        results.Add(c);
                    }
                }
            }
        }
    }

    /// <summary>Visits the colliders a ray segment may meet: the large ones, then cell by cell along the ray.</summary>
    private struct RayCells
    {
        public GridWalker Walker;
        public bool Active;
    }

    private RayCells BeginRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        // Clip the ray to the occupied part of the grid so endless rays end.
        float t0 = 0f, t1 = maxDistance;
        var box = gridBounds.Expanded(1f);
        if (box.Min.X > box.Max.X)
        {
            return default;
        }
        if (!RayClip.ToBox(origin, direction, box, ref t0, ref t1))
        {
            return default;
        }
        return new RayCells { Walker = new GridWalker(origin, direction, t0, t1, cellSize, 0f, 0f), Active = true };
    }
}
