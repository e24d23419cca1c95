namespace CityDrive.Net;

/// <summary>
/// Drives a real-time server: poll after poll while datagrams keep arriving, and a rest on the
/// clock only after a poll that found nothing waiting. A server that rested after every poll would
/// leave a busy moment's datagrams in the socket's buffer until it overflowed, however idle the
/// processor; one that never rested would spin a core on an empty network.
/// </summary>
public sealed class ServerLoop
{
    /// <summary>The rest after a poll that found nothing: short against a 20 Hz stream's 50 ms.</summary>
    public const int DefaultRestMs = 2;

    private readonly Func<bool> poll;
    private readonly INetClock clock;
    private readonly int restMs;

    /// <summary>A loop over <paramref name="poll"/>, which handles what arrived and tells whether anything did.</summary>
    public ServerLoop(Func<bool> poll, INetClock clock, int restMs = DefaultRestMs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(restMs);
        this.poll = poll;
        this.clock = clock;
        this.restMs = restMs;
    }

    /// <summary>Polls since the start.</summary>
    public long Polls { get; private set; }

    /// <summary>Rests since the start.</summary>
    public long Rests { get; private set; }

    /// <summary>One poll, then a rest if it found nothing; true when it rested.</summary>
    public bool Pass()
    {
        Polls++;
        if (poll())
        {
            return false;
        }
        Rests++;
        clock.Rest(restMs);
        return true;
    }

    /// <summary>Passes until <paramref name="stop"/> is cancelled.</summary>
    public void Run(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Pass();
        }
    }
}
