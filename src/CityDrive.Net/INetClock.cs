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

    /// <summary>
    /// Lets about <paramref name="milliseconds"/> pass before returning: a server loop's rest when
    /// nothing waits. A clock the game steps has nothing to wait for and returns at once.
    /// </summary>
    void Rest(int milliseconds)
    {
    }
}
