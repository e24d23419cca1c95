namespace CityDrive.Engine;

/// <summary>Keeps log lines in memory so tests can assert the game's exact texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(in LogEntry entry) => entries.Add(entry);

    public bool Contains(LogLevel level, string text) =>
        entries.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level) => entries.Count(e => e.Level == level);

    public void Clear() => entries.Clear();
}
