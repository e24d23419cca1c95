namespace CityDrive.Net;

/// <summary>
/// Which rooms exist, their lobby-visible properties, their fill and which server hosts them: all
/// that rooms share. The room server calls it from its own thread and applies the answers there
/// at its next poll; an answer that is already complete is applied at once. A failed call means
/// the directory could not be reached; an implementation reports failures in the task it returns,
/// never by throwing from the call.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>How long a place found for a join from another server is held for it: long enough to connect there.</summary>
    public const int HoldMs = 10_000;

    /// <summary>The hosting server's own name in the directory: listings whose <see cref="RoomListing.Server"/> is this are its rooms.</summary>
    string ServerId { get; }

    /// <summary>Registers a new room (its <see cref="RoomListing.Server"/> is this server's).</summary>
    ValueTask AddAsync(RoomListing room);

    ValueTask RemoveAsync(string id);

    /// <summary>The hosting server's count of members; it takes the place of places promised to joins that arrived.</summary>
    ValueTask SetFillAsync(string id, int players);

    /// <summary>The room's lobby-visible properties changed.</summary>
    ValueTask SetLobbyAsync(string id, IReadOnlyDictionary<string, string> lobby);

    /// <summary>
    /// An open room of <paramref name="gameVersion"/> matching <paramref name="expected"/>, the
    /// first registered first; null when none has a place. A room of another server has its place
    /// held for the asker until that server reports its fill or <see cref="HoldMs"/> pass; the
    /// asker's own rooms it fills itself, at once.
    /// </summary>
    ValueTask<RoomListing?> FindAsync(string gameVersion, IReadOnlyDictionary<string, string> expected);

    /// <summary>The visible public rooms of <paramref name="gameVersion"/>, for a lobby list.</summary>
    ValueTask<IReadOnlyList<RoomListing>> ListAsync(string gameVersion);
}
