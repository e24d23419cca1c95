namespace CityDrive.Engine;

/// <summary>Receives every log line of a runtime.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
