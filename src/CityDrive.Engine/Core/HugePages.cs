using System.Globalization;
using System.Runtime.InteropServices;

namespace CityDrive.Engine;

/// <summary>
/// Asks Linux to back the managed heap with huge pages where the system leaves that to each
/// program. A large world's passes (a thousand cars, each a few dozen objects) touch more pages
/// than the processor's address cache holds; with 2 MB pages they fit. The advice changes no
/// result, and where it is refused or unknown nothing happens.
/// </summary>
internal static partial class HugePages
{
    private const string ModeFile = "/sys/kernel/mm/transparent_hugepage/enabled";
    private const string MapsFile = "/proc/self/maps";
    private const int AdviseHugePage = 14;

    // The collector reserves its heap as one large address range at start; nothing else a
    // program maps without a file comes near this size.
    private const ulong SmallestHeapReserve = 1UL << 30;

    private static int advised;

    /// <summary>Advises the heap once per process; later calls do nothing.</summary>
    public static void AdviseHeap()
    {
        if (Interlocked.Exchange(ref advised, 1) != 0 || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            // "always" needs no advice and "never" refuses it.
            if (!File.Exists(ModeFile) || !File.ReadAllText(ModeFile).Contains("[madvise]", StringComparison.Ordinal))
            {
                return;
            }
            foreach (var line in File.ReadLines(MapsFile))
            {
                if (HeapReserve(line, out ulong start, out ulong end))
                {
                    _ = Advise((nint)start, (nuint)(end - start), AdviseHugePage);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Huge pages not advised: " + ex.Message);
        }
    }

    /// <summary>A line of the process's map that is a large range backed by no file.</summary>
    internal static bool HeapReserve(string line, out ulong start, out ulong end)
    {
        start = end = 0;
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // address, permissions, offset, device, inode and, for a file or a named region, its path
        if (fields.Length != 5 || fields[4] != "0")
        {
            return false;
        }
        int dash = fields[0].IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0
            || !ulong.TryParse(fields[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)
            || !ulong.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end))
        {
            return false;
        }
        return end > start && end - start >= SmallestHeapReserve;
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Advise(nint address, nuint length, int advice);
}
