/*
 * Exercises a pair of room servers that share one directory, driven by a test clock. Pair builds
 * the setup: each server gets a wrapped view of the directory that a test can take down or make
 * hold its answers, and a third view stands for a server that is not running. Tests connect
 * clients to server 1 or 2, start joins or creates, and step the pair with Until or For until the
 * outcome can be checked.
 */
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>Room servers sharing one directory: joins handed to the server that hosts the room, and a directory that is slow or gone.</summary>
public class RoomDirectoryServerTests
{
    private static readonly Dictionary<string, string> City = new() { ["map"] = "city", ["language"] = "en", ["key"] = "free_ride" };

    /// <summary>
    /// The views come from one shared directory on the same clock as the servers, so a room added
    /// through one can be found through the others. The third is returned bare, for tests that
    /// plant listings by hand.
    /// </summary>
    private static (ServerPair Pair, TestDirectory One, TestDirectory Two, InProcessRoomDirectory Three) Pair()
    {
        var clock = new TestNetClock();
        var shared = new InProcessRoomDirectory(clock, "one");
        var one = new TestDirectory(shared);
        var two = new TestDirectory(shared.Share("two"));
        return (new ServerPair(one, two, clock), one, two, shared.Share("three"));
    }

    [Fact]
    public void A_join_on_another_server_is_sent_to_the_rooms_server_and_lands_there_with_its_nickname_and_properties()
    {
        var (pair, _, _, _) = Pair();
        using var _pair = pair;
        var host = pair.Create("host", 1, City);
        var guest = pair.Connect("first name", 2);
        // Nickname and properties are set while the guest is still on server two, so they have to
        // travel with it to server one.
        guest.Client.SetLocalPlayerProperties(new Dictionary<string, string> { ["car"] = "sedan" });
        guest.Client.SetNickname("guest");

        guest.Client.JoinRandomRoom(City);
        pair.Until(() => guest.Client.InRoom);

        Assert.Equal(host.Client.Room!.Name, guest.Client.Room!.Name);
        // The guest no longer counts on server two, and the only room is on server one.
        Assert.Equal((0, 1), (pair.Two.MemberCount, pair.One.RoomCount));
        Assert.Contains("joined guest", host.Events);
        var seen = host.Client.Room.Find(guest.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(("guest", "sedan"), (seen?.Nickname, seen?.Get("car")));
        // The game heard of one connection and no disconnection: its connecting panel simply stayed up.
        Assert.Equal(1, guest.Connections);
        Assert.DoesNotContain("disconnected", guest.Events);
        // The local player must be the very object the room holds, or changes to one would not
        // show in the other.
        Assert.Same(guest.Client.Room.Find(guest.Client.LocalPlayer.ActorNumber), guest.Client.LocalPlayer);
        Assert.Equal(2, pair.One.MemberCount);

        // The two meet as on one server: a call reaches the other.
        var view = guest.Client.Instantiate("Cars/Sedan", default, System.Numerics.Quaternion.Identity)!;
        guest.Client.Rpc(view, "Horn", RpcTarget.Others);
        pair.Until(() => host.Calls.Count == 1);
        Assert.Equal(guest.Client.LocalPlayer.ActorNumber, host.Calls[0].Sender);
        Assert.Equal(0, pair.One.Violations + pair.Two.Violations);
    }

    [Fact]
    public void Two_joins_racing_for_the_last_place_get_it_once()
    {
        var (pair, _, _, _) = Pair();
        using var _pair = pair;
        // With the host inside, a limit of two leaves one place for the two joins.
        var host = pair.Create("host", 1, City, maxPlayers: 2);
        var first = pair.Connect("first", 2);
        var second = pair.Connect("second", 2);

        first.Client.JoinRandomRoom(City);
        second.Client.JoinRandomRoom(City);
        pair.Until(() => (first.Client.InRoom || first.RandomFailures > 0) && (second.Client.InRoom || second.RandomFailures > 0));
        // Running on after both have their answer gives a wrong late entry time to show up in the
        // counts below.
        pair.For(500);

        Assert.Equal(1, new[] { first, second }.Count(p => p.Client.InRoom));
        Assert.Equal(2, host.Client.Room!.PlayerCount);
        Assert.Equal(1, first.RandomFailures + second.RandomFailures);
    }

    [Fact]
    public async Task A_room_listed_for_a_server_that_sends_the_join_on_and_on_is_refused_after_two_redirects()
    {
        var (pair, _, _, three) = Pair();
        using var _pair = pair;
        // A stale listing: its server "three" is gone, its address is server one's, which sends the join on again.
        await three.AddAsync(Listing("three", "ghost", "127.0.0.1", 1));
        var guest = pair.Connect("guest", 2);

        guest.Client.JoinRandomRoom(City);
        pair.Until(() => guest.OperationFailures.Count > 0);

        // Server two sends the guest to server one, which finds the same listing under "three" and
        // sends it to that address again; the client then gives up.
        Assert.Equal(NetworkMultiplayerClient.TooManyRedirectsCode, guest.OperationFailures[0].Code);
        Assert.False(guest.Client.InRoom);
    }

    /// <summary>
    /// In order: the unspecified address, a port of zero, a multicast address, and text that is no
    /// host name.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0", 1)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("239.1.2.3", 1)]
    [InlineData("not a host!", 1)]
    public async Task A_redirect_to_what_is_not_an_address_is_refused_and_the_client_stays(string host, int port)
    {
        var (pair, _, _, three) = Pair();
        using var _pair = pair;
        await three.AddAsync(Listing("three", "ghost", host, port));
        var guest = pair.Connect("guest", 2);

        guest.Client.JoinRandomRoom(City);
        pair.Until(() => guest.OperationFailures.Count > 0);

        Assert.Equal(NetworkMultiplayerClient.BadRedirectCode, guest.OperationFailures[0].Code);
        // The refused redirect counts as one dropped message, and the guest is still a member of
        // server two.
        Assert.Equal((1, 1), (guest.Client.DroppedMessages, pair.Two.MemberCount));
    }

    [Fact]
    public void A_directory_that_cannot_be_reached_is_a_clear_refusal_and_a_joined_room_plays_on()
    {
        var (pair, one, _, _) = Pair();
        using var _pair = pair;
        var host = pair.Create("host", 1, City);
        var guest = pair.Connect("guest", 1);
        guest.Client.JoinRandomRoom(City);
        pair.Until(() => guest.Client.InRoom);
        // Connected before the directory goes down, so what fails below is the join and the
        // create, not the connection.
        var late = pair.Connect("late", 1);

        one.Down = true;
        late.Client.JoinRandomRoom(City);
        pair.Until(() => late.OperationFailures.Count == 1);
        late.Client.CreateRoom(new RoomOptions());
        pair.Until(() => late.OperationFailures.Count == 2);
        // The members leave and join while it is down: the room plays on without it.
        var view = guest.Client.Instantiate("Cars/Sedan", default, System.Numerics.Quaternion.Identity)!;
        guest.Client.Rpc(view, "Horn", RpcTarget.Others);
        pair.Until(() => host.Calls.Count == 1);
        // Time for the servers to run on with the directory down before the room is checked to be
        // still there.
        pair.For(1000);

        Assert.All(late.OperationFailures, f => Assert.Equal(RoomServer.DirectoryUnreachableMessage, f.Message));
        Assert.False(late.Client.InRoom);
        Assert.Equal(1, pair.One.RoomCount);
        // At least the late client's join and its create each count as a failure.
        Assert.True(pair.One.DirectoryFailures >= 2);
    }

    [Fact]
    public void Answers_that_come_later_are_applied_at_a_poll_and_a_room_is_found_only_once_listed()
    {
        var (pair, one, two, _) = Pair();
        using var _pair = pair;
        var creator = pair.Connect("creator", 1);
        var seeker = pair.Connect("seeker", 2);
        var leaver = pair.Connect("leaver", 2);
        // From here on answers wait until Release is called on that server's directory, which lets
        // the test choose their order.
        one.Holding = two.Holding = true;

        creator.Client.CreateRoom(ServerPair.Options(City));
        seeker.Client.JoinRandomRoom(City);
        leaver.Client.JoinRandomRoom(City);
        pair.For(200);
        // The creator is not let in while the directory's answer to its new room is outstanding.
        Assert.False(creator.Client.InRoom);
        // One asker leaves before its answer comes: the answer finds no one and harms nothing.
        leaver.Client.Disconnect();
        pair.For(200);
        // Server two's answers go first, while the create is still held on server one, so the
        // seeker's join finds no room.
        two.Release();
        pair.Until(() => seeker.RandomFailures == 1);
        one.Release();
        pair.Until(() => creator.Client.InRoom);

        seeker.Client.JoinRandomRoom(City);
        pair.For(100);
        two.Release();
        // Holding was never switched off, so the second join can also wait on server one's
        // directory; the loop stops at either outcome, and the release after it covers that case.
        pair.Until(() => seeker.Client.InRoom || one.Waiting > 0);
        one.Release();
        pair.Until(() => seeker.Client.InRoom);
        // Creator and seeker only: the client that left while its join was waiting must not take a
        // place.
        Assert.Equal(2, creator.Client.Room!.PlayerCount);
    }

    [Fact]
    public void The_directory_is_given_the_lobby_visible_properties_only_and_a_private_rooms_key_as_its_hash()
    {
        var (pair, one, _, _) = Pair();
        using var _pair = pair;
        var options = new RoomOptions { MaxPlayers = 4 };
        options.Properties["map"] = "city";
        options.Properties["key"] = "private:5f2c9a0d";
        // Set on the room but not named among the lobby properties, so it must be missing from the
        // listing.
        options.Properties["race"] = "harbour sprint";
        options.LobbyProperties.Add("map");
        options.LobbyProperties.Add("key");
        var host = pair.Connect("host", 1);
        host.Client.CreateRoom(options);
        pair.Until(() => host.Client.InRoom);

        var listed = Assert.Single(one.Added);
        // The key is listed with exactly the value the client set.
        Assert.Equal(new Dictionary<string, string> { ["map"] = "city", ["key"] = "private:5f2c9a0d" }, listed.Lobby);
        Assert.Equal(("127.0.0.1", 1), (listed.Host, listed.Port));
    }

    /// <summary>
    /// A listing that a client's join for City will match: the version the test clients use, the
    /// same lobby properties, and one player of four, so there is room. Server and address are
    /// passed separately so that a test can make them disagree.
    /// </summary>
    private static RoomListing Listing(string server, string name, string host, int port) => new()
    {
        Id = server + "/" + name,
        Name = name,
        GameVersion = ServerPair.Version,
        MaxPlayers = 4,
        Players = 1,
        Lobby = City,
        Server = server,
        Host = host,
        Port = port,
    };
}
