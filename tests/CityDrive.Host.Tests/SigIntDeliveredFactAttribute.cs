namespace CityDrive.Host.Tests;

/// <summary>
/// A test that sends SIGINT to a child game. A process started with SIGINT ignored (a background job
/// of a non-interactive shell) passes the ignoring on to its children, which rightly never hear it,
/// so there the test is skipped.
/// </summary>
public sealed class SigIntDeliveredFactAttribute : FactAttribute
{
    public SigIntDeliveredFactAttribute()
    {
        if (SigIntIgnored())
        {
            Skip = "this test run ignores SIGINT (started in the background), and so would the game it starts";
        }
    }

    private static bool SigIntIgnored()
    {
        const string Status = "/proc/self/status";
        if (!OperatingSystem.IsLinux() || !File.Exists(Status))
        {
            return false;
        }
        foreach (var line in File.ReadLines(Status))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
            {
                ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                return (mask & (1UL << (HostRun.SIGINT - 1))) != 0;
            }
        }
        return false;
    }
}
