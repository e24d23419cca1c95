/*
 * Checks when the server loop rests and how much traffic it handles in a tick. The first two tests
 * run on the default Loopback and its clock; the last two use real UDP sockets with clients polled
 * by hand, so that packet counts at the server can be measured. Pair sets up a quiet room,
 * SendBurst fills the server's socket, and ServerLoop.Pass then runs one tick at a time. Pass
 * answers true when it rested, and net.Clock.Rests records how long.
 */
using System.Diagnostics;
using System.Numerics;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class ServerLoopTests
{
    private static readonly Dictionary<string, string> Room = new() { ["map"] = "loop" };

    [Fact]
    public void The_loop_rests_only_after_a_poll_that_found_nothing()
    {
        using var net = new Loopback();
        var a = net.InRoom("a", Room);
        var b = net.InRoom("b", Room);
        var car = a.Client.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity)!;
        net.Until(() => b.Instantiated.Count == 1);
        // The loop is given only a poll delegate and a clock, so a rest here moves the test's
        // clock on instead of sleeping.
        var loop = new ServerLoop(net.Server.Poll, net.Clock);

        Assert.True(loop.Pass());
        Assert.Equal(new[] { ServerLoop.DefaultRestMs }, net.Clock.Rests);

        // Both states are queued before the one Update, so the next pass has work and must not
        // rest.
        a.Client.Stream(car, new byte[] { 1 });
        a.Client.Stream(car, new byte[] { 2 });
        a.Client.Update();
        Assert.False(loop.Pass());
        // Still the one rest from the first pass; the busy pass added none.
        Assert.Single(net.Clock.Rests);
        Assert.True(loop.Pass());
        Assert.Equal(2, net.Clock.Rests.Count);
        b.Client.Update();
        Assert.Equal(2, b.Streams.Count);
    }

    [Fact]
    public void Clients_that_connected_together_ping_at_once_and_then_each_in_a_tick_of_its_own()
    {
        using var net = new Loopback();
        var clients = net.ConnectTogether(16).Select(p => p.Client).ToArray();
        net.Step();
        Assert.All(clients, c => Assert.Equal(1, c.PingsSent));

        // Two periods, tick by tick: who pinged in each.
        var pinged = new List<(long At, int Client)>();
        var counts = clients.Select(c => c.PingsSent).ToArray();
        // The end is fixed once at the start. With 16 clients and two pings each, the list should
        // end up with 32 entries.
        for (long end = net.Clock.Milliseconds + 2 * NetworkMultiplayerClient.PingPeriodMs; net.Clock.Milliseconds < end;)
        {
            net.Step();
            for (int i = 0; i < clients.Length; i++)
            {
                if (clients[i].PingsSent != counts[i])
                {
                    counts[i] = clients[i].PingsSent;
                    pinged.Add((net.Clock.Milliseconds, i));
                }
            }
        }

        // One ping at connecting plus one in each of the two periods.
        Assert.All(clients, c => Assert.Equal(3, c.PingsSent));
        // Two clients pinging in the same tick would share a time, and the distinct count would
        // fall below the total.
        Assert.Equal(pinged.Count, pinged.Select(p => p.At).Distinct().Count());
        // Each keeps its period once it has its phase.
        foreach (var times in pinged.GroupBy(p => p.Client, p => p.At))
        {
            var (first, second) = (times.First(), times.Last());
            // Pings are only seen at the end of a step, so a gap may come out up to one step
            // longer than the period.
            Assert.InRange(second - first, NetworkMultiplayerClient.PingPeriodMs, NetworkMultiplayerClient.PingPeriodMs + Loopback.StepMs);
        }
    }

    [Fact]
    public void A_burst_past_one_read_of_the_socket_is_all_handled_in_one_tick_and_the_loop_does_not_rest_on_it()
    {
        using var net = Loopback.Udp(manualClients: true);
        var (a, b, car) = Pair(net);
        const int Bound = 4;
        const int Burst = 5 * Bound;
        net.Server.Transport.MaxPacketPerManualReceive = Bound;
        // Setting up the room already brought packets in, so the burst is measured as a difference
        // from here.
        long before = net.Server.Transport.Statistics.PacketsReceived;

        SendBurst(a, car, Burst);
        var loop = new ServerLoop(net.Server.Poll, net.Clock);
        // One pass has to make several reads: 20 packets at 4 a read take at least five.
        Assert.False(loop.Pass());
        Assert.Empty(net.Clock.Rests);
        // A ping of the sender's may come along.
        Assert.InRange(net.Server.Transport.Statistics.PacketsReceived - before, Burst, Burst + 1);

        // Forwarded in that one tick: the watcher gets them all without the server polled again.
        var watch = Stopwatch.StartNew();
        // Sockets deliver in real time, so the wait is bounded by a stopwatch, not by the
        // simulated clock. On a timeout the loop just ends and the comparison below fails.
        while (b.Streams.Count < Burst && watch.ElapsedMilliseconds < 10_000)
        {
            b.Client.Update();
            Thread.Yield();
        }
        // Compares the values in sequence, so a lost, doubled or reordered state fails as well as
        // a missing one.
        Assert.Equal(Enumerable.Range(0, Burst).Select(i => (byte)i), b.Streams.Select(s => s.State[0]));
    }

    [Fact]
    public void A_flood_is_read_over_ticks_that_still_send_and_the_loop_rests_only_once_it_is_through()
    {
        using var net = Loopback.Udp(manualClients: true);
        var (a, _, car) = Pair(net);
        net.Server.Transport.MaxPacketPerManualReceive = 1;
        // With one packet a read, the first pass stops at MaxPollsPerRead packets and leaves at
        // least four for the second.
        int burst = TransportReads.MaxPollsPerRead + 4;
        long before = net.Server.Transport.Statistics.PacketsReceived;

        SendBurst(a, car, burst);
        var loop = new ServerLoop(net.Server.Poll, net.Clock);
        Assert.False(loop.Pass());
        Assert.Equal(TransportReads.MaxPollsPerRead, net.Server.Transport.Statistics.PacketsReceived - before);
        Assert.False(loop.Pass());
        Assert.InRange(net.Server.Transport.Statistics.PacketsReceived - before, burst, burst + 1);
        // The third pass is the first to find nothing, so it is the only one that rests.
        Assert.True(loop.Pass());
        Assert.Single(net.Clock.Rests);
    }

    /// <summary>Two members in a room, the first with a car the second has seen, and the server quiet.</summary>
    private static (TestPeer Sender, TestPeer Watcher, NetView Car) Pair(Loopback net)
    {
        var a = net.InRoom("a", Room);
        var b = net.InRoom("b", Room);
        var car = a.Client.Instantiate("Cars/sedan", Vector3.Zero, Quaternion.Identity)!;
        net.Until(() => b.Instantiated.Count == 1);
        // Drains what the setup left behind; otherwise those packets would be counted with the
        // burst.
        net.Until(() => !net.Server.Poll());
        return (a, b, car);
    }

    // Each update sends what was queued: one state, one datagram.
    private static void SendBurst(TestPeer sender, NetView car, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The state carries its own index, which lets the receiver's order be checked. The
            // cast wraps past 255, so longer bursts repeat values.
            sender.Client.Stream(car, new[] { (byte)i });
            sender.Client.Update();
        }
    }
}
