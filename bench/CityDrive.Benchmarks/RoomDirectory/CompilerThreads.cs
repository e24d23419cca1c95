using System.Globalization;

namespace CityDrive.Benchmarks.RoomDirectory;

/// <summary>The processor time of the runtime's background compiler threads, which a run's per-join costs leave out.</summary>
internal static class CompilerThreads
{
    /// <summary>The runtime's name for them, as Linux shortens it.</summary>
    private const string Name = ".NET Tiered";

    /// <summary>Nanoseconds on the processor of this process's compiler threads still running; 0 where Linux does not tell.</summary>
    public static long Nanos()
    {
        long total = 0;
        if (!Directory.Exists("/proc/self/task"))
        {
            return 0;
        }
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith(Name, StringComparison.Ordinal))
                {
                    // The first figure is the time on the processor, in nanoseconds.
                    total += long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], NumberStyles.None, CultureInfo.InvariantCulture);
                }
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return total;
    }
}
