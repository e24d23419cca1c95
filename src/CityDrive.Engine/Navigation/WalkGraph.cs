using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// Walkable ground as a graph: nodes are points, edges are straight corridors between two nodes
/// with a width and a navigation area (0..31). The walkable surface is every point within half
/// an edge's width of its centre line (measured flat), at the centre line's height, so corridors
/// meeting at a node join with round corners. Areas have a name and a cost per metre.
/// <para>
/// Content form (a JSON text resource, e.g. "Resources/Navigation/Block.json"):
/// <c>{"areas": [{"id": 0, "name": "Pavement", "cost": 1}, ...],
///     "nodes": [[x, y, z], ...],
///     "edges": [{"from": 0, "to": 1, "width": 3, "area": 0}, [1, 2, 3, 0], ...]}</c>.
/// Nodes are indexed in order; an edge is an object or the compact array [from, to, width, area]
/// (width defaults to 1, area to 0). Bad entries are logged and skipped; the rest still loads.
/// </para>
/// </summary>
public sealed class WalkGraph
{
    /// <summary>Highest area number plus one: area masks are 32-bit.</summary>
    public const int AreaCount = 32;

    /// <summary>Shortest edge kept; shorter ones would make zero-length corridors.</summary>
    private const float MinEdgeLength = 1e-3f;

    /// <summary>An edge: the corridor between two nodes.</summary>
    public readonly record struct Edge(int From, int To, float Width, int Area);

    /// <summary>A named area with its cost per metre.</summary>
    public readonly record struct Area(int Id, string Name, float Cost);

    private readonly List<Vector3> nodes = new();
    private readonly List<Edge> edges = new();
    private readonly List<Area> areas = new();

    public WalkGraph(string name = "")
    {
        Name = name;
    }

    public string Name { get; }

    public int NodeCount => nodes.Count;

    public int EdgeCount => edges.Count;

    public IReadOnlyList<Area> Areas => areas;

    public Vector3 GetNode(int index) => nodes[index];

    public Edge GetEdge(int index) => edges[index];

    public int AddNode(Vector3 position)
    {
        if (!IsFinite(position))
        {
            throw new ArgumentException("A walk graph node needs a finite position.", nameof(position));
        }
        nodes.Add(position);
        return nodes.Count - 1;
    }

    public int AddEdge(int from, int to, float width = 1f, int area = 0)
    {
        string? fault = CheckEdge(from, to, width, area);
        if (fault is not null)
        {
            throw new ArgumentException(fault);
        }
        edges.Add(new Edge(from, to, width, area));
        return edges.Count - 1;
    }

    /// <summary>Names an area and sets its cost per metre (a positive number); later calls replace earlier ones.</summary>
    public void SetArea(int id, string name, float cost = 1f)
    {
        if (id < 0 || id >= AreaCount)
        {
            throw new ArgumentOutOfRangeException(nameof(id), "Areas are numbered 0 to 31.");
        }
        if (!(cost > 0f) || float.IsInfinity(cost))
        {
            throw new ArgumentOutOfRangeException(nameof(cost), "An area cost must be a positive number.");
        }
        areas.RemoveAll(a => a.Id == id);
        areas.Add(new Area(id, name ?? string.Empty, cost));
    }

    /// <summary>A copy with every node moved by the transform (widths are kept as they are).</summary>
    public WalkGraph Transformed(Transform transform)
    {
        var copy = new WalkGraph(Name);
        foreach (var node in nodes)
        {
            copy.nodes.Add(transform.TransformPoint(node));
        }
        copy.edges.AddRange(edges);
        copy.areas.AddRange(areas);
        return copy;
    }

    /// <summary>The graph of a JSON text resource; null (logged) when the resource is missing.</summary>
    public static WalkGraph? Load(string resourcePath) =>
        TextOf(resourcePath) is { } text ? Parse(text.Text, resourcePath) : null;

    // Graphs parsed from the texts the resources hold, for sources that only read them: a scene
    // loaded again finds its graphs parsed (a text unloaded and read again is parsed again).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextAsset, WalkGraph> shared = new();

    /// <summary>The graph of a resource, parsed once for each text the resources load; never to be changed by its callers.</summary>
    internal static WalkGraph? LoadShared(string resourcePath)
    {
        if (TextOf(resourcePath) is not { } text)
        {
            return null;
        }
        if (!shared.TryGetValue(text, out var graph))
        {
            graph = Parse(text.Text, resourcePath);
            shared.AddOrUpdate(text, graph);
        }
        return graph;
    }

    private static TextAsset? TextOf(string resourcePath)
    {
        var text = Resources.Load<TextAsset>(resourcePath);
        if (text is null)
        {
            Log.Error("Walk graph " + resourcePath + " is missing.");
        }
        return text;
    }

