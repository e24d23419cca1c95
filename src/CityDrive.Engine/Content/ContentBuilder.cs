using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// Builds objects from content JSON in two passes: first every object and component of a scene or
/// template (dormant, no callbacks), then every field by name, so references between objects
/// resolve whatever their order in the file. The caller then awakens the roots.
/// Malformed content never stops a build: each bad object, component, field or call is logged
/// with where it is and skipped, so the rest of the content still loads with its defaults.
/// </summary>
internal sealed partial class ContentBuilder
{
    private sealed class Scope
    {
        /// <summary>Objects by the ids content gives them.</summary>
        public readonly Dictionary<string, SceneObject> Ids;
        public readonly Dictionary<string, SceneObject>.AlternateLookup<ReadOnlySpan<char>> IdsByChars;

        public Scope()
        {
            Ids = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            IdsByChars = Ids.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        /// <summary>The objects at the top of this content, and their names as they were built (a placement may rename one later).</summary>
        public readonly List<SceneObject> Roots = new();
        public readonly List<string> RootNames = new();

        public void AddRoot(SceneObject root)
        {
            Roots.Add(root);
            RootNames.Add(root.Name);
        }

        public void Clear()
        {
            Ids.Clear();
            Roots.Clear();
            RootNames.Clear();
            rootsByName?.Clear();
            indexedRoots = 0;
        }

        // Past this many roots a path's first name is looked up rather than compared with each root.
        private const int MostRootsToScan = 8;

        // The roots' indices by their names as built and as they are now, in root order; made at the first
        // lookup, once the build has set every name, and made again when roots were added since.
        private Dictionary<string, List<int>>? rootsByName;
        private Dictionary<string, List<int>>.AlternateLookup<ReadOnlySpan<char>> rootsByChars;
        private int indexedRoots;

        /// <summary>The indices of the roots that may bear this name, in order; null when the roots are few enough to scan.</summary>
        public List<int>? RootsNamed(ReadOnlySpan<char> name)
        {
            if (Roots.Count <= MostRootsToScan)
            {
                return null;
            }
            if (rootsByName is null)
            {
                rootsByName = new Dictionary<string, List<int>>(StringComparer.Ordinal);
                rootsByChars = rootsByName.GetAlternateLookup<ReadOnlySpan<char>>();
            }
            if (indexedRoots != Roots.Count)
            {
                rootsByName.Clear();
                for (int i = 0; i < Roots.Count; i++)
                {
                    Index(RootNames[i], i);
                    if (Roots[i].Name != RootNames[i])
                    {
                        Index(Roots[i].Name, i);
                    }
                }
                indexedRoots = Roots.Count;
            }
            return rootsByChars.TryGetValue(name, out var found) ? found : NoRoots;
        }

        private void Index(string name, int root)
        {
            if (!rootsByName!.TryGetValue(name, out var list))
            {
                list = new List<int>(1);
                rootsByName.Add(name, list);
            }
            list.Add(root);
        }

        private static readonly List<int> NoRoots = new();
    }

    private readonly record struct PendingFields(object Target, JsonElement Fields, Scope Scope, ContentPlace Context, FieldsPlan? Plan = null);

    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Runtime runtime;
    private readonly string source;
    private readonly List<PendingFields> pending = TakePendingList();
    private readonly List<Scope> scopes = new();

    // Scopes of templates built earlier on this thread, cleared, for the next builds to take.
    [ThreadStatic]
    private static Stack<Scope>? spareScopes;

    // One list kept per thread for the fields waiting to be set, so each load need not grow a new one.
    [ThreadStatic]
    private static List<PendingFields>? sparePending;

    private static List<PendingFields> TakePendingList()
    {
        var list = sparePending ?? new List<PendingFields>();
        sparePending = null;
        return list;
    }
    private readonly List<string> templateStack = new();

    public ContentBuilder(Runtime runtime, string source)
    {
        this.runtime = runtime;
        this.source = source;
    }

