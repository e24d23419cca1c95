using System.Reflection;
using System.Runtime.Loader;

namespace CityDrive.Benchmarks.Paired;

/// <summary>
/// A load context with copies of its own of this program's assemblies (the engine, the game and the
/// benchmarks), so that what the game keeps in statics is this context's alone, as in a process of
/// its own. The framework and the packages are shared with the rest of the process.
/// </summary>
internal sealed class GameLoadContext(string name) : AssemblyLoadContext(name, isCollectible: false)
{
    private static readonly string Prefix = typeof(GameLoadContext).Assembly.GetName().Name!.Split('.')[0] + ".";

    /// <summary>This context's copy of <paramref name="type"/>.</summary>
    public Type Copy(Type type) =>
        LoadFromAssemblyName(type.Assembly.GetName()).GetType(type.FullName!, throwOnError: true)!;

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is not { } name || !name.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }
        string path = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }
}
