/*
 * Keeps the client's live copy of the room it is in. The client's message handling edits the
 * internal collections, and the public read-only properties expose those same collections, so a
 * holder sees later changes.
 */
namespace CityDrive.Net;

/// <summary>The joined room: name, capacity, master, properties and members in join order.</summary>
public sealed class NetRoom
{
    internal readonly Dictionary<string, string> properties = new(StringComparer.Ordinal);
    internal readonly List<NetPlayer> players = new();

    internal NetRoom(string name, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public int PlayerCount => players.Count;

    public int MasterActor { get; internal set; }

    public IReadOnlyDictionary<string, string> Properties => properties;

    public IReadOnlyList<NetPlayer> Players => players;

    /// <summary>
    /// Scans the members in join order for an actor number; null when no member has it.
    /// </summary>
    public NetPlayer? Find(int actor)
    {
        foreach (var p in players)
        {
            if (p.ActorNumber == actor)
            {
                return p;
            }
        }
        return null;
    }

    internal void Apply(IReadOnlyDictionary<string, string> changes) => NetProperties.Apply(properties, changes);
}
