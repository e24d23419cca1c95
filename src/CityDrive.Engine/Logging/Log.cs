using System.Globalization;

namespace CityDrive.Engine;

/// <summary>
/// The engine's log. Game code logs only through here, with its own exact texts;
/// formatting always uses the invariant culture.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> globalSinks = new();

    /// <summary>Sinks that receive lines logged while no runtime is current.</summary>
    public static void AddGlobalSink(ILogSink sink) => globalSinks.Add(sink);

    public static void RemoveGlobalSink(ILogSink sink) => globalSinks.Remove(sink);

    /// <summary>Longest excerpt of a record that a log line quotes.</summary>
    public const int ExcerptLength = 300;

    /// <summary>
    /// A long text (a saved record, a network message) as a log line quotes it: its start, then how
    /// long the whole is, so one bad record cannot flood the log.
    /// </summary>
    public static string Excerpt(string? text, int maxLength = ExcerptLength)
    {
        if (text is null || text.Length <= maxLength)
        {
            return text ?? string.Empty;
        }
        int cut = maxLength;
        if (char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }
        return text[..cut] + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void InfoFormat(string format, params object?[] args) =>
        Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void WarningFormat(string format, params object?[] args) =>
        Write(LogLevel.Warning, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void ErrorFormat(string format, params object?[] args) =>
        Write(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void Write(LogLevel level, string message)
    {
        var runtime = Runtime.CurrentOrNull;
        var entry = new LogEntry(level, message, runtime?.Time.FrameCount ?? 0);
        if (runtime is not null)
        {
            runtime.WriteLog(entry);
            return;
        }
        foreach (var sink in globalSinks)
        {
            sink.Write(entry);
        }
    }
}
