namespace CityDrive.Net;

/// <summary>
/// How an in-memory link treats datagrams in each direction: the share lost (0 to 1) and the
/// one-way delay. "Up" is from the client to the server.
/// </summary>
public readonly record struct LinkConditions(double LossUp = 0, int LatencyUpMs = 0, double LossDown = 0, int LatencyDownMs = 0)
{
    /// <summary>No loss and no delay: a datagram arrives on the receiver's next poll.</summary>
    public static LinkConditions Perfect => default;

    /// <summary>The same loss and delay both ways.</summary>
    public static LinkConditions Symmetric(double loss, int latencyMs) => new(loss, latencyMs, loss, latencyMs);
}
