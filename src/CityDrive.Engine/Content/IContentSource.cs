namespace CityDrive.Engine;

/// <summary>Where content files come from: the content folder on disk, or memory in tests. Paths use '/'.</summary>
public interface IContentSource
{
    bool Exists(string path);

    byte[] ReadBytes(string path);

    /// <summary>Files directly in a folder (relative paths), in ordinal order.</summary>
    IReadOnlyList<string> ListFiles(string folder);

    /// <summary>Where the content lives, for messages.</summary>
    string Describe();
}
