using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// The runtime's navigation: the walk graphs in use merged into one, a flat grid over them for
/// nearest-point lookups, area costs, carved obstacles, off-mesh links and path finding.
/// Agents, obstacles and links register while they are enabled. Everything runs on the calling
/// thread in registration order, so results are deterministic; queries reuse their buffers.
/// </summary>
public sealed partial class NavigationWorld
{
    /// <summary>Clearance added around carving obstacles (the usual agent radius), in metres.</summary>
    public float carveMargin = 0.25f;

    /// <summary>How far an off-mesh link's end may lie from the graph and still connect to it.</summary>
    public float linkAttachDistance = 2f;

    /// <summary>How far (flat) a destination may lie from the graph for a path to it to count as complete.</summary>
    public float destinationTolerance = 1f;

    /// <summary>How far an agent (or a path's start) may be from the graph to be placed on it.</summary>
    public float placementDistance = 2f;

    /// <summary>Height difference a destination may have from the graph and still count as reached.</summary>
    private const float DestinationHeightTolerance = 2f;

    /// <summary>Smallest grid cell; the grid coarsens for very large graphs.</summary>
    private const float MinCellSize = 8f;

    private const int MaxGridCells = 1 << 20;

    /// <summary>Nodes closer than this are one node.</summary>
    private const float WeldDistance = 0.01f;

    private readonly List<WalkGraph> graphs = new();
    private readonly float[] areaCost = new float[WalkGraph.AreaCount];
    private readonly string?[] areaNames = new string?[WalkGraph.AreaCount];

    // The merged graph.
    internal int nodeCount;
    internal Vector3[] nodePos = Array.Empty<Vector3>();
    internal int edgeCount;
    internal int[] edgeFrom = Array.Empty<int>();
    internal int[] edgeTo = Array.Empty<int>();
    internal int[] edgeArea = Array.Empty<int>();
    internal float[] edgeHalfWidth = Array.Empty<float>();
    private int[] adjStart = { 0 };
    private int[] adjEdge = Array.Empty<int>();

    // Grid of edges by the flat bounds of their corridors.
    private float gridMinX;
    private float gridMinZ;
    private float cellSize = MinCellSize;
    private int gridWidth;
    private int gridHeight;
    private int[] cellStart = { 0 };
    private int[] cellEdges = Array.Empty<int>();
    private int[] edgeQueryStamp = Array.Empty<int>();
    private int queryStamp;

    internal readonly List<NavigationAgent> agents = new();
    internal readonly List<NavigationObstacle> obstacles = new();

    private NavigationWorld(Runtime runtime)
    {
        Runtime = runtime;
        Array.Fill(areaCost, 1f);
        blockHead = Array.Empty<int>();
        attachHead = Array.Empty<int>();
        EnsureSearchCapacity();
    }

    public Runtime Runtime { get; }

