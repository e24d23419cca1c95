namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>A load ticker's counts at one moment: polls, rests, processor time and each poll's time in µs buckets.</summary>
internal sealed record LoadTickerSnapshot(long Polls, long Rests, long CpuNanos, long[] Histogram, long MaxNanos)
{
    /// <summary>The share of polls between <paramref name="before"/> and this that took at most the returned µs.</summary>
    public double PercentileSince(LoadTickerSnapshot before, double share)
    {
        var diff = new long[Histogram.Length];
        for (int i = 0; i < diff.Length; i++)
        {
            diff[i] = Histogram[i] - before.Histogram[i];
        }
        long wanted = (long)Math.Ceiling(diff.Sum() * share);
        long seen = 0;
        for (int i = 0; i < diff.Length; i++)
        {
            seen += diff[i];
            if (seen >= wanted)
            {
                return i + 1;
            }
        }
        return double.NaN;
    }
}
