namespace CityDrive.Net;

/// <summary>
/// A network inside the process: one room server and its clients exchange datagrams through
/// memory, delivered on <see cref="Clock"/> with each link's loss and delay drawn from a seeded
/// sequence. The same seed, conditions and polls give the same deliveries on any machine.
/// </summary>
public sealed class InMemoryNetwork
{
    private ulong seed;
    private int nextLink;
    private long nextOrder;

    public InMemoryNetwork(INetClock clock, int seed = 1)
    {
        Clock = clock;
        this.seed = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
    }

    public INetClock Clock { get; }

    /// <summary>The conditions of links opened from now on when a client asks for none of its own.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>The listening server's end, if one listens.</summary>
    internal InMemoryTransport? Server { get; set; }

    internal int NextLink() => ++nextLink;

    internal long NextOrder() => nextOrder++;

    internal ulong NextSeed() => InMemoryLink.SplitMix(ref seed);
}
