using LiteNetLib;

namespace CityDrive.Net;

/// <summary>
/// Takes the transport's own log lines (one per bad datagram, unthrottled, on the console by
/// default) and only counts them; a room server writes their summary at most once a period.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    private static readonly TransportLog Instance = new();
    private long count;
    private string last = "";

    private TransportLog()
    {
    }

    public static void Install()
    {
        NetDebug.Logger ??= Instance;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        Interlocked.Increment(ref count);
        Volatile.Write(ref last, str);
    }

    /// <summary>Lines since the last call, and the latest one's text.</summary>
    public static (long Count, string Last) Take()
    {
        long taken = Interlocked.Exchange(ref Instance.count, 0);
        return (taken, taken == 0 ? "" : Volatile.Read(ref Instance.last));
    }
}
