namespace CityDrive.Net;

/// <summary>
/// The room server's limits against crowding, guessing and memory use, with their defaults. Time
/// spans are in the server clock's milliseconds.
/// </summary>
public sealed class RoomServerSettings
{
    /// <summary>Most connections the server holds.</summary>
    public int MaxConnections { get; set; } = NetProtocol.MaxRooms * 4;

    /// <summary>Most connections one address holds at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;

    /// <summary>New connections an address may open at once, after which <see cref="ConnectionsPerSecond"/> applies.</summary>
    public int ConnectionBurst { get; set; } = 16;

    /// <summary>New connections per second an address may open once its burst is spent.</summary>
    public double ConnectionsPerSecond { get; set; } = 2;

    /// <summary>Connections kept for addresses that hold none, so one crowded address cannot fill the server.</summary>
    public int ReservedForNewAddresses { get; set; } = NetProtocol.MaxRooms * 4 / 10;

    /// <summary>Most bytes (UTF-8 keys and values, object bodies) one member's properties and network objects hold.</summary>
    public int MaxMemberBytes { get; set; } = 16 * 1024;

    /// <summary>Most bytes one room holds: its properties and all its members' bytes; this also bounds the join message.</summary>
    public int MaxRoomBytes { get; set; } = 64 * 1024;

    /// <summary>Wait after a failed join by private key before the same connection or address is answered again.</summary>
    public int KeyJoinDelayMs { get; set; } = 1000;

    /// <summary>Failed joins by private key after which the connection is closed.</summary>
    public int MaxFailedKeyJoinsPerConnection { get; set; } = 8;

    /// <summary>Failed joins by private key of one address within <see cref="KeyJoinWindowMs"/>, after which its key joins all fail unanswered by any room.</summary>
    public int MaxFailedKeyJoinsPerAddress { get; set; } = 32;

    /// <summary>How long an address's failed key joins are remembered after its last one.</summary>
    public int KeyJoinWindowMs { get; set; } = 10 * 60 * 1000;

    /// <summary>Least time between two summaries of dropped datagrams in the log.</summary>
    public int LogSummaryPeriodMs { get; set; } = 1000;

    /// <summary>Where the server writes its summaries; nothing is written without one.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Throws when a limit cannot work.</summary>
    internal void Check()
    {
        if (MaxConnections < 1 || MaxConnectionsPerAddress < 1 || ConnectionBurst < 1 || !(ConnectionsPerSecond > 0)
            || ReservedForNewAddresses < 0 || ReservedForNewAddresses >= MaxConnections || MaxMemberBytes < 1 || MaxRoomBytes < MaxMemberBytes
            || KeyJoinDelayMs < 0 || MaxFailedKeyJoinsPerConnection < 1 || MaxFailedKeyJoinsPerAddress < 1 || KeyJoinWindowMs < 0 || LogSummaryPeriodMs < 0)
        {
            throw new ArgumentException("A room server limit is out of range.");
        }
    }
}
