namespace CityDrive.Engine;

/// <summary>One logged line as sinks and tests see it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);
