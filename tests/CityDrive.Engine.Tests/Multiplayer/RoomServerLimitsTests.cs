/*
 * Checks how the room server bounds its clients: which rooms they find, what they may write, how
 * many connections, bytes, key guesses and actor numbers they get. Each test builds a Rig, which
 * owns one server, one manual clock and the peers it connects. A peer's call only sends a message,
 * and nothing is answered until the rig pumps both sides. So tests act, wait with Until for what
 * should arrive or with Settle for what should not, and then assert. Delays and rates follow the
 * manual clock, which moves only when a test adds to it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

/// <summary>
/// The room server against hostile or greedy peers, driven by scripted clients of the protocol on a
/// manual clock: on the in-memory network, and over UDP where the datagrams themselves matter.
/// </summary>
public class RoomServerLimitsTests
{
    private const string Key = "private:0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Names the properties each new room shows to matchmaking. A property outside this list, such
    /// as race_2, is one that members other than the master may write.
    /// </summary>
    private static readonly string[] Lobby = ["map", "key", "language"];

    private static Dictionary<string, string> Props(params string[] pairs)
    {
        // Strings are taken two at a time as key and value: a repeated key keeps its last value,
        // and an odd count throws on the missing value.
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < pairs.Length; i += 2)
        {
            d[pairs[i]] = pairs[i + 1];
        }
        return d;
    }

    private static Dictionary<string, string> Room(string key) => Props("map", "city", "key", key, "language", "all");

    [Theory]
    [InlineData(new string[0], "public")]
    [InlineData(new[] { "map", "city" }, "public")]
    [InlineData(new[] { "map", "city", "key", "free_ride", "language", "all" }, "public")]
    [InlineData(new[] { "map", "city", "key", "private:ffff", "language", "all" }, null)]
    [InlineData(new[] { "key", Key }, "private")]
    [InlineData(new[] { "map", "city", "key", Key, "language", "all" }, "private")]
    // A join naming the private room (as after a redirect) still needs its key.
    [InlineData(new[] { "map", "city" }, "public", true)]
    [InlineData(new[] { "map", "city", "key", "private:ffff", "language", "all" }, null, true)]
    [InlineData(new[] { "map", "city", "key", Key, "language", "all" }, "private", true)]
    public void A_private_room_is_found_by_its_key_only(string[] expected, string? joins, bool naming = false)
    {
        using var rig = new Rig();
        var secret = rig.InNewRoom("private", Room(Key));
        var open = rig.InNewRoom("public", Room("free_ride"));
        var guest = rig.Connect("guest");

        guest.JoinRandom(Props(expected), naming ? secret.RoomName! : "");
        // Both outcomes end the wait, so a row that expects a failure does not have to run into
        // the timeout.
        rig.Until(() => guest.Has(NetMessageKind.JoinedRoom) || guest.Has(NetMessageKind.OperationFailed));

        var joined = guest.Joined();
        // A failed join leaves joined null, which must match the null in joins; otherwise the room
        // name tells which of the two rooms was found.
        Assert.Equal(joins is null ? null : (joins == "private" ? secret : open).RoomName, joined?.Name);
        // Nobody who did not name the key hears it.
        Assert.DoesNotContain(guest.Received, m => joins != "private" && ContainsText(m, Key));
    }

    [Fact]
    public void Only_the_master_writes_what_matchmaking_sees_and_other_writes_carry_the_writer()
    {
        using var rig = new Rig();
        var master = rig.InNewRoom("master", Room(Key));
        var rogue = rig.Join("rogue", Room(Key));

        // The first write touches a lobby property and the second mixes one with race_1. Each
        // counts as one violation and is dropped whole, so race_1 never reaches the master and
        // only race_2 does.
        rogue.SetRoomProperties(Props("key", "private:rogue"));
        rogue.SetRoomProperties(Props("language", "English", "race_1", "{}"));
        rogue.SetRoomProperties(Props("race_2", "{\"lap\":1}"));
        rig.Until(() => master.Has(NetMessageKind.RoomPropertiesChanged));
        rig.Settle();
        // All has already cut off the kind byte, so the reader starts at the writer's actor
        // number, with the changed properties after it.
        var change = new PacketReader(Assert.Single(master.All(NetMessageKind.RoomPropertiesChanged)));
        Assert.Equal(rogue.Actor, change.I32());
        Assert.Equal(["race_2"], change.Props()!.Keys);
        Assert.Equal(2, rig.Server.Violations);

        // A friend with the real key still meets them; the master may still move the room.
        var friend = rig.Join("friend", Room(Key));
        Assert.Equal(master.RoomName, friend.Joined()!.Value.Name);
        // The same property that cost the rogue a violation is accepted from the master: the
        // friend hears of it and the count stays at 2.
        master.SetRoomProperties(Props("language", "English"));
        rig.Until(() => friend.Has(NetMessageKind.RoomPropertiesChanged));
        Assert.Equal(2, rig.Server.Violations);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_address_gets_a_bounded_number_of_connections_at_a_bounded_rate(bool udp)
    {
        using var rig = new Rig(new RoomServerSettings { MaxConnectionsPerAddress = 3, ConnectionBurst = 4, ConnectionsPerSecond = 1 }, udp);
        // ToList makes the three connections here; without it the lazy query would connect nobody
        // before the fourth attempt. That attempt breaks the limit of 3, and though refused it
        // spends the last of the burst of 4.
        var first = Enumerable.Range(0, 3).Select(i => rig.Connect("a" + i, address: 2)).ToList();
        Assert.Equal(NetRefusal.TooManyConnections, rig.Connect("a3", address: 2).Refusal);
        Assert.NotNull(rig.Connect("b", address: 3).Actor);

        // Leaving frees a place, but the burst is spent: only time gives the address a new connection.
        first[0].Leave();
        // Three clients of address 2 and one of address 3 were let in, so one leaving gives 3.
        // Address 2 then holds 2 of its 3 places, which leaves the rate as the only ground for
        // refusing a4.
        rig.Until(() => rig.Server.MemberCount == 3);
        Assert.Equal(NetRefusal.TooManyConnections, rig.Connect("a4", address: 2).Refusal);
        // At one connection per second, 1000 ms earn exactly the one that a5 uses.
        rig.Clock.Milliseconds += 1000;
        Assert.NotNull(rig.Connect("a5", address: 2).Actor);
    }

    [Fact]
    public void A_full_server_keeps_places_for_addresses_that_hold_none()
    {
        using var rig = new Rig(new RoomServerSettings { MaxConnections = 4, ReservedForNewAddresses = 2 });
        rig.Connect("a0", address: 2);
        rig.Connect("a1", address: 2);
        // Two of the 4 places are taken and the other 2 are reserved, so an address that already
        // holds some is refused while b and c, from new addresses, still get in. After them all 4
        // are taken, and d is refused although its address is new.
        Assert.Equal(NetRefusal.ServerFull, rig.Connect("a2", address: 2).Refusal);
        Assert.NotNull(rig.Connect("b", address: 3).Actor);
        Assert.NotNull(rig.Connect("c", address: 4).Actor);
        Assert.Equal(NetRefusal.ServerFull, rig.Connect("d", address: 5).Refusal);
    }

    [Fact]
    public void A_member_and_a_room_hold_a_bounded_number_of_bytes()
    {
        using var rig = new Rig(new RoomServerSettings { MaxMemberBytes = 1000, MaxRoomBytes = 2000 });
        var a = rig.InNewRoom("a", Room("free_ride"));
        var b = rig.Join("b", Room("free_ride"));
        string big = new('x', 950);

        // A value of 950 fits the member's 1000 bytes, but 100 more under a second key do not, so
        // that write is the one violation. The master hears its own accepted write and b's, hence
        // the wait for 2 changes.
        a.SetPlayerProperties(Props("car", big));
        a.SetPlayerProperties(Props("more", new string('y', 100)));
        b.SetPlayerProperties(Props("car", big));
        rig.Until(() => a.All(NetMessageKind.PlayerPropertiesChanged).Count == 2);
        rig.Settle();
        Assert.Equal(1, rig.Server.Violations);

        // The room is near its bound: a newcomer's own bytes do not fit, so it finds no room.
        var c = rig.Connect("c");
        // Set before joining, these bytes count against a room only when c tries to enter. The two
        // cars already hold over 1900 of the room's 2000 bytes, so 200 more cannot fit; the join
        // fails without counting as a violation.
        c.SetPlayerProperties(Props("car", new string('z', 200)));
        c.JoinRandom(Room("free_ride"));
        rig.Until(() => c.Has(NetMessageKind.OperationFailed));
        // Nor does another object of a member, nor a room property.
        b.Instantiate(b.Actor!.Value * NetProtocol.ViewIdsPerActor + 1, new string('p', 100));
        a.SetRoomProperties(Props("race", new string('r', 100)));
        // An empty value gives back the 950 bytes of the car. Its arrival as the third change also
        // shows that b is still a working member after its refused object.
        b.SetPlayerProperties(Props("car", ""));
        rig.Until(() => a.All(NetMessageKind.PlayerPropertiesChanged).Count == 3);
        rig.Settle();
        // One violation comes from the oversized second property, one from b's object and one from
        // a's room property; c's failed join adds none.
        Assert.Equal(3, rig.Server.Violations);
        Assert.False(a.Has(NetMessageKind.Instantiated));

        // Freed bytes can be used again.
        b.Instantiate(b.Actor!.Value * NetProtocol.ViewIdsPerActor + 1, new string('p', 100));
        rig.Until(() => a.Has(NetMessageKind.Instantiated));
    }

    [Fact]
    public void Key_guesses_are_answered_slowly_and_cost_the_connection()
    {
        // The per-connection limit of 3 ends each of the two connections below, while the
        // per-address limit of 4 is reached by adding their failures together: 3 from the first
        // and 1 from the second.
        using var rig = new Rig(new RoomServerSettings { KeyJoinDelayMs = 1000, MaxFailedKeyJoinsPerConnection = 3, MaxFailedKeyJoinsPerAddress = 4 });
        var owner = rig.InNewRoom("owner", Room(Key), address: 2);
        var guesser = rig.Connect("guesser", address: 3);

        guesser.JoinRandom(Room("private:guess-1"));
        // The first wrong key is answered with the clock standing still; the delay applies from
        // the second guess on.
        rig.Until(() => guesser.All(NetMessageKind.OperationFailed).Count == 1);
        // The next guess waits for the clock, and a guess while one waits is refused.
        guesser.JoinRandom(Room("private:guess-2"));
        guesser.JoinRandom(Room("private:guess-3"));
        rig.Settle();
        Assert.Single(guesser.All(NetMessageKind.OperationFailed));
        // The third guess came while the second was waiting: it counts as a violation, gets no
        // answer and is not among the failed key joins.
        Assert.Equal(1, rig.Server.Violations);
        rig.Clock.Milliseconds += 1000;
        rig.Until(() => guesser.All(NetMessageKind.OperationFailed).Count == 2);

        // Moving the clock before the guess lets it be answered at once. It is this connection's
        // third failure, after guesses 1 and 2, and so closes it.
        rig.Clock.Milliseconds += 1000;
        guesser.JoinRandom(Room("private:guess-4"));
        rig.Until(() => guesser.Disconnected);
        Assert.Equal(3, rig.Server.FailedKeyJoins);

        // A new connection from the same address waits too, and past the address's limit even the right key fails.
        var again = rig.Connect("again", address: 3);
        again.JoinRandom(Room("private:guess-5"));
        rig.Settle();
        Assert.False(again.Has(NetMessageKind.OperationFailed));
        for (int i = 0; i < 2; i++)
        {
            // Each second releases one waiting answer, and the next join is sent only after it, so
            // that two never wait together. The first round answers guess 5, the address's fourth
            // failure; the right key sent after it then fails in the second round.
            rig.Clock.Milliseconds += 1000;
            rig.Until(() => again.All(NetMessageKind.OperationFailed).Count == i + 1);
            again.JoinRandom(Room(Key));
        }
        // This releases the second try with the right key, the third failure on this connection,
        // which closes it. The total becomes 3 + 3 = 6.
        rig.Clock.Milliseconds += 1000;
        rig.Until(() => again.Disconnected);
        // The last answer gets there before the connection closes.
        Assert.Equal(3, again.All(NetMessageKind.OperationFailed).Count);
        Assert.Null(again.Joined());
        Assert.Equal(6, rig.Server.FailedKeyJoins);

        // Other addresses are not held up, and the owner's friend meets it at once.
        Assert.Equal(owner.RoomName, rig.Join("friend", Room(Key), address: 4).Joined()!.Value.Name);
    }

    [Fact]
    public void A_flood_of_bad_datagrams_is_counted_and_summed_up_once_a_second()
    {
        var lines = new List<string>();
        using var rig = new Rig(new RoomServerSettings { Log = lines.Add }, udp: true);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, rig.Server.Port);
        // A fixed seed sends the same datagrams on every run; the lengths go from 1 to 39, as the
        // upper bound is exclusive.
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var datagram = new byte[random.Next(1, 40)];
            random.NextBytes(datagram);
            udp.Send(datagram, datagram.Length, target);
            // Polling after every hundredth datagram lets the server read while the flood goes on,
            // rather than leaving all of it queued in the socket.
            if (i % 100 == 0)
            {
                rig.Pump();
            }
        }
        // Three bytes in place of the usual greeting make a connection request that cannot be
        // read. Connect returns once it is refused, so it is counted before the summary is due.
        rig.Connect("garbled", payload: [1, 2, 3]);
        rig.Settle();
        // The clock has not moved since the start, so nothing may be logged yet however often the
        // server was polled.
        Assert.Empty(lines);

        rig.Clock.Milliseconds += 1000;
        rig.Pump();
        var line = Assert.Single(lines);
        // No number is asserted for the datagrams, since UDP may lose some; the one malformed
        // request is exact.
        Assert.Contains("bad datagrams", line, StringComparison.Ordinal);
        Assert.Contains("1 malformed connection requests", line, StringComparison.Ordinal);

        // Other servers' transports in this process may add to the next one, but a second passes first.
        rig.Clock.Milliseconds += 1000;
        // The 200 polls all fall at the same clock time, so they may add one more line at most.
        rig.Settle();
        Assert.True(lines.Count <= 2);
    }

    [Fact]
    public void Actor_numbers_wrap_past_those_still_connected()
    {
        using var rig = new Rig();
        // With 4 as the last number, the peers take 1 to 4 and the search starts again at 1. When
        // 2 and 4 leave, q0 skips 1 and gets 2, q1 skips 3 and gets 4, and q2 finds none free.
        rig.Server.LastActorNumber = 4;
        var peers = Enumerable.Range(0, 4).Select(i => rig.Connect("p" + i)).ToList();
        Assert.Equal([1, 2, 3, 4], peers.Select(p => p.Actor));
        peers[1].Leave();
        peers[3].Leave();
        rig.Until(() => rig.Server.MemberCount == 2);
        Assert.Equal([2, 4], new[] { rig.Connect("q0").Actor, rig.Connect("q1").Actor });
        Assert.Equal(NetRefusal.ServerFull, rig.Connect("q2").Refusal);
    }

    private static bool ContainsText(byte[] message, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return message.AsSpan().IndexOf(bytes) >= 0;
    }

    /// <summary>A room server on a manual clock and scripted peers, all polled from the test's thread.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly List<Peer> peers = new();

        private readonly InMemoryNetwork? network;

        public Rig(RoomServerSettings? settings = null, bool udp = false)
        {
            // Property initializers run before the constructor body, so the server, the network
            // and the UDP peers all get the same clock.
            Server = new RoomServer(Clock, settings);
            if (udp)
            {
                // Port 0 lets the system pick a free port, which peers then read from Server.Port.
                Server.Start(0);
            }
            else
            {
                network = new InMemoryNetwork(Clock);
                Server.Listen(network);
            }
        }

        public ManualClock Clock { get; } = new();

        /// <summary>The network the peers connect through; null when they use UDP.</summary>
        public InMemoryNetwork? Network => network;

        public RoomServer Server { get; }

        /// <summary>A peer from 127.0.0.<paramref name="address"/>, once it is welcomed or refused.</summary>
        public Peer Connect(string nickname, int address = 1, byte[]? payload = null)
        {
            var peer = new Peer(this, address, nickname, payload);
            peers.Add(peer);
            // Returns on either outcome, so the caller must look at Actor or Refusal. The peer has
            // to be in the list first, or Pump would not poll it and the wait would time out.
            Until(() => peer.Actor is not null || peer.Disconnected);
            return peer;
        }

        public Peer InNewRoom(string nickname, Dictionary<string, string> properties, int address = 1)
        {
            // Creating the room makes this peer its master, which the tests on lobby properties
            // rely on.
            var peer = Connect(nickname, address);
            peer.CreateRoom(properties, Lobby);
            Until(() => peer.Has(NetMessageKind.JoinedRoom));
            return peer;
        }

        public Peer Join(string nickname, Dictionary<string, string> expected, int address = 1)
        {
            var peer = Connect(nickname, address);
            peer.JoinRandom(expected);
            // Only success ends this wait: a join that fails runs into the timeout. Tests that
            // expect a failure use Connect and JoinRandom instead.
            Until(() => peer.Has(NetMessageKind.JoinedRoom));
            return peer;
        }

        public void Pump()
        {
            // The server goes first, so what a peer sends between pumps can be handled and
            // answered in the same round. No peer may be added while the loop runs, as changing
            // the list would make the enumeration throw.
            Server.Poll();
            foreach (var p in peers)
            {
                p.Poll();
            }
        }

        /// <summary>Polls until the condition holds; the wall clock only bounds a test that went wrong.</summary>
        public void Until(Func<bool> condition)
        {
            // The condition is tested before the first pump, so one that already holds returns
            // without polling. The manual clock is not moved here: a test waiting for a delayed
            // answer must advance it first.
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                Pump();
                if (watch.ElapsedMilliseconds > 5000)
                {
                    throw new TimeoutException("The network did not get there.");
                }
                Thread.Yield();
            }
        }

        /// <summary>Polls a while without moving the clock, for what should not arrive.</summary>
        public void Settle()
        {
            for (int i = 0; i < 200; i++)
            {
                Pump();
                Thread.Yield();
            }
        }

        public void Dispose()
        {
            foreach (var p in peers)
            {
                p.Dispose();
            }
            Server.Dispose();
        }
    }

    private sealed class ManualClock : INetClock
    {
        public long Milliseconds { get; set; }
    }

    /// <summary>A client that sends what the script says, from its own loopback address, and keeps every message it gets.</summary>
    private sealed class Peer : IDisposable, INetTransportListener
    {
        private readonly INetTransport transport;
        /// <summary>
        /// One buffer serves all messages, so each is begun with Reset and sent before the next is
        /// built.
        /// </summary>
        private readonly PacketWriter writer = new();
        private readonly int server;

        public Peer(Rig rig, int address, string nickname, byte[]? payload)
        {
            int port = rig.Server.Port;
            transport = rig.Network is { } network ? new InMemoryTransport(network, this) : new UdpTransport(rig.Clock, this, () => ("127.0.0.1", port));
            // Must be set before Connect, because the server's limits go by this address; peers
            // with the same number share them.
            transport.LocalAddress = IPAddress.Parse("127.0.0." + address);
            // A payload replaces the whole greeting of protocol version, game version and
            // nickname, which lets a test send an unreadable one.
            var request = payload ?? writer.Reset().U16(NetProtocol.Version).Str("2.7").Str(nickname).Written.ToArray();
            // Success only means that the attempt has begun; a refusal comes later, through
            // Disconnected.
            Assert.True(transport.Connect(request, out server, out _));
        }

        public List<byte[]> Received { get; } = new();

        public int? Actor { get; private set; }

        public bool Disconnected { get; private set; }

        /// <summary>
        /// Stays null until a disconnect is reported, and also after one that carries no refusal.
        /// </summary>
        public NetRefusal? Refusal { get; private set; }

        /// <summary>
        /// Throws when the peer has not joined a room.
        /// </summary>
        public string RoomName => Joined()!.Value.Name;

        /// <summary>
        /// Received is never emptied, so this stays true from the first such message on. To wait
        /// for a later one, compare the count from All.
        /// </summary>
        public bool Has(NetMessageKind kind) => Received.Any(m => (NetMessageKind)m[0] == kind);

        /// <summary>The fields, past the kind byte, of every message of <paramref name="kind"/>.</summary>
        public List<byte[]> All(NetMessageKind kind) => Received.Where(m => (NetMessageKind)m[0] == kind).Select(m => m[1..]).ToList();

        public (string Name, Dictionary<string, string> Properties)? Joined()
        {
            var message = Received.FirstOrDefault(m => (NetMessageKind)m[0] == NetMessageKind.JoinedRoom);
            if (message is null)
            {
                return null;
            }
            var reader = new PacketReader(message.AsSpan(1));
            string name = reader.Str(NetProtocol.MaxNameBytes);
            // The byte and the integer between the name and the properties are read only to move
            // past them.
            reader.U8();
            reader.I32();
            return (name, reader.Props()!);
        }

        public void JoinRandom(Dictionary<string, string> expected, string room = "") => Send(writer.Reset().Kind(NetMessageKind.JoinRandom).Props(expected).Str(room));

        public void CreateRoom(Dictionary<string, string> properties, string[] lobby)
        {
            // The lobby names follow a one-byte count, so the three used here are written as 3 and
            // then the names.
            writer.Reset().Kind(NetMessageKind.CreateRoom).U8(4).Props(properties).U8((byte)lobby.Length);
            foreach (var key in lobby)
            {
                writer.Str(key);
            }
            Send(writer);
        }

        public void SetRoomProperties(Dictionary<string, string> changes) => Send(writer.Reset().Kind(NetMessageKind.SetRoomProperties).Props(changes));

        /// <summary>
        /// Names the peer itself as the member to change, and throws if it has not been welcomed,
        /// as Actor is then null.
        /// </summary>
        public void SetPlayerProperties(Dictionary<string, string> changes) => Send(writer.Reset().Kind(NetMessageKind.SetPlayerProperties).I32(Actor!.Value).Props(changes));

        public void Instantiate(int view, string prefab)
        {
            writer.Reset().Kind(NetMessageKind.Instantiate).I32(view).Str(prefab);
            // The message needs seven floats between the prefab name and the arguments; zeros do,
            // as the tests only look at whether the object is accepted.
            for (int i = 0; i < 7; i++)
            {
                writer.F32(0);
            }
            Send(writer.Args(null));
        }

        public void Leave() => transport.Disconnect(server);

        public void Poll()
        {
            transport.Receive();
            transport.Tick();
        }

        /// <summary>
        /// Implemented explicitly because the class already has properties called Received and
        /// Disconnected. The span is copied, since it cannot be kept beyond the call, and the actor
        /// number is read from behind the kind byte of the welcome.
        /// </summary>
        void INetTransportListener.Received(int peer, ReadOnlySpan<byte> message)
        {
            Received.Add(message.ToArray());
            if ((NetMessageKind)message[0] == NetMessageKind.Welcome)
            {
                Actor = new PacketReader(message[1..]).I32();
            }
        }

        void INetTransportListener.Disconnected(int peer, string reason, NetRefusal? refusal)
        {
            Disconnected = true;
            Refusal = refusal;
        }

        private void Send(PacketWriter message) => transport.Send(server, message.Written, reliable: true);

        public void Dispose() => transport.Stop();
    }
}
