/*
 * Checks that a client connected to one server ends up in a matching room that lives on the other.
 * The first class steps both servers and the clients through a ServerPair; the second runs two
 * servers on threads of their own over real UDP sockets and updates only the clients. Both take
 * their directories from the shared cluster, so each test makes up a random game version to keep
 * its rooms out of the others' searches.
 */
using CityDrive.Engine.Tests.Multiplayer;
using CityDrive.Net;

namespace CityDrive.Cluster.Tests;

/// <summary>Two room servers, each a member of the cluster, and clients of the real protocol on an in-memory network.</summary>
[Collection(ClusterCollection.Name)]
public class ClusterRedirectTests(ClusterFixture fixture)
{
    /// <summary>
    /// Host and guest must pass the same key for their properties to be equal; the race test uses a
    /// private one on both sides.
    /// </summary>
    private static Dictionary<string, string> City(string key = "free_ride") => new() { ["map"] = "city", ["language"] = "en", ["key"] = key };

    [Fact]
    public void A_client_on_server_two_joins_a_room_on_server_one_and_lands_in_it_with_its_nickname_and_properties()
    {
        string version = "redirect-" + Guid.NewGuid().ToString("N")[..8];
        using var pair = new ServerPair(fixture.One, fixture.Two);
        var host = pair.Create("host", 1, City(), version: version);
        var guest = pair.Connect("guest", 2, version);
        guest.Client.SetLocalPlayerProperties(new Dictionary<string, string> { ["car"] = "coupe" });

        guest.Client.JoinRandomRoom(City());
        // Also ends on a failed join, so that the asserts below report it at once instead of the
        // wait running out.
        pair.Until(() => guest.Client.InRoom || guest.RandomFailures > 0);

        Assert.Equal(host.Client.Room!.Name, guest.Client.Room?.Name);
        var seen = host.Client.Room.Find(guest.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(("guest", "coupe"), (seen?.Nickname, seen?.Get("car")));
        // Both members are counted on server one and none on server two, so the guest has really
        // moved and is not held by both.
        Assert.Equal((2, 0), (pair.One.MemberCount, pair.Two.MemberCount));
        // The guest has been on two servers by now, yet its connection count is still 1.
        Assert.Equal(1, guest.Connections);
    }

    [Fact]
    public void Two_clients_racing_from_server_two_for_the_last_place_of_a_private_room_get_it_once()
    {
        string version = "race-" + Guid.NewGuid().ToString("N")[..8];
        using var pair = new ServerPair(fixture.One, fixture.Two);
        // Two places, one of them taken by the host, leave exactly one for the two clients.
        var host = pair.Create("host", 1, City("private:0a1b2c3d"), maxPlayers: 2, version: version);
        var first = pair.Connect("first", 2, version);
        var second = pair.Connect("second", 2, version);

        // Both joins are asked for before the wait starts, so neither client knows the other's
        // result when it asks.
        first.Client.JoinRandomRoom(City("private:0a1b2c3d"));
        second.Client.JoinRandomRoom(City("private:0a1b2c3d"));
        pair.Until(() => (first.Client.InRoom || first.RandomFailures > 0) && (second.Client.InRoom || second.RandomFailures > 0));

        // Fails when both got in as well as when neither did.
        Assert.Single(new[] { first, second }, p => p.Client.InRoom);
        Assert.Equal(2, host.Client.Room!.PlayerCount);
        // Losing the race is an ordinary answer and must not be counted as a failure of the
        // directory.
        Assert.Equal(0, pair.One.DirectoryFailures + pair.Two.DirectoryFailures);
    }
}

/// <summary>The same hand-over on real sockets: the client's transport is replaced by one to the other server.</summary>
[Collection(ClusterCollection.Name)]
public class ClusterUdpRedirectTests(ClusterFixture fixture)
{
    [Fact]
    public void Over_udp_a_client_sent_to_the_other_server_lands_in_the_room_there()
    {
        string version = "udp-" + Guid.NewGuid().ToString("N")[..8];
        using var one = new RoomServer(null, null, fixture.One);
        using var two = new RoomServer(null, null, fixture.Two);
        // Port 0 takes a free port, so both servers must be started before their ports are read
        // for the clients below.
        one.Start(0);
        two.Start(0);
        one.RunOnThread();
        two.RunOnThread();
        var lobby = new Dictionary<string, string> { ["map"] = "city", ["language"] = "en" };
        var host = new TestPeer(new NetworkMultiplayerClient("127.0.0.1", one.Port));
        var guest = new TestPeer(new NetworkMultiplayerClient("127.0.0.1", two.Port));
        // These names exist only for disposal, which runs in reverse order: both clients close
        // before the servers they talk to.
        using var _host = host.Client;
        using var _guest = guest.Client;

        host.Client.Connect(version, "host");
        guest.Client.Connect(version, "guest");
        Until(() => host.Client.IsConnected && guest.Client.IsConnected, host, guest);
        host.Client.CreateRoom(ServerPair.Options(lobby));
        Until(() => host.Client.InRoom, host, guest);
        guest.Client.JoinRandomRoom(lobby);
        Until(() => guest.Client.InRoom || guest.RandomFailures > 0, host, guest);

        Assert.Equal(host.Client.Room!.Name, guest.Client.Room?.Name);
        // The guest being in the room does not mean the host has heard of it yet, so this is
        // waited for separately.
        Until(() => host.Events.Contains("joined guest"), host, guest);
        Assert.Equal(1, guest.Connections);
    }

    /// <summary>Real sockets and a real cluster: waits on the event itself, with a generous bound.</summary>
    private static void Until(Func<bool> condition, params TestPeer[] peers)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("The servers did not get there in 10 s.");
            }
            foreach (var peer in peers)
            {
                // Clients make progress only through this call, so every peer that the condition
                // depends on has to be passed in.
                peer.Client.Update();
            }
            Thread.Yield();
        }
    }
}
