namespace CityDrive.Benchmarks.RoomDirectory;

/// <summary>
/// What the two servers' threads have used since they started, and the part of it their
/// directory calls took, as processor nanoseconds and allocated bytes.
/// </summary>
internal readonly record struct DirectoryMeters(long ServerNanos, long ServerBytes, long CallNanos, long CallBytes)
{
    public static DirectoryMeters operator -(DirectoryMeters end, DirectoryMeters start) =>
        new(end.ServerNanos - start.ServerNanos, end.ServerBytes - start.ServerBytes, end.CallNanos - start.CallNanos, end.CallBytes - start.CallBytes);
}
