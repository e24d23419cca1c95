namespace CityDrive.Net;

/// <summary>
/// Where the network reads its time. A game that steps its own clock hands the network that clock,
/// so the client, an embedded server and their timeouts replay with the game; play between
/// processes runs on <see cref="RealTimeNetClock"/>.
/// </summary>
public interface INetClock
{
    /// <summary>Milliseconds since a fixed start; never goes back.</summary>
    long Milliseconds { get; }
}
