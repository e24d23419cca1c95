using System.Diagnostics;
using System.Globalization;

namespace CityDrive.Engine;

/// <summary>
/// One game per data folder: an exclusive lock of the operating system on the file "lock" in the
/// folder, which also names the process holding it. The system drops the lock however the process
/// ends, a kill included, so a lock left by a crashed game never stands in the way.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lock";

    // Region locks belong to the process, not to one open file, so this process keeps its own list.
    private static readonly HashSet<string> heldHere = new(StringComparer.Ordinal);

    private readonly FileStream stream;
    private readonly string folder;

    private DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        this.folder = folder;
    }

    public string FilePath => Path.Combine(folder, FileName);

    /// <summary>
    /// Takes the folder's lock, or returns null with <paramref name="holder"/> saying who has it.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the lock
    /// file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataFolder, out string holder)
    {
        string folder = Path.GetFullPath(dataFolder);
        string path = Path.Combine(folder, FileName);
        lock (heldHere)
        {
            if (heldHere.Contains(folder))
            {
                holder = "this process (" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ")";
                return null;
            }
            if (Directory.Exists(path))
            {
                // The system would call this a denied access, which sends the player after permissions.
                throw new IOException("its lock file " + path + " is a folder, not a file");
            }
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            try
            {
                if (!TryLock(stream))
                {
                    holder = ReadHolder(stream);
                    stream.Dispose();
                    return null;
                }
                // Who holds it, for the next game that finds it locked (the lock itself is what counts).
                stream.SetLength(0);
                using (var writer = new StreamWriter(stream, leaveOpen: true))
                {
                    // The stamp is for the person who finds the folder locked: the machine's time, taken before any runtime exists.
#pragma warning disable RS0030
                    writer.Write(string.Format(CultureInfo.InvariantCulture, "process {0} ({1}), since {2:u}\n",
                        Environment.ProcessId, ProcessName(), DateTime.UtcNow));
#pragma warning restore RS0030
                }
                stream.Flush(flushToDisk: true);
                heldHere.Add(folder);
                holder = string.Empty;
                return new DataFolderLock(stream, folder);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
    }

    public void Dispose()
    {
        lock (heldHere)
        {
            if (!heldHere.Remove(folder))
            {
                return;
            }
            try
            {
                stream.SetLength(0);
            }
            catch (IOException)
            {
                // The note is only a hint; the lock goes with the handle either way.
            }
            stream.Dispose();
        }
    }

    private static bool TryLock(FileStream stream)
    {
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsTvOS())
        {
            // No region locks there; the note alone keeps no second game out.
            return true;
        }
        try
        {
            // Past any note written into the file, so the lock never covers what others read.
            stream.Lock(long.MaxValue / 2, 1);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static string ReadHolder(FileStream stream)
    {
        try
        {
            stream.Position = 0;
            using var reader = new StreamReader(stream, leaveOpen: true);
            string text = reader.ReadToEnd().Trim();
            return text.Length == 0 ? "another process" : Log.Excerpt(text, 200);
        }
        catch (IOException)
        {
            return "another process";
        }
    }

    private static string ProcessName()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.ProcessName;
        }
        catch (Exception ex) when (ex is InvalidOperationException or PlatformNotSupportedException)
        {
            return "game";
        }
    }
}
