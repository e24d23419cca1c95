using CityDrive.Net;

namespace CityDrive.Cluster;

/// <summary>
/// The room directory on the cluster this server is a member of: a grain per room and one per
/// game version, map and language. It keeps its own rooms' listings, to list them again when the
/// grains that held them left with another server.
/// </summary>
public sealed class OrleansRoomDirectory : IRoomDirectory
{
    private readonly IGrainFactory grains;
    private readonly Dictionary<string, RoomEntry> own = new(StringComparer.Ordinal);
    private long changes;

    public OrleansRoomDirectory(IGrainFactory grains, ILocalSiloDetails silo)
    {
        this.grains = grains;
        ServerId = silo.SiloAddress.ToParsableString();
    }

    public string ServerId { get; }

    /// <summary>Raised with a server's name once its rooms are dropped: it left the cluster.</summary>
    public event Action<string>? ServerLeft;

    internal void Left(string server) => ServerLeft?.Invoke(server);

    public async ValueTask AddAsync(RoomListing room)
    {
        var entry = RoomEntry.From(room with { Server = ServerId });
        lock (own)
        {
            own[entry.Id] = entry;
        }
        await Room(entry.Id).Register(entry);
    }

    public async ValueTask RemoveAsync(string id)
    {
        lock (own)
        {
            own.Remove(id);
        }
        await Room(id).Remove();
    }

    public async ValueTask SetFillAsync(string id, int players) =>
        await Room(id).SetFill(players, Change(id, e => e with { Players = players }));

    public async ValueTask SetLobbyAsync(string id, IReadOnlyDictionary<string, string> lobby)
    {
        var copy = new Dictionary<string, string>(lobby, StringComparer.Ordinal);
        await Room(id).SetLobby(copy, Change(id, e => e with { Lobby = copy }));
    }

    /// <summary>Keeps a change to one of this server's rooms; its running number lets the room's grain drop one overtaken by a later one.</summary>
    private long Change(string id, Func<RoomEntry, RoomEntry> change)
    {
        lock (own)
        {
            if (own.TryGetValue(id, out var entry))
            {
                own[id] = change(entry);
            }
            return ++changes;
        }
    }

    public async ValueTask<RoomListing?> FindAsync(string gameVersion, IReadOnlyDictionary<string, string> expected)
    {
        var wanted = new Dictionary<string, string>(expected, StringComparer.Ordinal);
        // A join naming the map and the language asks their directory grain only; one that does not asks each.
        var buckets = Array.TrueForAll(RoomEntry.BucketProperties, wanted.ContainsKey)
            ? [RoomEntry.BucketOf(gameVersion, wanted)]
            : await grains.GetGrain<IRoomIndexGrain>(0).Buckets(gameVersion);
        foreach (var bucket in buckets)
        {
            var found = await grains.GetGrain<IRoomBucketGrain>(bucket).Find(gameVersion, wanted, ServerId);
            if (found is not null)
            {
                return found.ToListing();
            }
        }
        return null;
    }

    public async ValueTask<IReadOnlyList<RoomListing>> ListAsync(string gameVersion)
    {
        var rooms = new List<RoomListing>();
        foreach (var bucket in await grains.GetGrain<IRoomIndexGrain>(0).Buckets(gameVersion))
        {
            foreach (var entry in await grains.GetGrain<IRoomBucketGrain>(bucket).List())
            {
                rooms.Add(entry.ToListing());
            }
        }
        return rooms;
    }

    /// <summary>Lists this server's rooms again, as they stand: the grains that held some may have left with another server.</summary>
    public async Task RelistAsync()
    {
        RoomEntry[] rooms;
        lock (own)
        {
            rooms = own.Values.ToArray();
        }
        foreach (var entry in rooms)
        {
            await Room(entry.Id).Register(entry);
        }
    }

    private IRoomGrain Room(string id) => grains.GetGrain<IRoomGrain>(id);
}
