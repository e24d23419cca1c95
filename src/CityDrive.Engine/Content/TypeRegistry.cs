using System.Reflection;

namespace CityDrive.Engine;

/// <summary>
/// Finds the types named in content: components and configuration assets, by full name or by
/// short name when that is unique among the loaded assemblies that build on the engine.
/// </summary>
public static class TypeRegistry
{
    private static readonly object gate = new();
    private static Dictionary<string, Type>? byName;
    private static HashSet<string>? ambiguous;
    private static int assemblyCount;

    public static Type? Find(string name)
    {
        lock (gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (byName is null || assemblies.Length != assemblyCount)
            {
                Build(assemblies);
            }
            if (byName!.TryGetValue(name, out var type))
            {
                return type;
            }
            if (ambiguous!.Contains(name))
            {
                Log.Error("Type name " + name + " is ambiguous in content; use its full name.");
            }
            return null;
        }
    }

    private static void Build(Assembly[] assemblies)
    {
        assemblyCount = assemblies.Length;
        byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        ambiguous = new HashSet<string>(StringComparer.Ordinal);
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
    }
}
