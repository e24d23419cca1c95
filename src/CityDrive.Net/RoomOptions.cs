namespace CityDrive.Net;

/// <summary>How a new room is made: capacity, properties and which of them the lobby matches on.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = 8;

    public Dictionary<string, string> Properties { get; } = new(StringComparer.Ordinal);

    public List<string> LobbyProperties { get; } = new();

    /// <summary>Members' user ids are shown to the others (kept for the game's options; ids are always public here).</summary>
    public bool PublishUserId { get; set; } = true;
}
