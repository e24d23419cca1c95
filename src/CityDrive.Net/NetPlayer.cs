namespace CityDrive.Net;

/// <summary>A member of the joined room as this client sees it: number, nickname and properties.</summary>
public sealed class NetPlayer
{
    internal readonly Dictionary<string, string> properties = new(StringComparer.Ordinal);

    internal NetPlayer(int actorNumber, string nickname, bool isLocal)
    {
        ActorNumber = actorNumber;
        Nickname = nickname;
        IsLocal = isLocal;
    }

    /// <summary>The server's number for the member; the local player's changes when a redirect takes it to another server.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>The nickname as the member published it; shown only after sanitising.</summary>
    public string Nickname { get; internal set; }

    public bool IsLocal { get; }

    public IReadOnlyDictionary<string, string> Properties => properties;

    /// <summary>A published property, or empty text.</summary>
    public string Get(string key) => properties.TryGetValue(key, out var v) ? v : "";

    internal void Apply(IReadOnlyDictionary<string, string> changes) => NetProperties.Apply(properties, changes);

    public override string ToString() => "#" + ActorNumber + " " + Nickname;
}
