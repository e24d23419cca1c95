using CityDrive.Engine.Tests.Multiplayer;
using CityDrive.Net;

namespace CityDrive.Cluster.Tests;

/// <summary>Two room servers, each a member of the cluster, and clients of the real protocol on an in-memory network.</summary>
[Collection(ClusterCollection.Name)]
public class ClusterRedirectTests(ClusterFixture fixture)
{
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
        pair.Until(() => guest.Client.InRoom || guest.RandomFailures > 0);

        Assert.Equal(host.Client.Room!.Name, guest.Client.Room?.Name);
        var seen = host.Client.Room.Find(guest.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(("guest", "coupe"), (seen?.Nickname, seen?.Get("car")));
        Assert.Equal((2, 0), (pair.One.MemberCount, pair.Two.MemberCount));
        Assert.Equal(1, guest.Connections);
    }

    [Fact]
    public void Two_clients_racing_from_server_two_for_the_last_place_of_a_private_room_get_it_once()
    {
        string version = "race-" + Guid.NewGuid().ToString("N")[..8];
        using var pair = new ServerPair(fixture.One, fixture.Two);
        var host = pair.Create("host", 1, City("private:0a1b2c3d"), maxPlayers: 2, version: version);
        var first = pair.Connect("first", 2, version);
        var second = pair.Connect("second", 2, version);

        first.Client.JoinRandomRoom(City("private:0a1b2c3d"));
        second.Client.JoinRandomRoom(City("private:0a1b2c3d"));
        pair.Until(() => (first.Client.InRoom || first.RandomFailures > 0) && (second.Client.InRoom || second.RandomFailures > 0));

        Assert.Single(new[] { first, second }, p => p.Client.InRoom);
        Assert.Equal(2, host.Client.Room!.PlayerCount);
        Assert.Equal(0, pair.One.DirectoryFailures + pair.Two.DirectoryFailures);
    }
}
