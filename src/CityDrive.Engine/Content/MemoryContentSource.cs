/*
 * Keeps files as byte arrays by path, with an optional second source beneath. Exists and ReadBytes
 * try the dictionary first, so an added file hides the fallback's file at the same path, and
 * ListFiles merges both.
 */
using System.Text;

namespace CityDrive.Engine;

/// <summary>Content held in memory, for tests; can layer over another source.</summary>
public sealed class MemoryContentSource : IContentSource
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly IContentSource? fallback;

    public MemoryContentSource(IContentSource? fallback = null)
    {
        this.fallback = fallback;
    }

    public MemoryContentSource Add(string path, string text) => Add(path, new UTF8Encoding(false).GetBytes(text));

    public MemoryContentSource Add(string path, byte[] bytes)
    {
        if (!ContentPath.IsSafe(path))
        {
            throw new ArgumentException("Unsafe content path: " + path, nameof(path));
        }
        // Replaces an earlier entry at this path. The array is kept without a copy, so later
        // changes to it show in reads.
        files[path] = bytes;
        return this;
    }

    /// <summary>
    /// Takes away the memory entry only; a fallback file at this path shows through again.
    /// </summary>
    public bool Remove(string path) => files.Remove(path);

    public bool Exists(string path) => files.ContainsKey(path) || (fallback?.Exists(path) ?? false);

    public byte[] ReadBytes(string path) =>
        files.TryGetValue(path, out var bytes) ? bytes : fallback?.ReadBytes(path) ?? throw new FileNotFoundException(path);

    public IReadOnlyList<string> ListFiles(string folder)
    {
        // Folder "cars" gives "cars/": "cars/a.json" is listed, "cars/old/b.json" is not, having
        // another '/' past the prefix.
        string prefix = folder.Length == 0 ? string.Empty : folder.TrimEnd('/') + "/";
        var result = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var key in files.Keys)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.IndexOf('/', prefix.Length) < 0)
            {
                result.Add(key);
            }
        }
        if (fallback is not null)
        {
            result.UnionWith(fallback.ListFiles(folder));
        }
        return result.ToList();
    }

    public string Describe() => "memory" + (fallback is null ? string.Empty : " over " + fallback.Describe());
}
