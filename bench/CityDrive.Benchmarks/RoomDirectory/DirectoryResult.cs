namespace CityDrive.Benchmarks.RoomDirectory;

/// <summary>What one rig did with one plan's players.</summary>
internal sealed record DirectoryResult(
    string Rig,
    DirectoryPlan Plan,
    double[] SortedLatencyMs,
    int Created,
    int Rooms,
    int Failed,
    string? FirstFailure,
    long DirectoryFailures,
    long DirectoryNanos,
    long DirectoryBytes,
    long CallNanos,
    long CallBytes,
    long ServerNanos,
    double WallSeconds)
{
    public int Joined => SortedLatencyMs.Length;

    public double P50Ms => Percentile(0.50);

    public double P95Ms => Percentile(0.95);

    public double P99Ms => Percentile(0.99);

    public double MaxMs => Percentile(1.0);

    /// <summary>The directory's processor time per join: its calls on the servers' threads and all its own threads' work.</summary>
    public double DirectoryMicrosPerJoin => DirectoryNanos / 1000.0 / Math.Max(1, Joined);

    /// <summary>The bytes the directory allocated per join, wherever it ran.</summary>
    public double DirectoryBytesPerJoin => DirectoryBytes / (double)Math.Max(1, Joined);

    /// <summary>Of <see cref="DirectoryMicrosPerJoin"/>, what the calls took on the servers' threads up to their return.</summary>
    public double CallMicrosPerJoin => CallNanos / 1000.0 / Math.Max(1, Joined);

    public double CallBytesPerJoin => CallBytes / (double)Math.Max(1, Joined);

    /// <summary>The room servers' own processor time per join, outside their directory calls.</summary>
    public double ServerMicrosPerJoin => ServerNanos / 1000.0 / Math.Max(1, Joined);

    private double Percentile(double share) =>
        SortedLatencyMs.Length == 0 ? double.NaN : SortedLatencyMs[Math.Clamp((int)Math.Ceiling(SortedLatencyMs.Length * share) - 1, 0, SortedLatencyMs.Length - 1)];
}
