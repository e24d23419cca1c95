using System.Globalization;

namespace CityDrive.Engine;

/// <summary>
/// Whole-file writes that survive a crash or a kill at any moment: the new content goes to a
/// temporary file that is flushed to disk and then swapped in, keeping the previous content as
/// a backup. A reader that finds the main file damaged can fall back to the backup.
/// </summary>
public static class AtomicFile
{
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";
    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes the whole file, or throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// with the file and its backup as they were and no temporary file left behind.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, StorageFiles? files = null)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + TempSuffix;
        try
        {
            using (var stream = (files ?? StorageFiles.Disk).OpenWrite(temp, FileMode.Create, FileShare.None))
            {
                stream.Write(content);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves a part-written file; it is no use to anyone and takes the space a later try needs.
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The write's own failure is the one to report.
            }
            throw;
        }
    }

    /// <summary>
    /// The main file's bytes, or null when it does not exist. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when something is there that cannot be read.
    /// </summary>
    public static byte[]? TryReadMain(string path) => ReadExisting(path);

    /// <summary>The backup's bytes, or null when there is none; throws like <see cref="TryReadMain"/>.</summary>
    public static byte[]? TryReadBackup(string path) => ReadExisting(path + BackupSuffix);

    /// <summary>
    /// Copies a damaged file to a name of its own (path + ".damaged", then ".damaged1", ...); an
    /// earlier damaged copy is never overwritten, and one that already holds the same bytes is
    /// reused. Returns the copy's path.
    /// </summary>
    public static string KeepAside(string from)
    {
        long length = new FileInfo(from).Length;
        byte[]? content = null;
        string to = from + DamagedSuffix;
        for (int n = 1; File.Exists(to) || Directory.Exists(to); n++)
        {
            if (File.Exists(to) && new FileInfo(to).Length == length)
            {
                content ??= length == 0 ? [] : File.ReadAllBytes(from);
                if (File.ReadAllBytes(to).AsSpan().SequenceEqual(content))
                {
                    return to;
                }
            }
            to = from + DamagedSuffix + n.ToString(CultureInfo.InvariantCulture);
        }
        if (length == 0)
        {
            // Nothing to copy, and a pipe in the file's place would block the copy.
            File.WriteAllBytes(to, []);
        }
        else
        {
            File.Copy(from, to);
        }
        return to;
    }

    private static byte[]? ReadExisting(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("a folder is in the place of the file");
        }
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }
        if (info.Length == 0)
        {
            EnsureRegularFile(path);
            return [];
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// A pipe in the file's place would block a read for ever; opened for reading and writing it
    /// does not block, and it cannot seek.
    /// </summary>
    private static void EnsureRegularFile(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            if (!probe.CanSeek)
            {
                throw new IOException("a pipe or a device is in the place of the file");
            }
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only empty file: nothing in it to lose.
        }
    }
}
