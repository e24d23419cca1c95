/*
 * Checks that a race survives the loss of its host or of a racer, and that bets come out right
 * afterwards. Each test builds a RaceRoom, brings members to the grid or past the start, removes
 * one or calls the host change or repair pass by hand, and then compares the records and money of
 * those who remain. The first to register hosts the race, while the room's master may be someone
 * outside it. Settle comes before the checks so that calls under way reach the others.
 */
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.OnlineServices.Races;

public class OnlineRaceHostTests
{
    [Fact]
    public void A_host_that_leaves_the_room_mid_race_is_replaced_and_the_race_is_run_to_its_end()
    {
        using var room = new RaceRoom(3);
        // Member 2 registers first and hosts; member 1 is the master and stays out.
        room.RegisterAndReady(room[1], room[2]);
        // Read from the master's copy: hosting goes to the first to register, not to the master.
        Assert.Equal(room[1].Actor, room[0].Race.state.host);
        room.RunToStart(room[1], room[2]);
        // Member 3 is over the line when its host goes: its request went with it.
        room[2].Race.FinishRace();
        room[1].Client.Disconnect();
        // With the old host gone, the remaining racer can only be released if another member takes
        // over and ends the race.
        room.Until(() => !room[2].Race.IsRegistered, 5f);
        room.Settle();
        // The held bet of 1000 came back, 4000 to 5000, but nothing was won from the host that
        // left.
        Assert.Equal(RaceRoom.StartMoney, room[2].money);
        Assert.Equal(0, room[0].Race.state.RegisteredCount);
        // An ended race names no host; -1 stands for none.
        Assert.Equal(-1, room[0].Race.state.host);
        Assert.True(room[0].Race.state.finished);
    }

    [Fact]
    public void A_timed_out_racer_says_again_only_that_its_time_ran_out()
    {
        using var room = new RaceRoom(4);
        room.RegisterAndReady(room[1], room[2], room[3]);
        room.RunToStart(room[1], room[2], room[3]);
        // Member 4's time ran out; then the host leaves before anything ended.
        room[3].Race.maxRaceTime = 0f;
        // With a limit of zero the time is up at once, and SentFinish keeps -1, the value sent in
        // place of a winner's actor number.
        room.Until(() => room[3].Race.SentFinish == -1);
        room[1].Client.Disconnect();
        // The leaving client's race is told of the disconnect directly, besides the client itself
        // being cut off.
        room[1].Race.OnDisconnected();
        room.Until(() => !room[2].Race.IsRegistered && !room[3].Race.IsRegistered, 5f);
        room.Settle();
        // The request is repeated to the new host. Had it carried the racer's own number instead
        // of -1, a timed-out racer would claim the win.
        Assert.DoesNotContain(room[2].Calls, c => c.Method == OnlineFreeRideRace.FINISH_REQUEST_RPC && (int)c.Args[0]! == room[3].Actor);
        // Both lose the held 1000 and nobody is credited, so the race ended without a winner.
        Assert.Equal((4000, 4000), (room[2].money, room[3].money));
    }

    [Theory]
    [InlineData("on the grid", false)]
    [InlineData("on the grid", true)]
    [InlineData("with the ready timer running", false)]
    [InlineData("with the ready timer running", true)]
    [InlineData("racing", false)]
    [InlineData("racing", true)]
    public void A_racer_that_leaves_or_drops_is_taken_off_the_record(string when, bool disconnects)
    {
        using var room = new RaceRoom(3);
        var (host, other, leaver) = (room[0], room[1], room[2]);
        room.RegisterAndReady(host, leaver);
        // On the grid, only host and leaver are registered; the other member just watches, yet its
        // copy of the record must drop the leaver too.
        if (when != "on the grid")
        {
            room.RegisterAndReady(other);
            room.Run(2f);
        }
        if (when == "racing")
        {
            room.RunToStart(host, other, leaver);
        }
        if (disconnects)
        {
            leaver.Client.Disconnect();
        }
        else if (when == "racing")
        {
            // A started race is left through ExitRace; before the start it is LeaveRace, which
            // also stamps lastLeft with the current time.
            leaver.Race.ExitRace();
        }
        else
        {
            leaver.Race.LeaveRace();
            Assert.Equal(room.World.Time.Time, leaver.Race.lastLeft, 3);
        }
        room.Settle();
        Assert.False(host.Race.state.Contains(leaver.Actor));
        Assert.False(other.Race.state.Contains(leaver.Actor));
        // Losing a racer who isn't the host must not move the hosting.
        Assert.Equal(host.Actor, other.Race.state.host);
        if (when == "racing")
        {
            host.DriveToFinish();
            room.Until(() => !host.Race.IsRegistered && !other.Race.IsRegistered);
            room.Settle();
            // The one who left paid nobody; the two who ran settled between them.
            Assert.Equal((6000, 4000), (host.money, other.money));
        }
        else
        {
            // No bet is held before the start, so leaving then costs nothing.
            Assert.Equal(RaceRoom.StartMoney, leaver.money);
        }
    }

    [Fact]
    public void The_repair_pass_drops_members_gone_without_a_trace_and_resets_an_abandoned_race()
    {
        using var room = new RaceRoom(2);
        room.RegisterAndReady(room[0], room[1]);
        var master = room[0].Race;
        // A member the master never heard leave: it stands listed, though not in the room.
        master.state.AddPlayer(77, true, 3);
        // The pass is called by hand, so the test needn't wait for whatever would trigger it.
        master.CheckAndFix();
        room.Settle();
        Assert.False(room[1].Race.state.Contains(77));
        Assert.True(room.World.Logs.Contains(Engine.LogLevel.Info, "Fix race race_200"));

        // A record marked as started with nobody listed is what an abandoned race looks like; the
        // pass must clear the flag and publish that.
        master.state.RemoveAllPlayers();
        master.state.started = true;
        master.CheckAndFix();
        room.Settle();
        Assert.False(room[1].Race.state.started);
        Assert.Equal(0, room[1].Race.state.RegisteredCount);

        // Not the master: the pass leaves the record alone.
        room[1].Race.state.AddPlayer(77, false, 0);
        // The count of calls seen by the master shows whether the other member's pass sent
        // anything.
        int published = room[0].Calls.Count;
        room[1].Race.CheckAndFix();
        room.Settle();
        Assert.Equal(published, room[0].Calls.Count);
    }

    [Fact]
    public void A_host_losing_focus_hands_the_race_to_the_next_listed_player()
    {
        using var room = new RaceRoom(2);
        room.RegisterAndReady(room[0], room[1]);
        room[0].Race.SelectNewRaceHost();
        room.Settle();
        Assert.Equal(room[1].Actor, room[0].Race.state.host);
        Assert.Equal(room[1].Actor, room[1].Race.state.host);
        // No refusal on either side shows that the handover was accepted as coming from the
        // rightful host.
        Assert.Equal(0, room[0].Race.Refused + room[1].Race.Refused);
    }
}
