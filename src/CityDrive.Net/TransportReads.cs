using LiteNetLib;

namespace CityDrive.Net;

/// <summary>
/// Reading a manual-mode transport until its socket is empty. One poll of the transport reads a
/// bounded number of datagrams (so its packet pool stays small), and a poll that filled the bound
/// may have left more behind in the socket's buffer, which overflows if they wait for the next tick.
/// </summary>
public static class TransportReads
{
    /// <summary>
    /// Polls that one <see cref="ReadAll"/> makes at most: under a flood it stops there so that the
    /// tick still sends, and what is left is read on the next one.
    /// </summary>
    public const int MaxPollsPerRead = 16;

    /// <summary>
    /// Polls <paramref name="manager"/> (started in manual mode, with statistics on, which count
    /// what each poll read) until a poll reads less than its bound; returns the datagrams read.
    /// </summary>
    public static int ReadAll(NetManager manager)
    {
        var statistics = manager.Statistics;
        long start = statistics.PacketsReceived;
        for (int polls = 0; polls < MaxPollsPerRead; polls++)
        {
            long before = statistics.PacketsReceived;
            manager.PollEvents();
            int bound = manager.MaxPacketPerManualReceive;
            if (bound <= 0 || statistics.PacketsReceived - before < bound)
            {
                break;
            }
        }
        return (int)Math.Min(int.MaxValue, statistics.PacketsReceived - start);
    }
}
