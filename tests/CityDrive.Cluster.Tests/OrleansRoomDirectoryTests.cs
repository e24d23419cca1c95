/*
 * Runs the inherited directory contract against two silos of the shared cluster, and adds a race
 * for one place and the sudden death of a server. Tests that need a silo to lose start a third
 * one, so the fixture's own two stay up for the other tests.
 */
using System.Diagnostics;
using CityDrive.Engine.Tests.Multiplayer;
using CityDrive.Net;

namespace CityDrive.Cluster.Tests;

[Collection(ClusterCollection.Name)]
public class OrleansRoomDirectoryTests(ClusterFixture fixture) : RoomDirectoryContract
{
    protected override (IRoomDirectory A, IRoomDirectory B) Directories() => (fixture.One, fixture.Two);

    [Fact]
    public async Task Many_joins_racing_from_two_servers_for_the_last_place_get_it_once()
    {
        string version = "race-" + Guid.NewGuid().ToString("N")[..8];
        var lobby = Props("map=city,language=en");
        // Three of four places are taken, which leaves one for all the searches below.
        await fixture.One.AddAsync(Listing(version, "last", 4, 3, fixture.One.ServerId, lobby));
        var three = await fixture.Cluster.StartAdditionalSiloAsync();
        try
        {
            var askers = new[] { fixture.Two, ClusterFixture.DirectoryOf(three) };
            // Even numbers ask server two and odd ones the third, 12 each, while the room belongs
            // to server one. The query is lazy: the calls start when WhenAll runs through it.
            var finds = Enumerable.Range(0, 24).Select(i => askers[i % 2].FindAsync(version, lobby).AsTask());

            var found = await Task.WhenAll(finds);

            // One result shows that a successful find also takes the place; a mere lookup would
            // have answered all 24.
            Assert.Single(found, f => f is not null);
        }
        finally
        {
            await fixture.Cluster.StopSiloAsync(three);
        }
    }

    [Fact]
    public async Task A_server_that_dies_has_its_rooms_removed_within_the_membership_timeout()
    {
        string version = "dead-" + Guid.NewGuid().ToString("N")[..8];
        var lobby = Props("map=city,language=en");
        var doomed = await fixture.Cluster.StartAdditionalSiloAsync();
        var gone = ClusterFixture.DirectoryOf(doomed);
        await gone.AddAsync(Listing(version, "doomed", 8, 1, gone.ServerId, lobby));
        // This room has another map, so the search for the city lobby below can match only the
        // doomed one, and a null from it means that room is gone.
        await fixture.One.AddAsync(Listing(version, "alive", 8, 1, fixture.One.ServerId, Props("map=hills,language=en")));
        Assert.Equal(2, (await fixture.Two.ListAsync(version)).Count);

        var watch = Stopwatch.StartNew();
        // Killed and not stopped, so it does not say goodbye and the others have to notice its
        // silence.
        await fixture.Cluster.KillSiloAsync(doomed);
        IReadOnlyList<RoomListing>? listed = null;
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            try
            {
                listed = await fixture.Two.ListAsync(version);
                // Both views must agree before the wait ends: the list and the search. If they
                // never do, the last list read goes to the assert.
                if (listed.Count == 1 && await fixture.Two.FindAsync(version, lobby) is null)
                {
                    break;
                }
            }
            catch (TimeoutException)
            {
                // A grain that lived on the dead server answers once membership has moved it.
            }
            await Task.Delay(50);
        }

        Assert.Equal(["alive"], listed?.Select(l => l.Name) ?? []);
        Assert.Null(await fixture.Two.FindAsync(version, lobby));
    }

    private static RoomListing Listing(string version, string name, int max, int players, string server, Dictionary<string, string> lobby) => new()
    {
        Id = version + "/" + name,
        Name = name,
        GameVersion = version,
        MaxPlayers = max,
        Players = players,
        Lobby = lobby,
        Server = server,
        Host = "127.0.0.1",
        Port = 5056,
    };
}
