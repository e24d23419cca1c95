/*
 * Carries a room's listing between the directory's grains and converts it from and to RoomListing.
 * BucketOf turns game version, map and language into a grain key; joins naming both properties
 * compute it too, so listing and lookup must build it alike.
 */
using CityDrive.Net;

namespace CityDrive.Cluster;

/// <summary>A room's listing as the grains keep and send it.</summary>
[GenerateSerializer, Immutable, Alias("CityDrive.RoomEntry")]
public sealed record RoomEntry(
    [property: Id(0)] string Id,
    [property: Id(1)] string Name,
    [property: Id(2)] string GameVersion,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] int Players,
    [property: Id(5)] Dictionary<string, string> Lobby,
    [property: Id(6)] string Server,
    [property: Id(7)] string Host,
    [property: Id(8)] int Port,
    [property: Id(9)] bool IsOpen,
    [property: Id(10)] bool IsVisible)
{
    /// <summary>The lobby properties that choose a room's directory grain: rooms of one map and language are found together.</summary>
    public static readonly string[] BucketProperties = ["map", "language"];

    /// <summary>The directory grain of this room.</summary>
    public string Bucket => BucketOf(GameVersion, Lobby);

    /// <summary>
    /// Each part is prefixed with its length, so values containing separators cannot run together:
    /// version 1.2, map city and language en give 3:1.2|4:city|2:en.
    /// </summary>
    public static string BucketOf(string gameVersion, IReadOnlyDictionary<string, string> properties)
    {
        var key = new System.Text.StringBuilder(gameVersion.Length + 32);
        key.Append(gameVersion.Length).Append(':').Append(gameVersion);
        foreach (var name in BucketProperties)
        {
            // A missing property counts as empty and still adds |0:, keeping later parts in place.
            string value = properties.GetValueOrDefault(name) ?? "";
            key.Append('|').Append(value.Length).Append(':').Append(value);
        }
        return key.ToString();
    }

    /// <summary>
    /// Copies the lobby, so later changes to the listing's dictionary don't reach the entry.
    /// </summary>
    public static RoomEntry From(RoomListing room) => new(room.Id, room.Name, room.GameVersion, room.MaxPlayers, room.Players,
        new Dictionary<string, string>(room.Lobby, StringComparer.Ordinal), room.Server, room.Host, room.Port, room.IsOpen, room.IsVisible);

    /// <summary>
    /// Shares the entry's Lobby dictionary uncopied; changing it through the listing would alter an
    /// entry marked immutable.
    /// </summary>
    public RoomListing ToListing() => new()
    {
        Id = Id,
        Name = Name,
        GameVersion = GameVersion,
        MaxPlayers = MaxPlayers,
        Players = Players,
        Lobby = Lobby,
        Server = Server,
        Host = Host,
        Port = Port,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
    };
}
