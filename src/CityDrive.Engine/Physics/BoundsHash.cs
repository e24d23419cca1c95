namespace CityDrive.Engine;

/// <summary>
/// Colliders hashed by the ground cells their bounds cover, the bounds kept beside them, built
/// afresh for one search: overlaps between two sets of colliders (the zones that moved this step
/// and the sleeping bodies) are then found without visiting everything else the broad-phase
/// cells hold. A collider spanning very many cells is looked at by every query.
/// </summary>
internal sealed class BoundsHash
{
    private const int Buckets = 4096;
    private const int MaxCellSpan = 8;

    private readonly int[] head = new int[Buckets];
    private readonly int[] headBuild = new int[Buckets];
    private readonly List<int> wide = new();
    private int[] next = new int[256];
    private int[] entryItem = new int[256];
    private int entries;
    private Collider?[] items = new Collider?[64];
    private Aabb[] itemBounds = new Aabb[64];
    private int[] itemSeen = new int[64];
    private int count;
    private int build;
    private int query;
    private float inverseCell = 1f / 8f;

    public int Count => count;

    /// <summary>Starts an empty hash over cells of <paramref name="cellSize"/> metres.</summary>
    public void Begin(float cellSize)
    {
        Clear();
        inverseCell = 1f / cellSize;
        if (++build == int.MaxValue)
        {
            Array.Clear(headBuild);
            build = 1;
        }
    }

    public void Add(Collider c)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref itemBounds, count * 2);
            Array.Resize(ref itemSeen, count * 2);
        }
        int item = count++;
        items[item] = c;
        itemBounds[item] = c.bounds;
        itemSeen[item] = 0;
        Range(c.bounds, out int x0, out int z0, out int x1, out int z1);
        if (x1 - x0 >= MaxCellSpan || z1 - z0 >= MaxCellSpan)
        {
            wide.Add(item);
            return;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (entries == next.Length)
                {
                    Array.Resize(ref next, entries * 2);
                    Array.Resize(ref entryItem, entries * 2);
                }
                int bucket = Bucket(x, z);
                int e = entries++;
                entryItem[e] = item;
                next[e] = headBuild[bucket] == build ? head[bucket] : -1;
                head[bucket] = e;
                headBuild[bucket] = build;
            }
        }
    }

    /// <summary>The hashed colliders whose bounds overlap <paramref name="box"/>, each once, in a fixed order.</summary>
    public void Query(in Aabb box, List<Collider> results)
    {
        results.Clear();
        if (count == 0)
        {
            return;
        }
        if (++query == int.MaxValue)
        {
            Array.Clear(itemSeen);
            query = 1;
        }
        for (int i = 0; i < wide.Count; i++)
        {
            Visit(wide[i], box, results);
        }
        Range(box, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > Buckets)
        {
            for (int item = 0; item < count; item++)
            {
                Visit(item, box, results);
            }
            return;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int bucket = Bucket(x, z);
                if (headBuild[bucket] != build)
                {
                    continue;
                }
                for (int e = head[bucket]; e >= 0; e = next[e])
                {
                    Visit(entryItem[e], box, results);
                }
            }
        }
    }

    /// <summary>Lets go of the colliders, so the hash keeps none alive.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        entries = 0;
        wide.Clear();
    }

    private void Visit(int item, in Aabb box, List<Collider> results)
    {
        if (itemSeen[item] == query)
        {
            return;
        }
        itemSeen[item] = query;
        if (itemBounds[item].Overlaps(box))
        {
            results.Add(items[item]!);
        }
    }

    private void Range(in Aabb box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor(Math.Clamp(box.Min.X * inverseCell, -1e9f, 1e9f));
        z0 = (int)MathF.Floor(Math.Clamp(box.Min.Z * inverseCell, -1e9f, 1e9f));
        x1 = (int)MathF.Floor(Math.Clamp(box.Max.X * inverseCell, -1e9f, 1e9f));
        z1 = (int)MathF.Floor(Math.Clamp(box.Max.Z * inverseCell, -1e9f, 1e9f));
    }

    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (Buckets - 1));
}