    /// <summary>
    /// The plans of a scene file's objects, compiled once for every load of the same file; null
    /// when it has no array of objects (the build then reads and reports what it has).
    /// </summary>
    public static ObjectPlan[]? CompileScene(JsonElement scene)
    {
        if (scene.ValueKind != JsonValueKind.Object || !scene.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var plans = new ObjectPlan[objects.GetArrayLength()];
        int i = 0;
        foreach (var data in objects.EnumerateArray())
        {
            plans[i++] = Compile(data);
        }
        return plans;
    }

    /// <summary>
    /// Builds the objects of a scene file: {"objects": [...], "lighting": {fields of the scene lighting}},
    /// from the plans <see cref="CompileScene"/> made of it when there are.
    /// </summary>
    public List<SceneObject> BuildScene(JsonElement scene, Scene target, ObjectPlan[]? plans = null)
    {
        ContentPlace.BeginBuild();
        try
        {
            var scope = new Scope();
            if (plans is not null)
            {
                foreach (var plan in plans)
                {
                    if (BuildPlannedSafe(plan, null, target, scope, "objects") is { } root)
                    {
                        scope.AddRoot(root);
                    }
                }
            }
            else if (scene.ValueKind == JsonValueKind.Object && scene.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array)
                {
                    Problem("\"objects\" must be an array.");
                }
                else
                {
                    foreach (var data in objects.EnumerateArray())
                    {
                        if (BuildObjectSafe(data, null, target, scope, "objects") is { } root)
                        {
                            scope.AddRoot(root);
                        }
                    }
                }
            }
            if (scene.ValueKind == JsonValueKind.Object && scene.TryGetProperty("lighting", out var lighting))
            {
                // The scene's lighting: ambient, fog, reflections and sky, with references into the scene.
                pending.Add(new PendingFields(SceneLighting.Of(runtime), lighting, scope, "lighting"));
            }
            FillAll();
            return scope.Roots;
        }
        finally
        {
            ContentPlace.EndBuild();
        }
    }

    /// <summary>Builds one template instance; the root stays dormant until awakened.</summary>
    public SceneObject BuildTemplate(ObjectTemplate template, Scene target)
    {
        ContentPlace.BeginBuild();
        try
        {
            var scope = TakeScope();
            var root = BuildPlannedSafe(PlanOf(template), null, target, scope, template.Name)
                ?? new SceneObject(template.Name, runtime, target, dormant: true);
            scope.AddRoot(root);
            FillAll();
            return root;
        }
        finally
        {
            ContentPlace.EndBuild();
        }
    }

    /// <summary>Fills a configuration asset from {"type": ..., "fields": {...}}.</summary>
    public void FillAsset(ConfigAsset asset, JsonElement fields)
    {
        ContentPlace.BeginBuild();
        try
        {
            pending.Add(new PendingFields(asset, fields, TakeScope(), asset.GetType().Name));
            FillAll();
        }
        finally
        {
            ContentPlace.EndBuild();
        }
    }

    /// <summary>A scope for one template's content, given back for reuse once the build's fields are set.</summary>
    private Scope TakeScope()
    {
        var scope = spareScopes is { Count: > 0 } spare ? spare.Pop() : new Scope();
        scopes.Add(scope);
        return scope;
    }

    private void ReturnScopes()
    {
        var spare = spareScopes ??= new Stack<Scope>();
        foreach (var scope in scopes)
        {
            scope.Clear();
            spare.Push(scope);
        }
        scopes.Clear();
    }

    /// <summary>Logs a problem of this content with where it is, and hands it to the runtime's collector when one is there.</summary>
    private void Problem(string message, LogLevel level = LogLevel.Error)
    {
        string line = source + ": " + message;
        Log.Write(level, line);
        runtime.Services.Get<ContentProblems>()?.Add(line);
    }

    /// <summary>Faults that malformed content can cause while it is read; they are logged, never let through.</summary>
    internal static bool IsContentFault(Exception ex) =>
        ex is ContentException or JsonException or InvalidOperationException or FormatException or ArgumentException
            or OverflowException or KeyNotFoundException or InvalidCastException or NotSupportedException
            or MissingMemberException or MemberAccessException or TargetInvocationException or IndexOutOfRangeException;

    private static string Describe(Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }
        return ex is ContentException ? ex.Message : ex.GetType().Name + ": " + ex.Message;
    }

    private static string? GetString(JsonElement data, string name) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? ContentStrings.Of(v) : null;

    /// <summary>A string value (kept once for repeated texts); null for JSON null; anything else fails as the reader does.</summary>
    private static string? Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? ContentStrings.Of(value) : value.GetString();
}
