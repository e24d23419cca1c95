namespace CityDrive.Net;

/// <summary>
/// A network inside the process: room servers, each at a port of its own, and their clients
/// exchange datagrams through memory, delivered on <see cref="Clock"/> with each link's loss and delay drawn from a seeded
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

    private readonly Dictionary<int, InMemoryTransport> servers = new();

    /// <summary>The end of the server listening at <paramref name="port"/>, if one does.</summary>
    internal InMemoryTransport? ServerAt(int port) => servers.GetValueOrDefault(port);

    internal bool Bind(int port, InMemoryTransport server) => servers.TryAdd(port, server);

    internal void Unbind(int port, InMemoryTransport server)
    {
        if (ServerAt(port) == server)
        {
            servers.Remove(port);
        }
    }

    internal int NextLink() => ++nextLink;

    internal long NextOrder() => nextOrder++;

    internal ulong NextSeed() => InMemoryLink.SplitMix(ref seed);
}
