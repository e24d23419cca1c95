namespace CityDrive.Benchmarks.Paired;

/// <summary>The middle of a set of figures: its median and the quartiles either side, so the middle half lies from <see cref="Lower"/> to <see cref="Upper"/>.</summary>
internal readonly record struct Spread(double Lower, double Median, double Upper)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return new Spread(Quantile(sorted, 0.25), Quantile(sorted, 0.5), Quantile(sorted, 0.75));
    }

    /// <summary>The <paramref name="share"/> quantile, between the two nearest ranks when it falls between them.</summary>
    private static double Quantile(double[] sorted, double share)
    {
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        double at = (sorted.Length - 1) * share;
        int below = (int)Math.Floor(at);
        int above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (at - below) * (sorted[above] - sorted[below]);
    }
}
