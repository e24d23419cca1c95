namespace CityDrive.Net;

/// <summary>One client's connection to the server of an <see cref="InMemoryNetwork"/>, both ways.</summary>
internal sealed class InMemoryLink
{
    public InMemoryLink(InMemoryNetwork network, InMemoryTransport client, InMemoryTransport? server, LinkConditions conditions, string address)
    {
        Address = address;
        Id = network.NextLink();
        Client = client;
        Server = server;
        // A lost reliable datagram goes again once its acknowledgement is overdue: a round trip and a margin later.
        int resend = Math.Max(0, conditions.LatencyUpMs) + Math.Max(0, conditions.LatencyDownMs) + 25;
        Up = new Direction(network.NextSeed(), conditions.LossUp, conditions.LatencyUpMs, resend);
        Down = new Direction(network.NextSeed(), conditions.LossDown, conditions.LatencyDownMs, resend);
    }

    public int Id { get; }

    /// <summary>The address the server sees the client's datagrams come from.</summary>
    public string Address { get; }

    public InMemoryTransport Client { get; }

    public InMemoryTransport? Server { get; }

    /// <summary>Client to server.</summary>
    public Direction Up { get; }

    /// <summary>Server to client.</summary>
    public Direction Down { get; }

    internal static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    internal sealed class Direction(ulong seed, double loss, int latencyMs, int resendMs)
    {
        // A link that loses every datagram is not one this models: the resending would never end.
        private readonly double loss = Math.Clamp(loss, 0.0, 0.99);
        private readonly int latency = Math.Max(0, latencyMs);
        private ulong state = seed;
        private long lastReliableDue = long.MinValue;

        public int SentSequence { get; set; }

        public int ReceivedSequence { get; set; }

        /// <summary>When a message sent at <paramref name="now"/> arrives; false when it is lost on the way.</summary>
        public bool Arrival(long now, bool reliable, out long due)
        {
            if (!reliable)
            {
                due = now + latency;
                return !Lost();
            }
            // Resent until one copy gets through, and held back behind the ones before it.
            long attempts = 0;
            while (Lost())
            {
                attempts++;
            }
            due = Math.Max(now + attempts * resendMs + latency, lastReliableDue);
            lastReliableDue = due;
            return true;
        }

        private bool Lost() => loss > 0 && (SplitMix(ref state) >> 11) * (1.0 / (1UL << 53)) < loss;
    }
}
