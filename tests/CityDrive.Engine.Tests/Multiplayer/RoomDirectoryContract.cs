using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>
/// What every room directory must do, run against each implementation: two servers' views of one
/// directory, <c>A</c> hosting the rooms and <c>B</c> asking from elsewhere. Each test lists its
/// rooms under a game version of its own, so implementations may keep one directory for all.
/// </summary>
public abstract class RoomDirectoryContract
{
    /// <summary>The host's and another server's view of one directory.</summary>
    protected abstract (IRoomDirectory A, IRoomDirectory B) Directories();

    /// <summary>
    /// Rooms as "name max players key=value,key=value" separated by ';' (listed in that order on
    /// A), and a join's expected properties: the room B is given, or "-" for none.
    /// </summary>
    [Theory]
    [InlineData("a 8 1 map=city,language=en; b 8 1 map=hills,language=en", "map=hills,language=en", "b")]
    [InlineData("a 8 1 map=city,language=en; b 8 1 map=city,language=de", "map=city", "a")]
    [InlineData("a 8 1 map=city,language=en; b 8 1 map=city,language=de", "map=city,language=de", "b")]
    [InlineData("a 8 1 map=city,language=en", "map=city,language=en,mode=race", "-")]
    [InlineData("a 8 1 map=city,language=en", "map=City,language=en", "-")]
    [InlineData("a 8 1 map=city,language=en", "", "a")]
    [InlineData("full 2 2 map=city,language=en; open 4 3 map=city,language=en", "map=city,language=en", "open")]
    [InlineData("full 2 2 map=city,language=en", "map=city,language=en", "-")]
    [InlineData("p 8 1 map=city,language=en,key=private:k1", "map=city,language=en", "-")]
    [InlineData("p 8 1 map=city,language=en,key=private:k1", "map=city,language=en,key=private:k2", "-")]
    [InlineData("p 8 1 map=city,language=en,key=private:k1", "map=city,language=en,key=private:k1", "p")]
    [InlineData("p 8 1 map=city,language=en,key=private:k1; q 8 1 map=city,language=en,key=free", "map=city,language=en", "q")]
    public async Task A_join_is_given_the_first_open_room_matching_its_lobby_properties(string rooms, string expected, string found)
    {
        var (a, b) = Directories();
        string version = Version();
        await AddRooms(a, version, rooms);

        var room = await b.FindAsync(version, Props(expected));

        Assert.Equal(found == "-" ? null : Id(version, found), room?.Id);
        if (room is not null)
        {
            // Where to send the player: the host's address, and its name for the room.
            Assert.Equal((a.ServerId, "10.0.0.1", 5056, found), (room.Server, room.Host, room.Port, room.Name));
        }
    }

    [Fact]
    public async Task Another_game_version_finds_nothing_and_lists_nothing()
    {
        var (a, b) = Directories();
        string version = Version();
        await AddRooms(a, version, "a 8 1 map=city,language=en");

        Assert.Null(await b.FindAsync(version + "x", Props("map=city,language=en")));
        Assert.Empty(await b.ListAsync(version + "x"));
    }

    [Fact]
    public async Task A_held_place_is_not_given_twice_and_the_hosts_count_replaces_it()
    {
        var (a, b) = Directories();
        string version = Version();
        await AddRooms(a, version, "last 2 1 map=city,language=en");
        var query = Props("map=city,language=en");

        Assert.NotNull(await b.FindAsync(version, query));
        // The place is held for the join on its way there: no one else, the host included, is given it.
        Assert.Null(await b.FindAsync(version, query));
        Assert.Null(await a.FindAsync(version, query));

        // It arrived; then someone left: one place again.
        await a.SetFillAsync(Id(version, "last"), 2);
        Assert.Null(await b.FindAsync(version, query));
        await a.SetFillAsync(Id(version, "last"), 1);
        Assert.Equal(Id(version, "last"), (await b.FindAsync(version, query))?.Id);
    }

    [Fact]
    public async Task The_hosts_own_finds_hold_nothing_it_fills_its_rooms_itself()
    {
        var (a, b) = Directories();
        string version = Version();
        await AddRooms(a, version, "last 2 1 map=city,language=en");
        var query = Props("map=city,language=en");

        Assert.NotNull(await a.FindAsync(version, query));
        Assert.NotNull(await a.FindAsync(version, query));
        Assert.NotNull(await b.FindAsync(version, query));
    }

    [Fact]
    public async Task Fill_lobby_changes_and_removal_are_what_joins_and_the_lobby_list_see()
    {
        var (a, b) = Directories();
        string version = Version();
        await AddRooms(a, version, "r 2 2 map=city,language=en; s 8 1 map=hills,language=en; p 8 1 map=city,language=en,key=private:k");
        var city = Props("map=city,language=en");
        var hills = Props("map=hills,language=en");

        Assert.Null(await b.FindAsync(version, city));
        await a.SetFillAsync(Id(version, "r"), 1);
        Assert.Equal(Id(version, "r"), (await a.FindAsync(version, city))?.Id);

        await a.RemoveAsync(Id(version, "s"));
        Assert.Null(await a.FindAsync(version, hills));

        // The master moved the room to another map: it is found there only.
        await a.SetLobbyAsync(Id(version, "r"), Props("map=hills,language=en"));
        Assert.Null(await a.FindAsync(version, city));
        Assert.Equal(Id(version, "r"), (await a.FindAsync(version, hills))?.Id);

        // The lobby sees public rooms only, with their fill.
        var listed = await b.ListAsync(version);
        Assert.Equal([(Id(version, "r"), 1, "hills")], listed.Select(l => (l.Id, l.Players, l.Lobby["map"])));
    }

    private static int versions;

    /// <summary>A game version no other test lists rooms under.</summary>
    private static string Version() => "v" + Environment.ProcessId + "-" + Interlocked.Increment(ref versions) + "-" + Guid.NewGuid().ToString("N")[..8];

    protected static string Id(string version, string name) => version + "/" + name;

    private static async Task AddRooms(IRoomDirectory host, string version, string rooms)
    {
        foreach (var room in rooms.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = room.Split(' ');
            await host.AddAsync(new RoomListing
            {
                Id = Id(version, parts[0]),
                Name = parts[0],
                GameVersion = version,
                MaxPlayers = int.Parse(parts[1]),
                Players = int.Parse(parts[2]),
                Lobby = Props(parts[3]),
                Server = host.ServerId,
                Host = "10.0.0.1",
                Port = 5056,
            });
        }
    }

    protected static Dictionary<string, string> Props(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
}
