using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// The enabled pedestrians filed by flat square cell, so that a car looking for walkers in its lane
/// reads only the few near it instead of the whole crowd. It is filed afresh at the first look of
/// each frame (pedestrians walk every frame; filing 400 costs less than one look over all of them)
/// and whenever the crowd itself changes. Hits are always tested on the pedestrian's pose of the
/// moment; the filing only says where to look.
/// </summary>
internal sealed class CitizenGrid
{
    /// <summary>Side of a cell in metres: a lane a car looks along spans a few.</summary>
    internal const float CellSize = 4f;

    /// <summary>Room for a walker that moved after the filing within the same frame (a runner covers 3 cm a frame).</summary>
    internal const float Slack = 0.5f;

    // A hashed grid: each bucket chains the entries of the cells that hash to it; an entry keeps its
    // cell so a look skips the others that share the bucket.
    private int[] heads = new int[64];
    private int[] next = new int[64];
    private int[] cellX = new int[64];
    private int[] cellZ = new int[64];
    private int filed = -1;
    private int builtFrame = -1;
    private Runtime? builtFor;
    private bool stale = true;

    /// <summary>The largest walker radius among those filed.</summary>
    public float MaxRadius { get; private set; }

    /// <summary>The crowd changed (a walker came, left or was set down elsewhere): file again before the next look.</summary>
    public void Invalidate() => stale = true;

    /// <summary>Files <paramref name="crowd"/> unless it was filed this frame and has not changed since.</summary>
    public void Refresh(List<Citizen> crowd)
    {
        var runtime = Runtime.CurrentOrNull;
        int frame = runtime?.Time.FrameCount ?? -1;
        if (!stale && frame == builtFrame && runtime == builtFor && filed == crowd.Count)
        {
            return;
        }
        stale = false;
        builtFrame = frame;
        builtFor = runtime;
        File(crowd);
    }

    private void File(List<Citizen> crowd)
    {
        int count = crowd.Count;
        if (next.Length < count)
        {
            int size = Math.Max(count, next.Length * 2);
            next = new int[size];
            cellX = new int[size];
            cellZ = new int[size];
        }
        int buckets = heads.Length;
        if (buckets < 2 * count)
        {
            while (buckets < 2 * count)
            {
                buckets *= 2;
            }
            heads = new int[buckets];
        }
        Array.Fill(heads, -1);
        float maxRadius = 0f;
        for (int i = 0; i < count; i++)
        {
            var citizen = crowd[i];
            var position = citizen.Transform.Position;
            int x = Cell(position.X), z = Cell(position.Z);
            cellX[i] = x;
            cellZ[i] = z;
            int bucket = Bucket(x, z);
            next[i] = heads[bucket];
            heads[bucket] = i;
            var agent = citizen.agent;
            maxRadius = MathF.Max(maxRadius, agent.Exists() ? agent.radius : Citizen.DefaultLaneRadius);
        }
        filed = count;
        MaxRadius = maxRadius;
    }

    /// <summary>How many cells a look over the flat box from <paramref name="min"/> to <paramref name="max"/> would read.</summary>
    public static long CellsIn(Vector2 min, Vector2 max) =>
        ((long)Cell(max.X) - Cell(min.X) + 1) * ((long)Cell(max.Y) - Cell(min.Y) + 1);

    /// <summary>The first entry filed in the bucket of cell (<paramref name="x"/>, <paramref name="z"/>), or -1.</summary>
    public int First(int x, int z) => heads[Bucket(x, z)];

    /// <summary>The entry after <paramref name="entry"/> in its bucket, or -1.</summary>
    public int Next(int entry) => next[entry];

    /// <summary>Whether <paramref name="entry"/> was filed in cell (<paramref name="x"/>, <paramref name="z"/>) rather than another of its bucket.</summary>
    public bool IsIn(int entry, int x, int z) => cellX[entry] == x && cellZ[entry] == z;

    public static int Cell(float coordinate) => (int)MathF.Floor(Math.Clamp(coordinate / CellSize, -1e9f, 1e9f));

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(heads.Length - 1));
}
