/*
 * Serves content from one root folder, addressed by relative paths with '/'. Every path is checked
 * with ContentPath.IsSafe before Full joins it to Root, except that ListFiles takes the empty
 * string as the root itself. A refused path counts as absent in Exists and ListFiles but throws in
 * ReadBytes.
 */
namespace CityDrive.Engine;

/// <summary>Content from a folder on disk.</summary>
public sealed class FileContentSource : IContentSource
{
    public FileContentSource(string root)
    {
        // Made absolute here, so a later change of the working directory does not move the root.
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The content folder copied beside the program, or the nearest "content" folder above it.</summary>
    public static FileContentSource FindDefault()
    {
        // Walks up from the program's folder; a "content" folder without build.json is passed over
        // and the search goes on.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return new FileContentSource(candidate);
            }
        }
        throw new DirectoryNotFoundException("No content folder with build.json was found above " + AppContext.BaseDirectory);
    }

    public bool Exists(string path) => ContentPath.IsSafe(path) && File.Exists(Full(path));

    public byte[] ReadBytes(string path)
    {
        if (!ContentPath.IsSafe(path))
        {
            throw new ArgumentException("Unsafe content path: " + path, nameof(path));
        }
        return File.ReadAllBytes(Full(path));
    }

    public IReadOnlyList<string> ListFiles(string folder)
    {
        if (folder.Length > 0 && !ContentPath.IsSafe(folder))
        {
            return Array.Empty<string>();
        }
        string full = Full(folder);
        if (!Directory.Exists(full))
        {
            return Array.Empty<string>();
        }
        var files = Directory.GetFiles(full)
            .Select(f => ContentPath.Combine(folder, Path.GetFileName(f)))
            .ToList();
        // Directory.GetFiles promises no order, while the interface promises ordinal order.
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public string Describe() => Root;

    private string Full(string path) => Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
}
