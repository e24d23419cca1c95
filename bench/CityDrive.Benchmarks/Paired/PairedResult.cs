namespace CityDrive.Benchmarks.Paired;

/// <summary>
/// One pairing's figures: each round's time per operation of the workload and of its peer, measured
/// in alternating blocks, and the bytes each side allocated in all its measured blocks.
/// </summary>
internal sealed record PairedResult(string Workload, string Peer, string Blocks, IReadOnlyList<(double Measured, double Peer)> Rounds,
    long MeasuredBytes, long MeasuredOperations, long PeerBytes, long PeerOperations)
{
    /// <summary>The workload's nanoseconds per operation over the rounds.</summary>
    public Spread Measured => Spread.Of(Rounds.Select(r => r.Measured));

    public Spread PeerSpread => Spread.Of(Rounds.Select(r => r.Peer));

    /// <summary>Each round's own ratio of the workload to its peer, so a swing of the machine's speed between rounds cancels out.</summary>
    public Spread Ratio => Spread.Of(Rounds.Where(r => r.Peer > 0).Select(r => r.Measured / r.Peer));

    public double MeasuredBytesPerOperation => MeasuredOperations > 0 ? MeasuredBytes / (double)MeasuredOperations : double.NaN;

    public double PeerBytesPerOperation => PeerOperations > 0 ? PeerBytes / (double)PeerOperations : double.NaN;
}
