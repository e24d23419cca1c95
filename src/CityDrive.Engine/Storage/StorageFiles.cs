namespace CityDrive.Engine;

/// <summary>
/// Where the engine's writes into the data folder open their files: the disk, or in a test a
/// stand-in that fails as a full disk would.
/// </summary>
public class StorageFiles
{
    /// <summary>The real file system.</summary>
    public static StorageFiles Disk { get; } = new();

    /// <summary>Opens a file for writing; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public virtual Stream OpenWrite(string path, FileMode mode, FileShare share) =>
        new FileStream(path, mode, FileAccess.Write, share);
}
