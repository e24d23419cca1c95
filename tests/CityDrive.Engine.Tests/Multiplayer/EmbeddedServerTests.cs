/*
 * Runs a room server inside a game runtime with two members and checks that the whole exchange
 * depends on game time alone. Meeting plays one session, from connecting through a room, a spawned
 * car and 30 streamed states to a remote call, and returns it as lines of text. The test plays it
 * twice, compares the two logs line by line, and then reads the time stamps back out of the first.
 */
using System.Numerics;
using CityDrive.Engine.Testing;
using CityDrive.Net;

namespace CityDrive.Engine.Tests.Multiplayer;

public class EmbeddedServerTests
{
    /// <summary>
    /// Two members of a runtime's embedded server meet, stream and call, frame by frame: what each
    /// hears and the server times it is stamped with, written down.
    /// </summary>
    private static List<string> Meeting()
    {
        using var world = new TestWorld();
        var server = Engine.Multiplayer.EmbeddedServer(world.Runtime);
        var a = new TestPeer(Engine.Multiplayer.UseEmbeddedServer(world.Runtime));
        var b = new TestPeer(Engine.Multiplayer.EmbeddedMember(world.Runtime));
        var log = new List<string>();
        // Runs frames until the condition holds, at most 600 of them, which is 10 s at 60 frames a
        // second. The condition is tested before each frame, so one that already holds takes none.
        // The clocks are logged either way, so a step that took a frame more or less shows up as a
        // difference between two runs.
        void Frames(Func<bool> until)
        {
            for (int i = 0; i < 600 && !until(); i++)
            {
                world.Step();
                // The members are updated by hand after each step. Nothing here polls the server
                // itself, which runs as part of the world's step.
                a.Client.Update();
                b.Client.Update();
            }
            Assert.True(until(), "the network did not get there in 10 s of game time");
            log.Add(world.Time.FrameCount + ": server " + server.ServerTime + ", a " + a.Client.ServerTime + ", b " + b.Client.ServerTime);
        }

        a.Client.Connect("2.7", "a");
        b.Client.Connect("2.7", "b");
        Frames(() => a.Client.IsConnected && b.Client.IsConnected);
        var options = new RoomOptions { MaxPlayers = 4 };
        options.Properties["map"] = "city";
        options.LobbyProperties.Add("map");
        a.Client.CreateRoom(options);
        Frames(() => a.Client.InRoom);
        b.Client.JoinRandomRoom(new Dictionary<string, string> { ["map"] = "city" });
        Frames(() => b.Client.InRoom);
        var car = a.Client.Instantiate("sedan", Vector3.Zero, Quaternion.Identity)!;
        Frames(() => b.Instantiated.Count == 1);
        for (int i = 0; i < 30; i++)
        {
            a.Client.Stream(car, [(byte)i]);
            // Waits for each state to arrive before the next is sent, so none can be overtaken.
            Frames(() => b.Streams.Count == i + 1);
        }
        a.Client.Rpc(car, "Horn", RpcTarget.Others, true);
        Frames(() => b.Calls.Count == 1);
        // The time must stay the last word of the line, and "state" the first: the test finds
        // these lines by their start and parses what follows the last space.
        log.AddRange(b.Streams.Select(s => "state " + s.State[0] + " at " + s.Time));
        Assert.Equal(0, server.Violations);
        return log;
    }

    [Fact]
    public void The_embedded_server_and_its_members_run_on_the_game_clock_and_replay_alike()
    {
        var first = Meeting();
        var second = Meeting();
        // The logs hold frame numbers, server times and states, so equality means the same events
        // in the same frames.
        Assert.Equal(first, second);

        // One state per frame, stamped with the game's time: 1/60 s apart, whatever the machine did meanwhile.
        var stamps = first.Where(l => l.StartsWith("state", StringComparison.Ordinal)).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The stamps are whole milliseconds, so steps of 16.67 ms show as gaps of 16 or 17.
        Assert.All(stamps.Zip(stamps.Skip(1)), p => Assert.InRange(p.Second - p.First, 16, 17));
    }
}
