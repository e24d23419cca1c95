namespace CityDrive.Net;

/// <summary>
/// What the room directory knows of one room: where it lives, who may find it and how full it is.
/// Only lobby-visible properties are here; a private room's key is the keyed hash the game put in
/// its lobby-visible <see cref="NetProtocol.RoomKeyProperty"/>, never the key the players typed.
/// </summary>
public sealed record RoomListing
{
    /// <summary>Unique in the directory: the hosting server's id and the room's name.</summary>
    public required string Id { get; init; }

    public required string Name { get; init; }

    public required string GameVersion { get; init; }

    public required int MaxPlayers { get; init; }

    /// <summary>Members on the hosting server, plus places the directory has promised to joins on their way.</summary>
    public int Players { get; init; }

    /// <summary>The lobby-visible properties and their values.</summary>
    public required IReadOnlyDictionary<string, string> Lobby { get; init; }

    /// <summary>The hosting server as the directory names it.</summary>
    public required string Server { get; init; }

    /// <summary>The address and port clients connect to for this room.</summary>
    public required string Host { get; init; }

    public required int Port { get; init; }

    /// <summary>Found by joins; a closed room keeps its members but takes no more.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Shown in lobby lists; a hidden room is still found by a join that names its properties.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>A private room's lobby-visible key (a keyed hash); null for a public room.</summary>
    public string? PrivateKey =>
        Lobby.TryGetValue(NetProtocol.RoomKeyProperty, out var key) && key.StartsWith(NetProtocol.PrivateKeyPrefix, StringComparison.Ordinal) ? key : null;

    /// <summary>Whether a join of <paramref name="gameVersion"/> expecting <paramref name="expected"/> may be given this room.</summary>
    public bool Matches(string gameVersion, IReadOnlyDictionary<string, string> expected) => Matches(gameVersion, expected, Players);

    /// <summary>As <see cref="Matches(string, IReadOnlyDictionary{string, string})"/> with <paramref name="players"/> counted in the room (its places held for joins on their way included).</summary>
    public bool Matches(string gameVersion, IReadOnlyDictionary<string, string> expected, int players)
    {
        if (!IsOpen || players >= MaxPlayers || gameVersion != GameVersion)
        {
            return false;
        }
        // A private room is found by its key only; matching no key at all is public matchmaking.
        var privateKey = PrivateKey;
        if (privateKey is not null && expected.GetValueOrDefault(NetProtocol.RoomKeyProperty) != privateKey)
        {
            return false;
        }
        // Every find asks each room: a dictionary is walked with its own enumerator, not a boxed one.
        if (expected is Dictionary<string, string> values)
        {
            foreach (var (key, value) in values)
            {
                if (!HasLobbyValue(key, value))
                {
                    return false;
                }
            }
            return true;
        }
        foreach (var (key, value) in expected)
        {
            if (!HasLobbyValue(key, value))
            {
                return false;
            }
        }
        return true;
    }

    private bool HasLobbyValue(string key, string value) => Lobby.TryGetValue(key, out var actual) && actual == value;
}
