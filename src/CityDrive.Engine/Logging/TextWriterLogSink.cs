/*
 * Drops entries below a minimum severity and writes the rest, prefixed by level, to a writer
 * supplied by the caller.
 */
namespace CityDrive.Engine;

/// <summary>Writes log lines to a text writer (the Host's terminal or a log file).</summary>
public sealed class TextWriterLogSink : ILogSink, IDisposable
{
    private readonly TextWriter writer;
    private readonly LogLevel minimum;
    /// <summary>
    /// False by default, so Dispose leaves a shared writer open for its other users.
    /// </summary>
    private readonly bool ownsWriter;

    public TextWriterLogSink(TextWriter writer, LogLevel minimum = LogLevel.Info, bool ownsWriter = false)
    {
        this.writer = writer;
        this.minimum = minimum;
        this.ownsWriter = ownsWriter;
    }

    public void Write(in LogEntry entry)
    {
        // Relies on the enum's order, Info < Warning < Error: a minimum of Warning drops only
        // Info.
        if (entry.Level < minimum)
        {
            return;
        }
        string prefix = entry.Level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        // Nothing is flushed here; when the text comes out depends on the writer's own buffering.
        writer.WriteLine(prefix + entry.Message);
    }

    public void Dispose()
    {
        if (ownsWriter)
        {
            writer.Dispose();
        }
    }
}
