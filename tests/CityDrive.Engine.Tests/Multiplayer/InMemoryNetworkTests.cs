/*
 * Tests the network client and room server over a network held in memory, where time moves only
 * when a test advances the clock. Delay, loss and its random seed are therefore exact and
 * repeatable. The first two tests let Loopback poll the server and the peers; the others wire up
 * clock, network and server themselves, to cover a missing server, a vanishing one and the limit
 * per address.
 */
using System.Net;
using System.Numerics;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class InMemoryNetworkTests
{
    private static readonly Dictionary<string, string> Map = new() { ["map"] = "m" };

    [Fact]
    public void A_message_takes_exactly_the_delay_of_each_leg_on_the_way()
    {
        using var net = new Loopback();
        // Only the two legs the message travels are slow: 40 ms up from a and 60 ms down to b. A
        // delay applied to the wrong leg would change the total of 100.
        var a = net.InRoom("a", Map, new LinkConditions(LatencyUpMs: 40));
        var b = net.InRoom("b", Map, new LinkConditions(LatencyDownMs: 60));
        var car = a.Client.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity)!;
        net.Until(() => b.Instantiated.Count == 1);

        long sent = net.Clock.Milliseconds;
        a.Client.Rpc(car, "Horn", RpcTarget.Others, true);
        a.Client.Stream(car, [1]);
        // Heard on the poll at 40 + 60 ms, not before.
        for (net.Pump(); b.Calls.Count == 0 && net.Clock.Milliseconds - sent < 1000; net.Pump())
        {
            net.Clock.Advance(Loopback.StepMs);
        }
        Assert.Equal(100, net.Clock.Milliseconds - sent);
        // The streamed state, sent in the same moment, is in by the same poll.
        Assert.Single(b.Streams);
    }

    [Theory]
    [InlineData(0.3, 0)]
    [InlineData(0.6, 30)]
    public void Over_heavy_loss_every_reliable_message_arrives_once_and_in_order(double loss, int latencyMs)
    {
        // The fixed seed makes the losses fall in the same places in each run.
        using var net = new Loopback(seed: 11);
        var link = LinkConditions.Symmetric(loss, latencyMs);
        var a = net.InRoom("a", Map, link);
        var b = net.InRoom("b", Map, link);
        var car = a.Client.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity)!;
        net.Until(() => b.Instantiated.Count == 1);

        for (int i = 0; i < 40; i++)
        {
            a.Client.Rpc(car, "Gear", RpcTarget.Others, i);
            a.Client.Stream(car, [(byte)i]);
            net.Step();
        }
        net.Until(() => b.Calls.Count >= 40);
        // One more second after the fortieth call, so that a message delivered twice or a late
        // state would still show up in the checks below.
        net.For(1000);
        Assert.Equal(Enumerable.Range(0, 40).Cast<object?>(), b.Calls.Select(c => c.Args[0]));
        // Lost states are not sent again, and none arrives after a newer one.
        Assert.InRange(b.Streams.Count, 1, 39);
        Assert.Equal(b.Streams.Select(s => s.State[0]).Order(), b.Streams.Select(s => s.State[0]));
        Assert.Equal(0, net.Server.Violations);
    }

    [Fact]
    public void Without_a_server_connecting_fails_and_a_server_going_away_drops_its_members()
    {
        var clock = new TestNetClock();
        var network = new InMemoryNetwork(clock);
        var lonely = new TestPeer(new NetworkMultiplayerClient(network));
        lonely.Client.Connect("2.7", "lonely");
        // With nobody listening, a single update is enough for the failure to be reported.
        lonely.Client.Update();
        Assert.Equal(["ConnectionFailed"], lonely.Failures);

        var server = new RoomServer(clock);
        server.Listen(network);
        // A network takes one listening server at a time, and a second one throws.
        Assert.Throws<InvalidOperationException>(() => new RoomServer(clock).Listen(network));
        // Nothing here calls the server's Poll as Loopback does; LocalServer ties the server to
        // the client, whose updates carry the connection through.
        var member = new TestPeer(new NetworkMultiplayerClient(network) { LocalServer = server });
        member.Client.Connect("2.7", "member");
        for (int i = 0; i < 3 && !member.Client.IsConnected; i++)
        {
            member.Client.Update();
        }
        Assert.True(member.Client.IsConnected);
        Assert.Equal(1, server.MemberCount);

        server.Dispose();
        // Detached before the next update, so that the client meets the loss through the network
        // and not through a disposed server.
        member.Client.LocalServer = null;
        member.Client.Update();
        Assert.False(member.Client.IsConnected);
        Assert.Equal(["disconnected"], member.Events);

        // The network is free for a new server once the old one is gone.
        using var next = new RoomServer(clock);
        // Would throw, as the second Listen above did, if the disposed server still held the
        // network.
        next.Listen(network);
    }

    [Fact]
    public void The_server_sees_a_client_at_its_local_address_or_at_127_0_0_1()
    {
        var clock = new TestNetClock();
        var network = new InMemoryNetwork(clock);
        using var server = new RoomServer(clock, new RoomServerSettings { MaxConnectionsPerAddress = 1 });
        server.Listen(network);
        // Updates a fixed three times instead of waiting for a connection, because a refused
        // client would never get one.
        TestPeer Connect(IPAddress? address)
        {
            var peer = new TestPeer(new NetworkMultiplayerClient(network) { LocalServer = server, LocalAddress = address });
            peer.Client.Connect("2.7", "p");
            for (int i = 0; i < 3; i++)
            {
                peer.Client.Update();
            }
            return peer;
        }

        Assert.True(Connect(null).Client.IsConnected);
        var crowded = Connect(IPAddress.Loopback);
        Assert.False(crowded.Client.IsConnected);
        Assert.NotEmpty(crowded.Failures);
        Assert.True(Connect(IPAddress.Parse("127.0.0.9")).Client.IsConnected);
        Assert.Equal(1, server.RefusedConnections);
    }
}