    /// <summary>The navigation of a runtime, created on first use.</summary>
    public static NavigationWorld Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var world = runtime.Services.Get<NavigationWorld>();
        if (world is null)
        {
            world = new NavigationWorld(runtime);
            runtime.Services.Register(world);
        }
        return world;
    }

    public static NavigationWorld Current => Of(Runtime.Current);

    /// <summary>Rises whenever the graph is rebuilt (graphs added or removed); node and edge numbers change then.</summary>
    public int GraphVersion { get; private set; }

    /// <summary>Rises whenever routes may change: carving, links opened, closed, moved, added or removed, or a rebuild.</summary>
    public int RouteVersion { get; private set; }

    public int NodeCount => nodeCount;

    public int EdgeCount => edgeCount;

    public int AgentCount => agents.Count;

    public int ObstacleCount => obstacles.Count;

    // Graphs

    /// <summary>Adds a graph in world coordinates, merged with the others: nodes at the same place (within 1 cm) join.</summary>
    public void AddGraph(WalkGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (graphs.Contains(graph))
        {
            return;
        }
        graphs.Add(graph);
        foreach (var area in graph.Areas)
        {
            var known = areaNames[area.Id];
            if (known is not null && known != area.Name)
            {
                Log.Warning("Walk graph " + graph.Name + " names area " + area.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " \"" + area.Name + "\" but it is already \"" + known + "\"; the first name is kept.");
                continue;
            }
            areaNames[area.Id] = area.Name;
            areaCost[area.Id] = area.Cost;
        }
        Rebuild();
    }

    public bool RemoveGraph(WalkGraph graph)
    {
        if (!graphs.Remove(graph))
        {
            return false;
        }
        Rebuild();
        return true;
    }

    // Areas

    /// <summary>The number of the named area, or -1.</summary>
    public int GetArea(string name)
    {
        for (int i = 0; i < areaNames.Length; i++)
        {
            if (areaNames[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public float GetAreaCost(int area) => area is >= 0 and < WalkGraph.AreaCount ? areaCost[area] : 1f;

    /// <summary>Sets an area's cost per metre; a cost that is not a positive number is refused and logged.</summary>
    public void SetAreaCost(int area, float cost)
    {
        if (area is < 0 or >= WalkGraph.AreaCount || !(cost > 0f) || float.IsInfinity(cost))
        {
            Log.Error("Area cost " + cost.ToString(System.Globalization.CultureInfo.InvariantCulture) + " for area "
                + area.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is refused: areas are 0 to 31 and costs positive.");
            return;
        }
        areaCost[area] = cost;
        RouteVersion++;
    }

    // Queries

    /// <summary>The nearest point of the graph's areas in <paramref name="areaMask"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 source, out NavigationHit hit, float maxDistance, int areaMask)
    {
        if (FindNearest(source, maxDistance, areaMask, out var location))
        {
            hit = new NavigationHit(location.Position, location.Distance, edgeArea[location.Edge], true);
            return true;
        }
        hit = new NavigationHit(source, float.PositiveInfinity, -1, false);
        return false;
    }

    /// <summary>
    /// A path from the graph point nearest <paramref name="source"/> toward <paramref name="target"/>:
    /// complete when the target is reached, partial to the closest reachable point otherwise.
    /// False (an invalid path) when the source is off the graph or no area of the mask exists.
    /// </summary>
    public bool FindPath(Vector3 source, Vector3 target, int areaMask, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!FindNearest(source, placementDistance, Navigation.AllAreas, out var start))
        {
            path.Clear();
            return false;
        }
        return FindPath(start, target, areaMask, path) != NavigationPathStatus.Invalid;
    }

    /// <summary>A location on the graph: an edge, the position along it (0 at its first node) and the point.</summary>
    internal readonly record struct Location(int Edge, float T, Vector3 Position, float Distance);

    internal bool FindNearest(Vector3 p, float maxDistance, int mask, out Location best)
    {
        best = default;
        if (edgeCount == 0 || float.IsNaN(maxDistance) || maxDistance < 0f || !float.IsFinite(p.X) || !float.IsFinite(p.Z))
        {
            return false;
        }
        int stamp = NextQueryStamp();
        float bestDistance = float.PositiveInfinity;
        int bestEdge = -1;
        float bestT = 0f;
        Vector3 bestPos = default;
        int cx = CellX(p.X);
        int cz = CellZ(p.Z);
        int rings = Math.Max(gridWidth, gridHeight);
        for (int k = 0; k <= rings; k++)
        {
            if (k > 0)
            {
                // Every cell of this ring lies outside the square of the rings done.
                float bound = InnerDistance(p, cx - k + 1, cz - k + 1, cx + k - 1, cz + k - 1);
                if (bound > bestDistance || bound > maxDistance)
                {
                    break;
                }
            }
            for (int z = cz - k; z <= cz + k; z++)
            {
                if (z < 0 || z >= gridHeight)
                {
                    continue;
                }
                bool edgeRow = z == cz - k || z == cz + k;
                for (int x = cx - k; x <= cx + k; x += edgeRow || k == 0 ? 1 : 2 * k)
                {
                    if (x < 0 || x >= gridWidth)
                    {
                        continue;
                    }
                    float limit = MathF.Min(bestDistance, maxDistance);
                    if (CellDistance(p, x, z) > limit)
                    {
                        continue;
                    }
                    int cell = z * gridWidth + x;
                    for (int i = cellStart[cell]; i < cellStart[cell + 1]; i++)
                    {
                        int e = cellEdges[i];
                        if (edgeQueryStamp[e] == stamp)
                        {
                            continue;
                        }
                        edgeQueryStamp[e] = stamp;
                        if ((mask & (1 << edgeArea[e])) == 0)
                        {
                            continue;
                        }
                        ClosestOnEdge(e, p, out float t, out var q);
                        float d = Vector3.Distance(p, q);
                        if (d < bestDistance && d <= maxDistance)
                        {
                            bestDistance = d;
                            bestEdge = e;
                            bestT = t;
                            bestPos = q;
                        }
                    }
                }
            }
        }
        if (bestEdge < 0)
        {
            return false;
        }
        best = new Location(bestEdge, bestT, bestPos, bestDistance);
        return true;
    }

    /// <summary>The point of an edge's corridor nearest <paramref name="p"/> (flat), at the centre line's height.</summary>
    internal void ClosestOnEdge(int e, Vector3 p, out float t, out Vector3 q)
    {
        var a = nodePos[edgeFrom[e]];
        var b = nodePos[edgeTo[e]];
        t = ParamOn(e, p);
        var c = a + (b - a) * t;
        float ox = p.X - c.X;
        float oz = p.Z - c.Z;
        float offset = MathF.Sqrt(ox * ox + oz * oz);
        float half = edgeHalfWidth[e];
        if (offset > half)
        {
            ox *= half / offset;
            oz *= half / offset;
        }
        q = new Vector3(c.X + ox, c.Y, c.Z + oz);
    }

    /// <summary>Where <paramref name="p"/> projects (flat) onto an edge's centre line, 0..1.</summary>
    internal float ParamOn(int e, Vector3 p)
    {
        var a = nodePos[edgeFrom[e]];
        var b = nodePos[edgeTo[e]];
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        float lengthSquared = dx * dx + dz * dz;
        return lengthSquared > 1e-12f ? Maths.Clamp01(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / lengthSquared) : 0f;
    }

    internal Vector3 PointOn(int e, float t) => nodePos[edgeFrom[e]] + (nodePos[edgeTo[e]] - nodePos[edgeFrom[e]]) * t;

    internal Location Locate(int e, Vector3 p)
    {
        ClosestOnEdge(e, p, out float t, out var q);
        return new Location(e, t, q, Vector3.Distance(p, q));
    }

    // Building

    private void Rebuild()
    {
        // Nodes of any graph at the same place become one, so blocks made separately join up.
        var welded = new List<Vector3>();
        var cells = new Dictionary<(int, int, int), int>();
        var from = new List<int>();
        var to = new List<int>();
        var areas = new List<int>();
        var widths = new List<float>();
        foreach (var g in graphs)
        {
            var index = new int[g.NodeCount];
            for (int i = 0; i < g.NodeCount; i++)
            {
                index[i] = Weld(g.GetNode(i), welded, cells);
            }
            for (int i = 0; i < g.EdgeCount; i++)
            {
                var edge = g.GetEdge(i);
                if (index[edge.From] == index[edge.To])
                {
                    continue;
                }
                from.Add(index[edge.From]);
                to.Add(index[edge.To]);
                areas.Add(edge.Area);
                widths.Add(edge.Width);
            }
        }
        nodeCount = welded.Count;
        edgeCount = from.Count;
        nodePos = welded.ToArray();
        edgeFrom = from.ToArray();
        edgeTo = to.ToArray();
        edgeArea = areas.ToArray();
        edgeHalfWidth = new float[edgeCount];
        for (int e = 0; e < edgeCount; e++)
        {
            edgeHalfWidth[e] = widths[e] * 0.5f;
        }
        BuildAdjacency();
        BuildGrid();
        edgeQueryStamp = new int[edgeCount];
        queryStamp = 0;
        EnsureSearchCapacity();
        ResetBlocks();
        ReattachLinks();
        foreach (var obstacle in obstacles)
        {
            Carve(obstacle);
        }
        GraphVersion++;
        RouteVersion++;
    }

    private static int Weld(Vector3 p, List<Vector3> nodes, Dictionary<(int, int, int), int> cells)
    {
        int cx = (int)MathF.Floor(p.X / WeldDistance);
        int cy = (int)MathF.Floor(p.Y / WeldDistance);
        int cz = (int)MathF.Floor(p.Z / WeldDistance);
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (cells.TryGetValue((cx + dx, cy + dy, cz + dz), out int found) && Vector3.Distance(nodes[found], p) <= WeldDistance)
                    {
                        return found;
                    }
                }
            }
        }
        nodes.Add(p);
        cells.TryAdd((cx, cy, cz), nodes.Count - 1);
        return nodes.Count - 1;
    }

    private void BuildAdjacency()
    {
        adjStart = new int[nodeCount + 1];
        for (int e = 0; e < edgeCount; e++)
        {
            adjStart[edgeFrom[e] + 1]++;
            adjStart[edgeTo[e] + 1]++;
        }
        for (int n = 0; n < nodeCount; n++)
        {
            adjStart[n + 1] += adjStart[n];
        }
        adjEdge = new int[edgeCount * 2];
        var fill = new int[nodeCount];
        for (int e = 0; e < edgeCount; e++)
        {
            adjEdge[adjStart[edgeFrom[e]] + fill[edgeFrom[e]]++] = e;
            adjEdge[adjStart[edgeTo[e]] + fill[edgeTo[e]]++] = e;
        }
    }

    private void BuildGrid()
    {
        if (edgeCount == 0)
        {
            gridWidth = gridHeight = 0;
            cellStart = new int[1];
            cellEdges = Array.Empty<int>();
            return;
        }
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int e = 0; e < edgeCount; e++)
        {
            EdgeBounds(e, out float x0, out float z0, out float x1, out float z1);
            minX = MathF.Min(minX, x0);
            minZ = MathF.Min(minZ, z0);
            maxX = MathF.Max(maxX, x1);
            maxZ = MathF.Max(maxZ, z1);
        }
        cellSize = MinCellSize;
        while ((long)CellsAlong(maxX - minX) * CellsAlong(maxZ - minZ) > MaxGridCells)
        {
            cellSize *= 2f;
        }
        gridMinX = minX;
        gridMinZ = minZ;
        gridWidth = CellsAlong(maxX - minX);
        gridHeight = CellsAlong(maxZ - minZ);
        cellStart = new int[gridWidth * gridHeight + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? new int[gridWidth * gridHeight] : null;
            for (int e = 0; e < edgeCount; e++)
            {
                EdgeBounds(e, out float x0, out float z0, out float x1, out float z1);
                for (int z = CellZ(z0); z <= CellZ(z1); z++)
                {
                    for (int x = CellX(x0); x <= CellX(x1); x++)
                    {
                        int cell = z * gridWidth + x;
                        if (fill is null)
                        {
                            cellStart[cell + 1]++;
                        }
                        else
                        {
                            cellEdges[cellStart[cell] + fill[cell]++] = e;
                        }
                    }
                }
            }
            if (pass == 0)
            {
                for (int c = 0; c < gridWidth * gridHeight; c++)
                {
                    cellStart[c + 1] += cellStart[c];
                }
                cellEdges = new int[cellStart[^1]];
            }
        }
    }

    private int CellsAlong(float extent) => Math.Max(1, (int)MathF.Ceiling(extent / cellSize));

    private void EdgeBounds(int e, out float x0, out float z0, out float x1, out float z1)
    {
        var a = nodePos[edgeFrom[e]];
        var b = nodePos[edgeTo[e]];
        float h = edgeHalfWidth[e];
        x0 = MathF.Min(a.X, b.X) - h;
        z0 = MathF.Min(a.Z, b.Z) - h;
        x1 = MathF.Max(a.X, b.X) + h;
        z1 = MathF.Max(a.Z, b.Z) + h;
    }

    private int CellX(float x) => gridWidth == 0 ? 0 : Maths.Clamp((int)MathF.Floor((x - gridMinX) / cellSize), 0, gridWidth - 1);

    private int CellZ(float z) => gridHeight == 0 ? 0 : Maths.Clamp((int)MathF.Floor((z - gridMinZ) / cellSize), 0, gridHeight - 1);

    /// <summary>Flat distance from a point to a cell.</summary>
    private float CellDistance(Vector3 p, int x, int z)
    {
        float x0 = gridMinX + x * cellSize;
        float z0 = gridMinZ + z * cellSize;
        float dx = MathF.Max(0f, MathF.Max(x0 - p.X, p.X - (x0 + cellSize)));
        float dz = MathF.Max(0f, MathF.Max(z0 - p.Z, p.Z - (z0 + cellSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>How far a point inside a block of cells is from leaving it; 0 when it is outside.</summary>
    private float InnerDistance(Vector3 p, int xMin, int zMin, int xMax, int zMax)
    {
        float x0 = gridMinX + xMin * cellSize;
        float z0 = gridMinZ + zMin * cellSize;
        float x1 = gridMinX + (xMax + 1) * cellSize;
        float z1 = gridMinZ + (zMax + 1) * cellSize;
        if (p.X < x0 || p.X > x1 || p.Z < z0 || p.Z > z1)
        {
            return 0f;
        }
        return MathF.Min(MathF.Min(p.X - x0, x1 - p.X), MathF.Min(p.Z - z0, z1 - p.Z));
    }

    private int NextQueryStamp()
    {
        if (queryStamp == int.MaxValue)
        {
            Array.Clear(edgeQueryStamp);
            queryStamp = 0;
        }
        return ++queryStamp;
    }

    /// <summary>Visits the edges whose corridors may touch a flat box, each once.</summary>
    private int CollectEdges(float x0, float z0, float x1, float z1, List<int> result)
    {
        result.Clear();
        if (edgeCount == 0)
        {
            return 0;
        }
        int stamp = NextQueryStamp();
        for (int z = CellZ(z0); z <= CellZ(z1); z++)
        {
            for (int x = CellX(x0); x <= CellX(x1); x++)
            {
                int cell = z * gridWidth + x;
                for (int i = cellStart[cell]; i < cellStart[cell + 1]; i++)
                {
                    int e = cellEdges[i];
                    if (edgeQueryStamp[e] != stamp)
                    {
                        edgeQueryStamp[e] = stamp;
                        result.Add(e);
                    }
                }
            }
        }
        return result.Count;
    }

    internal bool AreaAllowed(int e, int mask) => (mask & (1 << edgeArea[e])) != 0;

    internal void BumpRoutes() => RouteVersion++;
}
