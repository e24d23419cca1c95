namespace CityDrive.Benchmarks.Readme;

/// <summary>One row of the README's Performance table: a figure, its peer measured in the same run and the ratio between them.</summary>
internal sealed record PerformanceRow(string Benchmark, string Mean, string Allocated, string Peer, string PeerMean, string Ratio);
