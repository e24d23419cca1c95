using System.Text;

namespace CityDrive.Engine;

/// <summary>
/// A log file of bounded size: once it passes <see cref="MaxBytes"/> it becomes the one older file
/// (path + ".old", replacing the previous one) and a fresh file starts. A line that cannot be
/// written is dropped; logging never stops the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const string OlderSuffix = ".old";

    private readonly string path;
    private readonly LogLevel minimum;
    private readonly StorageFiles files;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private StreamWriter? writer;
    private long length;

    private FileLogSink(string path, long maxBytes, LogLevel minimum, StorageFiles files)
    {
        this.path = path;
        this.files = files;
        MaxBytes = maxBytes;
        this.minimum = minimum;
    }

    public long MaxBytes { get; }

    public string FilePath => path;

    /// <summary>
    /// Opens (appending) or creates the log file, first moving a full one aside. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.
    /// </summary>
    public static FileLogSink Open(string path, long maxBytes = DefaultMaxBytes, LogLevel minimum = LogLevel.Info, StorageFiles? files = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1L);
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new IOException(full + " is a folder, not a file");
        }
        var sink = new FileLogSink(full, maxBytes, minimum, files ?? StorageFiles.Disk);
        if (File.Exists(full) && new FileInfo(full).Length >= maxBytes)
        {
            sink.Rotate();
        }
        sink.OpenFile();
        return sink;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum || writer is null)
        {
            return;
        }
        string prefix = entry.Level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        try
        {
            string line = prefix + entry.Message;
            writer.WriteLine(line);
            length += Utf8.GetByteCount(line) + writer.NewLine.Length;
            if (length >= MaxBytes)
            {
                Close();
                Rotate();
                OpenFile();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk or a vanished folder: the game goes on without its log file.
            Close();
        }
    }

    public void Dispose() => Close();

    private void OpenFile()
    {
        var stream = files.OpenWrite(path, FileMode.Append, FileShare.Read);
        length = stream.Length;
        writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    private void Rotate() => File.Move(path, path + OlderSuffix, overwrite: true);

    private void Close()
    {
        var closing = writer;
        writer = null;
        try
        {
            closing?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Closing flushes what the failed write left in the buffer, which fails the same way;
            // the file is closed all the same.
        }
    }
}
