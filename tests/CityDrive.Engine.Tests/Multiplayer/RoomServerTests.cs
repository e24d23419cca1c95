/*
 * Checks the multiplayer client and the room server together: matchmaking, the master's role,
 * leaving and rejoining, shared properties and objects, calls and streams, and the refusal of
 * forged or outdated clients. Most tests put peers in one room on a Loopback, act through one
 * client and wait with Until before they assert, because each member learns of a change only on
 * its own poll. What a peer's callbacks report is collected in its lists, such as Events, Calls
 * and Instantiated. Where the client itself would not build a bad message, Send passes a raw
 * packet through its connection.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class RoomServerTests
{
    private static Dictionary<string, string> Props(params string[] pairs)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2)
        {
            d[pairs[i]] = pairs[i + 1];
        }
        return d;
    }

    /// <summary>
    /// Used both to open a room and to search for one, which is how the second peer of a test lands
    /// in the first one's room. The dictionary is shared by the tests, so none may change it.
    /// </summary>
    private static readonly Dictionary<string, string> FreeRide = Props("map", "online_free_ride_mission", "key", "free_ride", "language", "all");

    /// <summary>
    /// The first row repeats what the host's room has. Each other row differs in one thing only:
    /// the language, a capital letter, a trailing space or the game version.
    /// </summary>
    [Theory]
    [InlineData("free_ride", "all", "2.7", true)]
    [InlineData("free_ride", "English", "2.7", false)]
    [InlineData("Free_ride", "all", "2.7", false)]
    [InlineData("free_ride ", "all", "2.7", false)]
    [InlineData("free_ride", "all", "2.8", false)]
    public void Random_matchmaking_compares_properties_and_game_version_exactly(string key, string language, string version, bool joins)
    {
        using var net = new Loopback();
        var host = net.InRoom("host", FreeRide);
        var guest = net.Connect("guest", version);
        guest.Client.JoinRandomRoom(Props("map", "online_free_ride_mission", "key", key, "language", language));
        net.Until(() => guest.Client.InRoom || guest.RandomFailures > 0);
        Assert.Equal(joins, guest.Client.InRoom);
        // The host hears of a guest on its own poll, so its count of 2 has to be waited for; when
        // the guest failed, the count of 1 already holds.
        net.Until(() => host.Client.Room!.PlayerCount == (joins ? 2 : 1));
    }

    [Fact]
    public void A_full_room_is_not_joined_and_only_lobby_properties_match()
    {
        using var net = new Loopback();
        var a = net.Connect("a");
        // The creator alone fills a room for one, so b's search fails on the size although the
        // property matches.
        var options = new RoomOptions { MaxPlayers = 1 };
        options.Properties["map"] = "m";
        options.LobbyProperties.Add("map");
        a.Client.CreateRoom(options);
        net.Until(() => a.Client.InRoom);

        var b = net.Connect("b");
        b.Client.JoinRandomRoom(Props("map", "m"));
        net.Until(() => b.RandomFailures > 0);
        Assert.False(b.Client.InRoom);

        var c = net.Connect("c");
        var hidden = new RoomOptions { MaxPlayers = 4 };
        // The property is set but not listed in LobbyProperties. With 4 places the room is not
        // full, so only the hidden property can make b's second search fail.
        hidden.Properties["secret"] = "x";
        c.Client.CreateRoom(hidden);
        net.Until(() => c.Client.InRoom);
        b.Client.JoinRandomRoom(Props("secret", "x"));
        // The counter keeps the failure of the first search, so the second one shows as a count
        // above 1.
        net.Until(() => b.RandomFailures > 1);
        Assert.False(b.Client.InRoom);
    }

    [Fact]
    public void The_master_leaving_hands_the_role_to_the_next_member_and_its_objects_go()
    {
        using var net = new Loopback();
        var a = net.InRoom("a", FreeRide);
        var b = net.InRoom("b", FreeRide);
        var c = net.InRoom("c", FreeRide);
        // The first to enter holds the role. When a goes, it must pass to b, the next in order,
        // and not to c.
        Assert.True(a.Client.IsMasterClient);
        var car = a.Client.Instantiate("Cars/sedan", Vector3.One, Quaternion.Identity)!;
        net.Until(() => b.Instantiated.Count == 1 && c.Instantiated.Count == 1);

        a.Client.Disconnect();
        // Each member hears the leave on its own poll: wait for c's news too, not only b's.
        net.Until(() => b.Client.Room!.PlayerCount == 2 && c.Client.IsMasterClient == false && b.Client.IsMasterClient
            && c.Events.Contains("left a") && c.Events.Contains("destroyed " + car.ViewId));
        Assert.Contains("destroyed " + car.ViewId, c.Events);
        Assert.Contains("left a", c.Events);
        // The destroyed event alone would not show that the client has dropped the object; the
        // lookup by view id does.
        Assert.Null(c.Client.FindView(car.ViewId));
    }

    [Fact]
    public void A_member_told_it_left_its_room_is_out_of_it_and_can_join_again_at_once()
    {
        using var net = new Loopback();
        var a = net.InRoom("a", FreeRide);
        var b = net.InRoom("b", FreeRide);
        // The new join is sent from inside the callback, so the client must already count itself
        // out of the room when it reports the leave.
        a.OnLeft = () => a.Client.JoinRandomRoom(FreeRide);

        a.Client.LeaveRoom();
        net.Until(() => a.Events.Contains("left room") && a.Client.InRoom);
        // The filter keeps every report that a left a room, so equality with a single entry also
        // rules out a second report. Events about other members, such as "left b", do not match
        // the prefix.
        Assert.Equal(["left room"], a.Events.Where(e => e.StartsWith("left room", StringComparison.Ordinal)));
        Assert.Equal(b.Client.Room!.Name, a.Client.Room!.Name);
        // The server must have taken the leave before the join, with neither counted as abuse.
        Assert.Equal(0, net.Server.Violations);

        // Losing the connection leaves the room first too.
        b.Client.Disconnect();
        // There is no wait after Disconnect: the report and the cleared room must be in place when
        // the call returns.
        Assert.Equal("left room", b.Events.Last(e => e.StartsWith("left room", StringComparison.Ordinal)));
        Assert.Null(b.Client.Room);
    }

    [Fact]
    public void Only_the_master_hands_the_role_on()
    {
        using var net = new Loopback();
        var a = net.InRoom("a", FreeRide);
        var b = net.InRoom("b", FreeRide);
        net.Until(() => a.Client.Room!.PlayerCount == 2);
        // Looks b up by actor number to get the player object that a's client holds, rather than
        // passing one that belongs to b's client.
        var bOnA = a.Client.FindPlayer(b.Client.LocalPlayer!.ActorNumber)!;
        // A member without the role gets false at once, and the next line shows that a still holds
        // it.
        Assert.False(b.Client.SetMasterClient(b.Client.LocalPlayer!));
        Assert.True(a.Client.SetMasterClient(bOnA));
        net.Until(() => b.Client.IsMasterClient && !a.Client.IsMasterClient);
        Assert.Contains("master " + bOnA.ActorNumber, a.Events);
    }

    [Fact]
    public void Properties_echo_to_the_writer_and_late_joiners_get_properties_and_created_objects()
    {
        using var net = new Loopback();
        var a = net.InRoom("a", FreeRide);
        a.Client.SetLocalPlayerProperties(Props("player_car", "sedan", "tuning_state", "{}"));
        a.Client.SetRoomProperties(Props("race_200", "{\"state\":1}"));
        // The writer waits for its own changes to come back: two player entries for the one write
        // of two properties, and one room entry.
        net.Until(() => a.PlayerChanges.Count == 2 && a.RoomChanges.Count == 1);
        Assert.Equal("sedan", a.Client.LocalPlayer!.Get("player_car"));
        // The data mixes a string, an integer, a float and a boolean, so that each kind is checked
        // on its way to the late joiner.
        var car = a.Client.Instantiate("Cars/sedan", new Vector3(1, 2, 3), Quaternion.Identity, new object?[] { "sedan", 3, 1.5f, true })!;

        // This peer joins after all the changes, so what it knows of them must come from the
        // server's stored state and not from the messages sent at the time.
        var late = net.InRoom("late", FreeRide);
        net.Until(() => late.Instantiated.Count == 1);
        var seen = late.Instantiated[0];
        Assert.Equal((car.ViewId, a.Client.LocalPlayer.ActorNumber, "Cars/sedan"), (seen.ViewId, seen.OwnerActor, seen.Prefab));
        Assert.Equal(new Vector3(1, 2, 3), seen.Position);
        Assert.Equal(new object?[] { "sedan", 3, 1.5f, true }, seen.InstantiationData);
        Assert.False(seen.IsMine);
        Assert.Equal("sedan", late.Client.FindPlayer(a.Client.LocalPlayer.ActorNumber)!.Get("player_car"));
        Assert.Equal("{\"state\":1}", late.Client.Room!.Properties["race_200"]);
        // Each change names its writer, as the server saw it.
        late.Client.SetRoomProperties(Props("race_200", "{\"state\":2}"));
        net.Until(() => a.RoomChanges.Count == 2);
        // The first change came from a and the second from the late joiner, so the writers must
        // appear in that order.
        Assert.Equal([a.Client.LocalPlayer.ActorNumber, late.Client.LocalPlayer!.ActorNumber], a.RoomChanges.Select(c => c.Writer));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Calls_and_streams_carry_the_real_sender_and_reach_the_right_members(bool udp)
    {
        using var net = udp ? Loopback.Udp() : new Loopback();
        var a = net.InRoom("a", FreeRide);
        var b = net.InRoom("b", FreeRide);
        var car = a.Client.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity)!;
        net.Until(() => b.Instantiated.Count == 1);

        a.Client.Rpc(car, "Lights", RpcTarget.Others, true);
        a.Client.Rpc(car, "Chat", RpcTarget.All, "hi");
        // Others leaves out the sender and All includes it, so b gets both calls and a only its
        // own "Chat", which is therefore a.Calls[0].
        net.Until(() => b.Calls.Count == 2 && a.Calls.Count == 1);
        Assert.Equal(("Chat", a.Client.LocalPlayer!.ActorNumber), (a.Calls[0].Method, a.Calls[0].Sender));
        Assert.Equal(new[] { "Lights", "Chat" }, b.Calls.Select(c => c.Method));
        Assert.All(b.Calls, c => Assert.Equal(a.Client.LocalPlayer.ActorNumber, c.Sender));

        a.Client.Stream(car, new byte[] { 1, 2, 3 });
        net.Until(() => b.Streams.Count > 0);
        Assert.Equal((car.ViewId, a.Client.LocalPlayer.ActorNumber), (b.Streams[0].View, b.Streams[0].Sender));
        Assert.Equal(new byte[] { 1, 2, 3 }, b.Streams[0].State);
        // Unlike a call to All, a stream does not come back to the member that sent it.
        Assert.Empty(a.Streams);
    }

    [Fact]
    public void A_rogue_client_cannot_act_on_others_objects_or_properties_and_is_cut_off_after_repeated_abuse()
    {
        using var net = new Loopback();
        var a = net.InRoom("a", FreeRide);
        var rogue = net.InRoom("rogue", FreeRide);
        var car = a.Client.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity)!;
        net.Until(() => rogue.Instantiated.Count == 1);
        // This is the rogue's own view of a's car, so the calls below go out under the rogue's
        // connection for an object that a owns.
        var foreign = rogue.Instantiated[0];

        // Forged acts through the rogue's own client: another's car, another's view range.
        rogue.Client.Rpc(foreign, "Lights", RpcTarget.All, true);
        rogue.Client.Stream(foreign, new byte[] { 9 });
        net.For(100);
        Assert.Empty(a.Calls);
        Assert.Empty(a.Streams);
        Assert.Equal(2, net.Server.Violations);

        // Raw packets: another member's properties, an oversized value, an unknown kind, trailing bytes.
        var raw = new PacketWriter();
        int aActor = a.Client.LocalPlayer!.ActorNumber;
        Send(rogue, raw.Reset().Kind(NetMessageKind.SetPlayerProperties).I32(aActor).Props(Props("player_car", "tank")));
        // Written by hand as a count of one, a key and a value that is one byte over the limit.
        Send(rogue, raw.Reset().Kind(NetMessageKind.SetRoomProperties).U8(1).Str("k").Str(new string('x', NetProtocol.MaxValueBytes + 1)));
        Send(rogue, raw.Reset().U8(200));
        // Leaving takes no fields, so the extra byte makes the message malformed, and it must be
        // refused rather than obeyed.
        Send(rogue, raw.Reset().Kind(NetMessageKind.LeaveRoom).U8(0));
        // The ids of an actor start at its number times ViewIdsPerActor, so this one lies in a's
        // range and is not the rogue's to use.
        Send(rogue, raw.Reset().Kind(NetMessageKind.Instantiate).I32(aActor * NetProtocol.ViewIdsPerActor + 7).Str("x").F32(0).F32(0).F32(0).F32(0).F32(0).F32(0).F32(1).U8(0));
        // A state longer than any view may send, and a view id in a padded form.
        Send(rogue, raw.Reset().Kind(NetMessageKind.Stream).VarInt(1).Bytes(new byte[NetProtocol.MaxStreamBytes + 1]));
        // In a variable-length integer the high bit means that another byte follows. 0x81 gives 1
        // and continues, and 0x00 adds nothing, so view 1 takes two bytes where one would do.
        Send(rogue, raw.Reset().Kind(NetMessageKind.Stream).U8(0x81).U8(0x00).U8(1));
        // The forged call and stream made 2, and the seven raw packets add one each.
        net.Until(() => net.Server.Violations == 9);
        Assert.Empty(a.PlayerChanges);
        Assert.Empty(a.RoomChanges);
        Assert.Empty(a.Instantiated);
        // Get gives an empty string for a property that was never set.
        Assert.Equal("", a.Client.LocalPlayer.Get("player_car"));

        // With 9 already counted, MaxViolations more are sure to pass the limit. The rogue loses
        // its connection and its place in the room, while a stays connected.
        for (int i = 0; i < NetProtocol.MaxViolations; i++)
        {
            Send(rogue, raw.Reset().U8(0));
        }
        net.Until(() => !rogue.Client.IsConnected);
        net.Until(() => a.Client.Room!.PlayerCount == 1);
        Assert.True(a.Client.IsConnected);
    }

    [Fact]
    public void A_client_of_another_protocol_version_is_refused()
    {
        using var net = Loopback.Udp();
        string? refusal = null;
        var listener = new LiteNetLib.EventBasedNetListener();
        // Joins the library's reason with the server's own, which is sent as a single byte. With
        // any other length nothing follows the colon, and the final comparison fails.
        listener.PeerDisconnectedEvent += (_, info) => refusal = info.Reason + ":" + (info.AdditionalData.AvailableBytes == 1 ? ((NetRefusal)info.AdditionalData.GetByte()).ToString() : "");
        var manager = new LiteNetLib.NetManager(listener) { IPv6Enabled = false };
        manager.Start();
        try
        {
            var hello = new PacketWriter().U16(NetProtocol.Version + 1).Str("2.7").Str("old");
            manager.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, net.Server.Port), hello.Written);
            // The loopback does not know this bare network manager, so the condition polls it on
            // each round; without that its disconnect event would never be raised.
            net.Until(() =>
            {
                manager.PollEvents();
                return refusal is not null;
            });
            Assert.Equal("ConnectionRejected:ProtocolVersion", refusal);
        }
        finally
        {
            manager.Stop();
        }
    }

    [Fact]
    public void The_offline_client_fails_to_connect_once_and_sends_nothing()
    {
        var offline = new OfflineMultiplayerClient();
        var peer = new FailureCounter();
        offline.Callbacks = peer;
        offline.Connect("2.7", "me");
        offline.Update();
        // The second update shows that the failure is reported once and not again on each update.
        offline.Update();
        Assert.Equal(1, peer.Failures);
        Assert.False(offline.IsConnected);
        Assert.Null(offline.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// Implements this one callback only, so any others in the interface need default bodies for it
    /// to compile.
    /// </summary>
    private sealed class FailureCounter : IMultiplayerCallbacks
    {
        public int Failures;

        public void OnFailedToConnect(string cause) => Failures++;
    }

    private static void Send(TestPeer peer, PacketWriter message) => peer.Client.SendRaw(message);
}
