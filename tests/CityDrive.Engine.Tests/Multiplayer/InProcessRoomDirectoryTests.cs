/*
 * Runs the shared room directory contract against the in-process directory and adds two tests of
 * its own. Both look at rooms through a pair of views, one for server a and one for server b, over
 * the same rooms and a hand-driven clock. A successful find holds a place in the room for a
 * limited time, and the tests build on that.
 */
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class InProcessRoomDirectoryTests : RoomDirectoryContract
{
    private readonly TestNetClock clock = new();

    protected override (IRoomDirectory A, IRoomDirectory B) Directories()
    {
        var a = new InProcessRoomDirectory(clock, "a");
        // The second view shares the first one's rooms, so a room added through a can be found
        // through b.
        return (a, a.Share("b"));
    }

    [Fact]
    public async Task A_held_place_lapses_when_the_join_never_arrives_and_a_gone_servers_rooms_go()
    {
        var (a, b) = Directories();
        // One player of two leaves a single free place, so one find is enough to fill the room
        // until the hold lapses.
        await a.AddAsync(new RoomListing
        {
            Id = "a/last", Name = "last", GameVersion = "2.7", MaxPlayers = 2, Players = 1,
            Lobby = new Dictionary<string, string>(), Server = "a", Host = "10.0.0.1", Port = 5056,
        });
        var any = new Dictionary<string, string>();
        Assert.NotNull(await b.FindAsync("2.7", any));
        clock.Advance(IRoomDirectory.HoldMs - 1);
        // One millisecond before the end the place is still held. The next millisecond frees it,
        // and the find after that succeeds and holds it anew.
        Assert.Null(await b.FindAsync("2.7", any));
        clock.Advance(1);
        Assert.NotNull(await b.FindAsync("2.7", any));

        ((InProcessRoomDirectory)b).RemoveServer("a");
        // Waits out the hold taken by the last find, so that the null below can only mean that the
        // room is gone.
        clock.Advance(IRoomDirectory.HoldMs);
        Assert.Null(await b.FindAsync("2.7", any));
    }

    [Fact]
    public async Task A_find_over_many_rooms_allocates_nothing_a_room()
    {
        var (a, b) = Directories();
        for (int i = 0; i < 125; i++)
        {
            // Rooms 0 to 119 are full, and 120 to 124 have one place each.
            await a.AddAsync(new RoomListing
            {
                Id = "a/" + i, Name = "room " + i, GameVersion = "2.7", MaxPlayers = 8, Players = i < 120 ? 8 : 7,
                Lobby = new Dictionary<string, string> { ["map"] = "city" }, Server = "a", Host = "10.0.0.1", Port = 5056,
            });
        }
        var expected = new Dictionary<string, string> { ["map"] = "city" };
        // The last five rooms' places are held once each for b: the finds after them walk every room,
        // the held ones too, and find none.
        for (int i = 0; i < 5; i++)
        {
            Assert.NotNull(await b.FindAsync("2.7", expected));
        }
        Assert.Null(await b.FindAsync("2.7", expected));

        // Counts the allocations of this thread only, so the finds must finish on it to be
        // measured. The clock stands still, so the five holds cannot lapse meanwhile.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Assert.Null(await b.FindAsync("2.7", expected));
        }
        // Allows 200 bytes a find, whatever the number of rooms. Spread over 125 rooms that is
        // under 2 bytes each, so even one small object per room would break the limit.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 10 * 200);
    }
}
