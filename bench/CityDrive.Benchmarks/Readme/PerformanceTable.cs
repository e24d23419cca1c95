using System.Globalization;
using System.Text;

namespace CityDrive.Benchmarks.Readme;

/// <summary>The README's Performance table as Markdown, and its place in README.md between two marker comments.</summary>
internal static class PerformanceTable
{
    public const string Begin = "<!-- performance table: written by `dotnet run -c Release --project bench/CityDrive.Benchmarks -- readme --write` -->";
    public const string End = "<!-- end of the performance table -->";

    public static string Markdown(string machine, IEnumerable<PerformanceRow> rows)
    {
        var text = new StringBuilder();
        text.Append(machine).Append("\n\n");
        text.Append("| benchmark | mean | allocated | peer in the same run | peer's mean | ratio to the peer |\n");
        text.Append("|---|---|---|---|---|---|\n");
        foreach (var row in rows)
        {
            text.Append("| ").AppendJoin(" | ", Cell(row.Benchmark), Cell(row.Mean), Cell(row.Allocated), Cell(row.Peer), Cell(row.PeerMean), Cell(row.Ratio)).Append(" |\n");
        }
        return text.ToString();
    }

    /// <summary>
    /// <paramref name="readme"/> with the text between the markers replaced by <paramref name="table"/>;
    /// null when the markers are missing or out of order, so nothing else in the file is touched.
    /// </summary>
    public static string? Replace(string readme, string table)
    {
        int begin = readme.IndexOf(Begin, StringComparison.Ordinal);
        int end = readme.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin || readme.IndexOf(Begin, begin + Begin.Length, StringComparison.Ordinal) >= 0)
        {
            return null;
        }
        return readme[..(begin + Begin.Length)] + "\n" + table + readme[end..];
    }

    /// <summary>A duration in nanoseconds with three significant figures, in the unit that suits it.</summary>
    public static string Duration(double nanoseconds)
    {
        if (!double.IsFinite(nanoseconds))
        {
            return "failed";
        }
        var (value, unit) = nanoseconds switch
        {
            < 1e3 => (nanoseconds, "ns"),
            < 1e6 => (nanoseconds / 1e3, "µs"),
            < 1e9 => (nanoseconds / 1e6, "ms"),
            _ => (nanoseconds / 1e9, "s"),
        };
        return Significant(value) + " " + unit;
    }

    public static string Bytes(long? bytes) => bytes switch
    {
        null => "—",
        < 1024 => bytes.Value.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => Significant(bytes.Value / 1024.0) + " KB",
        _ => Significant(bytes.Value / (1024.0 * 1024.0)) + " MB",
    };

    public static string Ratio(double value, double peer) =>
        peer > 0 && double.IsFinite(value) && double.IsFinite(peer) ? Factor(value / peer) : "—";

    /// <summary>A ratio already taken, as the table shows one.</summary>
    public static string Factor(double ratio) => double.IsFinite(ratio) ? ratio.ToString("0.00", CultureInfo.InvariantCulture) + "x" : "—";

    private static string Significant(double value) =>
        value.ToString(value >= 100 ? "0" : value >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
