using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace CityDrive.Benchmarks;

/// <summary>Bytes one save puts on disk, beside its time: the preferences file after one save of the benchmark's record.</summary>
public sealed class BytesWrittenColumn : IColumn
{
    private long? bytes;

    public string Id => nameof(BytesWrittenColumn);

    public string ColumnName => "Written/save";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Size;

    public string Legend => "Bytes one save writes to the preferences file";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(GameDataBenchmarks.Save))
        {
            return "-";
        }
        // Measured here, in the summary's process, from the same record the benchmark saves.
        bytes ??= GameDataBenchmarks.BytesWrittenBySave();
        return bytes.Value.ToString("N0", CultureInfo.InvariantCulture) + " B";
    }
}
