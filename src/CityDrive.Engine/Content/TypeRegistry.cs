using System.Reflection;

namespace CityDrive.Engine;

/// <summary>
/// Finds the types named in content: components and configuration assets, by full name or by
/// short name when that is unique among the loaded assemblies that build on the engine.
/// </summary>
public static class TypeRegistry
{
    private static readonly object gate = new();
    private static volatile Dictionary<string, Type>? byName;
    private static volatile HashSet<string>? ambiguous;
    private static volatile bool stale = true;
    private static bool listening;
    private static volatile int generation;

    /// <summary>Changes whenever the tables are built again, so a type found earlier can be kept until then.</summary>
    internal static int Generation => generation;

    /// <summary>Whether what <see cref="Find"/> answered at <paramref name="seen"/> still holds: no assembly loaded, no table built since.</summary>
    internal static bool IsCurrent(int seen) => !stale && byName is not null && seen == generation;

    public static Type? Find(string name)
    {
        // Lock-free while no assembly has loaded since the last build: the tables are then only read.
        var names = byName;
        var unclear = ambiguous;
        if (stale || names is null || unclear is null)
        {
            lock (gate)
            {
                if (!listening)
                {
                    // A new assembly may bring content types; the next lookup builds the tables again.
                    AppDomain.CurrentDomain.AssemblyLoad += (_, _) => stale = true;
                    listening = true;
                    LoadReferencedAssemblies();
                }
                if (stale || byName is null)
                {
                    stale = false;
                    Build(AppDomain.CurrentDomain.GetAssemblies());
                }
                names = byName!;
                unclear = ambiguous!;
            }
        }
        if (names.TryGetValue(name, out var type))
        {
            return type;
        }
        if (unclear.Contains(name))
        {
            Log.Error("Type name " + name + " is ambiguous in content; use its full name.");
        }
        return null;
    }

    /// <summary>
    /// Content may name types of assemblies the program ships but has not touched yet (the Host
    /// loads the start-up scene before any game type is used), so load those first: the entry
    /// assembly's references and the assemblies beside the program that build on the engine.
    /// </summary>
    private static void LoadReferencedAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        if (Assembly.GetEntryAssembly() is { } entry)
        {
            queue.Enqueue(entry);
        }
        string engineName = typeof(EngineObject).Assembly.GetName().Name!;
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!name.StartsWith(engineName.Split('.')[0] + ".", StringComparison.Ordinal) || !seen.Add(name))
            {
                continue;
            }
            try
            {
                queue.Enqueue(Assembly.Load(new AssemblyName(name)));
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not loadable here: it holds no content types we could use.
            }
        }
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name is null || !seen.Add(reference.Name) || reference.Name.StartsWith("System", StringComparison.Ordinal)
                    || reference.Name.StartsWith("Microsoft", StringComparison.Ordinal))
                {
                    continue;
                }
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An assembly that cannot load holds no content types we could use.
                }
            }
        }
    }

    private static void Build(Assembly[] assemblies)
    {
        // Built aside and published whole, so lock-free readers never see a half-built table.
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        var engine = typeof(EngineObject).Assembly;
        foreach (var assembly in assemblies)
        {
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name))
            {
                continue;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.IsAbstract || !(typeof(Component).IsAssignableFrom(type) || typeof(ConfigAsset).IsAssignableFrom(type)))
                {
                    continue;
                }
                if (type.FullName is { } full)
                {
                    byName[full] = type;
                }
                string shortName = type.Name;
                if (ambiguous.Contains(shortName))
                {
                    continue;
                }
                if (byName.TryGetValue(shortName, out var existing) && existing != type && existing.FullName != shortName)
                {
                    byName.Remove(shortName);
                    ambiguous.Add(shortName);
                    continue;
                }
                byName[shortName] = type;
            }
        }
        TypeRegistry.ambiguous = ambiguous;
        TypeRegistry.byName = byName;
        generation++;
    }
}
