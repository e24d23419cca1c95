namespace CityDrive.Host;

/// <summary>
/// Thrown by the frame loop at the first frame after a stop was asked for (a signal, the time
/// limit, a scene that failed to load), so that whatever the session was doing ends at once and
/// the run goes through its usual ending.
/// </summary>
public sealed class SessionStoppedException : Exception
{
    public SessionStoppedException(string reason, int exitCode)
        : base(reason)
    {
        ExitCode = exitCode;
    }

    public int ExitCode { get; }
}
