namespace CityDrive.Net;

/// <summary>
/// The room directory as a list in this process: a lone server's own rooms, the default. Servers
/// of one process may share one list through <see cref="Share"/>. Every call completes at once.
/// </summary>
public sealed class InProcessRoomDirectory : IRoomDirectory
{
    private readonly Rooms rooms;

    /// <summary>A list of its own, holds timed on <paramref name="clock"/>, for the server named <paramref name="serverId"/>.</summary>
    public InProcessRoomDirectory(INetClock clock, string serverId = "local")
        : this(new Rooms(clock), serverId)
    {
    }

    private InProcessRoomDirectory(Rooms rooms, string serverId)
    {
        this.rooms = rooms;
        ServerId = serverId;
    }

    public string ServerId { get; }

    /// <summary>The same list, for another server of this process.</summary>
    public InProcessRoomDirectory Share(string serverId) => new(rooms, serverId);

    /// <summary>Drops every room of <paramref name="serverId"/>: the server is gone.</summary>
    public void RemoveServer(string serverId)
    {
        lock (rooms)
        {
            rooms.List.RemoveAll(e => e.Listing.Server == serverId);
        }
    }

    public ValueTask AddAsync(RoomListing room)
    {
        lock (rooms)
        {
            if (rooms.Find(room.Id) is null)
            {
                rooms.List.Add(new Entry(room with { Server = ServerId }));
            }
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask RemoveAsync(string id)
    {
        lock (rooms)
        {
            int index = rooms.List.FindIndex(e => e.Listing.Id == id);
            if (index >= 0)
            {
                rooms.List.RemoveAt(index);
            }
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask SetFillAsync(string id, int players)
    {
        lock (rooms)
        {
            rooms.Find(id)?.SetFill(players, rooms.Clock.Milliseconds);
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask SetLobbyAsync(string id, IReadOnlyDictionary<string, string> lobby)
    {
        lock (rooms)
        {
            var entry = rooms.Find(id);
            if (entry is not null)
            {
                entry.Listing = entry.Listing with { Lobby = new Dictionary<string, string>(lobby, StringComparer.Ordinal) };
            }
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask<RoomListing?> FindAsync(string gameVersion, IReadOnlyDictionary<string, string> expected)
    {
        lock (rooms)
        {
            long now = rooms.Clock.Milliseconds;
            foreach (var entry in rooms.List)
            {
                // Rooms are weighed with their held places counted; a listing is made only for the one found.
                if (entry.Listing.Matches(gameVersion, expected, entry.PlayersAt(now)))
                {
                    var listing = entry.Current(now);
                    if (listing.Server != ServerId)
                    {
                        entry.Hold(now);
                    }
                    return ValueTask.FromResult<RoomListing?>(listing);
                }
            }
        }
        return ValueTask.FromResult<RoomListing?>(null);
    }

    public ValueTask<IReadOnlyList<RoomListing>> ListAsync(string gameVersion)
    {
        var found = new List<RoomListing>();
        lock (rooms)
        {
            long now = rooms.Clock.Milliseconds;
            foreach (var entry in rooms.List)
            {
                var listing = entry.Current(now);
                if (listing.IsVisible && listing.PrivateKey is null && listing.GameVersion == gameVersion)
                {
                    found.Add(listing);
                }
            }
        }
        return ValueTask.FromResult<IReadOnlyList<RoomListing>>(found);
    }

    private sealed class Rooms(INetClock clock)
    {
        public INetClock Clock { get; } = clock;

        public List<Entry> List { get; } = new();

        public Entry? Find(string id) => List.Find(e => e.Listing.Id == id);
    }

    /// <summary>A listing, its hosting server's count and the places held for joins on their way.</summary>
    private sealed class Entry(RoomListing listing)
    {
        private readonly RoomHolds holds = new();

        public RoomListing Listing { get; set; } = listing;

        public int PlayersAt(long now) => Listing.Players + holds.Live(now);

        public RoomListing Current(long now)
        {
            int players = PlayersAt(now);
            return players == Listing.Players ? Listing : Listing with { Players = players };
        }

        public void Hold(long now) => holds.Add(now + IRoomDirectory.HoldMs);

        public void SetFill(int players, long now)
        {
            holds.Arrived(players - Listing.Players, now);
            Listing = Listing with { Players = players };
        }
    }
}
