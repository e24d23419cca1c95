using System.Runtime.InteropServices;

namespace CityDrive.Host;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the session to stop instead of killing the process, so that the
/// game goes to the background (which saves it) and the summary is printed as at a normal end.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();

    public StopSignals(FramePacer pacer)
    {
        Register(PosixSignal.SIGINT, pacer, "by Ctrl+C (SIGINT)", ExitCodes.Interrupted);
        Register(PosixSignal.SIGTERM, pacer, "by SIGTERM", ExitCodes.Terminated);
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
        registrations.Clear();
    }

    private void Register(PosixSignal signal, FramePacer pacer, string reason, int exitCode)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // The frame loop ends the session between frames. A second signal while that is
                // under way gets the system's own handling, for a player who cannot wait: every
                // file is written whole or not at all, so that loses at most the last frame.
                if (pacer.Stop is null)
                {
                    context.Cancel = true;
                    pacer.RequestStop(reason, exitCode);
                }
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // No such signal here: the system's own handling stays.
        }
    }
}
