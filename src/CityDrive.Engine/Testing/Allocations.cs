namespace CityDrive.Engine.Testing;

/// <summary>Allocation checks for tests of code that must allocate nothing in its steady state.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes the calling thread allocated while running <paramref name="window"/>, looked at up to
    /// <paramref name="windows"/> times: the first window that allocates at most <paramref name="allowed"/>
    /// ends the check, otherwise the last window's bytes are returned.
    /// </summary>
    /// <remarks>
    /// One-off work can land in any window (a pair of colliders meeting for the first time gets its
    /// collision records, the runtime compiles a hot method again on a busy machine); an allocation
    /// of the steady state lands in every window.
    /// </remarks>
    public static long InQuietWindow(Action window, long allowed = 0, int windows = 3)
    {
        ArgumentNullException.ThrowIfNull(window);
        long allocated = long.MaxValue;
        for (int i = 0; i < windows && allocated > allowed; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }
}