    /// <summary>Reads the content form; never throws: faults are logged and the valid part is returned.</summary>
    public static WalkGraph Parse(string json, string name)
    {
        var graph = new WalkGraph(name);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error("Walk graph " + name + " is not valid JSON (" + ex.Message + "); it is left empty.");
            return graph;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Walk graph " + name + " must be an object with \"nodes\" and \"edges\"; it is left empty.");
                return graph;
            }
            if (root.TryGetProperty("areas", out var areaList))
            {
                graph.ReadAreas(areaList);
            }
            if (!root.TryGetProperty("nodes", out var nodeList) || nodeList.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Walk graph " + name + " has no \"nodes\" array; it is left empty.");
                return graph;
            }
            if (!graph.ReadNodes(nodeList))
            {
                return graph;
            }
            if (root.TryGetProperty("edges", out var edgeList))
            {
                graph.ReadEdges(edgeList);
            }
        }
        return graph;
    }

    private void ReadAreas(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Log.Error("Walk graph " + Name + ": \"areas\" must be an array; areas keep their defaults.");
            return;
        }
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string where = "Walk graph " + Name + ": area entry " + index++.ToString(CultureInfo.InvariantCulture);
            if (entry.ValueKind != JsonValueKind.Object || !TryInt(entry, "id", out int id) || id < 0 || id >= AreaCount)
            {
                Log.Error(where + " needs an \"id\" from 0 to 31; it is skipped.");
                continue;
            }
            string areaName = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
            float cost = 1f;
            if (entry.TryGetProperty("cost", out var c) && (c.ValueKind != JsonValueKind.Number || !c.TryGetSingle(out cost) || !(cost > 0f) || float.IsInfinity(cost)))
            {
                Log.Error(where + " has a cost that is not a positive number; it costs 1.");
                cost = 1f;
            }
            SetArea(id, areaName, cost);
        }
    }

    private bool ReadNodes(JsonElement list)
    {
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            if (!TryVector(entry, out var position))
            {
                // Later edges index nodes by position in the list, so a hole would shift them all.
                Log.Error("Walk graph " + Name + ": node " + index.ToString(CultureInfo.InvariantCulture)
                    + " is not [x, y, z] with finite numbers; the graph is left empty.");
                nodes.Clear();
                return false;
            }
            nodes.Add(position);
            index++;
        }
        return true;
    }

    private void ReadEdges(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Log.Error("Walk graph " + Name + ": \"edges\" must be an array; the graph has no edges.");
            return;
        }
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string where = "Walk graph " + Name + ": edge " + index++.ToString(CultureInfo.InvariantCulture);
            int from = -1, to = -1, area = 0;
            float width = 1f;
            bool read = false;
            if (entry.ValueKind == JsonValueKind.Array)
            {
                int length = entry.GetArrayLength();
                read = length is >= 2 and <= 4 && TryInt(entry[0], out from) & TryInt(entry[1], out to)
                    && (length < 3 || TryFloat(entry[2], out width)) && (length < 4 || TryInt(entry[3], out area));
            }
            else if (entry.ValueKind == JsonValueKind.Object)
            {
                read = TryInt(entry, "from", out from) & TryInt(entry, "to", out to)
                    && (!entry.TryGetProperty("width", out var w) || TryFloat(w, out width))
                    && (!entry.TryGetProperty("area", out _) || TryInt(entry, "area", out area));
            }
            if (!read)
            {
                Log.Error(where + " is not {\"from\", \"to\", \"width\", \"area\"} or [from, to, width, area]; it is skipped.");
                continue;
            }
            string? fault = CheckEdge(from, to, width, area);
            if (fault is not null)
            {
                Log.Error(where + ": " + fault + " It is skipped.");
                continue;
            }
            edges.Add(new Edge(from, to, width, area));
        }
    }

    private string? CheckEdge(int from, int to, float width, int area)
    {
        if (from < 0 || from >= nodes.Count || to < 0 || to >= nodes.Count)
        {
            return "an edge must join two of the " + nodes.Count.ToString(CultureInfo.InvariantCulture) + " nodes (from "
                + from.ToString(CultureInfo.InvariantCulture) + " to " + to.ToString(CultureInfo.InvariantCulture) + ").";
        }
        if (from == to || Vector3.Distance(nodes[from], nodes[to]) < MinEdgeLength)
        {
            return "an edge must join two distinct places.";
        }
        if (!(width > 0f) || float.IsInfinity(width))
        {
            return "an edge's width must be a positive number.";
        }
        if (area < 0 || area >= AreaCount)
        {
            return "an edge's area must be from 0 to 31.";
        }
        return null;
    }

    private static bool TryInt(JsonElement obj, string property, out int value)
    {
        value = -1;
        return obj.TryGetProperty(property, out var element) && TryInt(element, out value);
    }

    private static bool TryInt(JsonElement element, out int value)
    {
        value = -1;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private static bool TryFloat(JsonElement element, out float value)
    {
        value = 0f;
        return element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool TryVector(JsonElement element, out Vector3 value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 3
            || !TryFloat(element[0], out float x) || !TryFloat(element[1], out float y) || !TryFloat(element[2], out float z))
        {
            return false;
        }
        value = new Vector3(x, y, z);
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
