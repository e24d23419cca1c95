namespace CityDrive.Benchmarks.RoomLoad;

/// <summary>What one rig did over one measured window.</summary>
internal sealed record LoadResult(
    string Rig,
    LoadPlan Plan,
    long Polls,
    long Rests,
    double CpuMs,
    double PollP99Micros,
    double PollMaxMicros,
    long Sent,
    long Received,
    long BytesSent,
    long PacketsSent,
    string MessageBytes,
    double P50Ms,
    double P95Ms,
    double P99Ms,
    double MaxMs)
{
    /// <summary>Every state a member sent, once for each of its room mates.</summary>
    public long Forwarded => Sent * (Plan.PerRoom - 1);

    public long Lost => Math.Max(0, Forwarded - Received);

    public double CoreShare => CpuMs / (Plan.Seconds * 1000.0);

    /// <summary>Processor time for each state received and sent on to the room mates.</summary>
    public double MicrosPerState => CpuMs * 1000 / Math.Max(1, Sent);

    public double MicrosPerPoll => CpuMs * 1000 / Math.Max(1, Polls);

    public double BytesPerForwardedState => BytesSent / (double)Math.Max(1, Forwarded);

    public double StatesPerDatagram => Forwarded / (double)Math.Max(1, PacketsSent);
}
