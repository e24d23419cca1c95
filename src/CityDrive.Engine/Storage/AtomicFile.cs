namespace CityDrive.Engine;

/// <summary>
/// Whole-file writes that survive a crash or a kill at any moment: the new content goes to a
/// temporary file that is flushed to disk and then swapped in, keeping the previous content as
/// a backup. A reader that finds the main file damaged can fall back to the backup.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    private const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(full))
        {
            File.Replace(temp, full, full + BackupSuffix, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(temp, full);
        }
    }

    /// <summary>The main file's bytes, or null when it does not exist.</summary>
    public static byte[]? TryReadMain(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>The backup's bytes, or null when there is none.</summary>
    public static byte[]? TryReadBackup(string path)
    {
        string backup = path + BackupSuffix;
        return File.Exists(backup) ? File.ReadAllBytes(backup) : null;
    }
}
