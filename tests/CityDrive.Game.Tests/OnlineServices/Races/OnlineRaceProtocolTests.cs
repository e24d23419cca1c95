/*
 * Follows the race protocol between honest members: entry, ready timer, start, finish, and what
 * each pays or gets. Members register with the host, or with the master while there is none; the
 * start takes 1000 from each of them, and the end settles that held bet. RunToStart must follow
 * RegisterAndReady, and Settle lets calls arrive before money and records are compared. Starting
 * money is 5000, so 4000 means a bet held or lost and 6000 means one bet won.
 */
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.OnlineServices.Races;

public class OnlineRaceProtocolTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_at_the_finish_wins_one_bet_from_each_loser(int racers)
    {
        using var room = new RaceRoom(racers);
        var all = room.Members.ToArray();
        var results = new List<(OnlineFreeRideRace Race, bool Won)>();
        // The event is static, so this one list receives the results of the members' races
        // together, one per racer.
        OnlineFreeRideRace.onRaceFinished += (race, won) => results.Add((race, won));
        room.RegisterAndReady(all);
        Assert.Equal(room[0].Actor, room[1].Race.state.host);
        // Sorted, the places must be 0 up to racers - 1, so no two racers share one and no gap is
        // left.
        Assert.Equal(Enumerable.Range(0, racers), all.Select(m => m.Race.state.spawns[m.Actor]).Order());

        room.RunToStart(all);
        // The bet is held from the start.
        Assert.All(all, m => Assert.Equal((RaceRoom.StartMoney - 1000, 1000), (m.money, m.Race.HeldBet)));
        // The last to register wins, not the host, so the finish has to be reported to another
        // client.
        var winner = all[^1];
        winner.DriveToFinish();
        room.Until(() => all.All(m => !m.Race.IsRegistered));
        room.Settle();

        // With three racers the winner ends at 5000 + 2 * 1000 = 7000: its own bet back and one
        // from each loser, who stay at 4000.
        Assert.Equal(RaceRoom.StartMoney + (racers - 1) * 1000, winner.money);
        Assert.All(all.Where(m => m != winner), m => Assert.Equal(RaceRoom.StartMoney - 1000, m.money));
        Assert.Equal(racers, results.Count);
        Assert.Single(results, r => r.Won && r.Race == winner.Race);
        Assert.All(all, m => Assert.Equal((false, true, 0), (m.Race.state.started, m.Race.state.finished, m.Race.state.RegisteredCount)));
    }

    [Fact]
    public void Time_running_out_costs_every_racer_the_bet_and_credits_nobody()
    {
        using var room = new RaceRoom(2);
        room.RegisterAndReady(room[0], room[1]);
        room.RunToStart(room[0], room[1]);
        // Nobody drives, so the race can only end through its time limit; the 2 s extra leave room
        // for the result to travel.
        room.Until(() => !room[0].Race.IsRegistered && !room[1].Race.IsRegistered, room[0].Race.maxRaceTime + 2f);
        room.Settle();
        Assert.Equal((4000, 4000), (room[0].money, room[1].money));
        // One report of -1 is enough to end the race, so the second member's value is read only if
        // the first sent none.
        Assert.Equal(-1, room[0].Race.SentFinish ?? room[1].Race.SentFinish);
    }

    [Fact]
    public void A_race_reset_under_its_racers_gives_each_its_bet_back()
    {
        using var room = new RaceRoom(2);
        room.RegisterAndReady(room[0], room[1]);
        room.RunToStart(room[0], room[1]);
        room[0].Race.ResetRace();
        room.Settle();
        // A reset has no winner: each held 1000 goes back, 4000 to 5000, and HeldBet returns to 0
        // so it can't be paid out twice.
        Assert.All(room.Members, m => Assert.Equal((false, RaceRoom.StartMoney, 0), (m.Race.IsRegistered, m.money, m.Race.HeldBet)));
    }

    [Fact]
    public void Two_finish_requests_end_the_race_once_for_the_first_that_reached_the_host()
    {
        using var room = new RaceRoom(2);
        room.RegisterAndReady(room[0], room[1]);
        room.RunToStart(room[0], room[1]);
        // The guest's request goes out before the host's own. Order of arrival decides, so hosting
        // gives no advantage.
        room[1].Race.FinishRace();
        room[0].Race.FinishRace();
        room.Until(() => !room[0].Race.IsRegistered && !room[1].Race.IsRegistered);
        room.Settle();
        Assert.Equal((4000, 6000), (room[0].money, room[1].money));
        // A second result would settle the bets again.
        Assert.Single(room[0].Calls, c => c.Method == OnlineFreeRideRace.FINISHED_RPC);
    }

    [Fact]
    public void A_full_grid_declines_the_next_entry_and_hands_a_freed_place_on()
    {
        using var room = new RaceRoom(3, gridPlaces: 2);
        room.RegisterAndReady(room[0], room[1]);
        room[2].Race.RequestEnterRace();
        room.Settle();
        Assert.False(room[2].Race.IsRegistered);
        // The refusal must also end the waiting, or the member could not tell that it was
        // answered.
        Assert.False(room[2].Race.waitingForEnteringRace);

        room[0].Race.LeaveRace();
        room.Settle();
        room[2].Race.RequestEnterRace();
        room.Until(() => room[2].Race.IsRegistered);
        // Place 0 became free when the first member left; place 1 is still taken.
        Assert.Equal(0, room[1].Race.state.spawns[room[2].Actor]);
        // The host left the race: the master chose the next listed player.
        Assert.Equal(room[1].Actor, room[2].Race.state.host);
    }

    /// <summary>
    /// The ready timer is about 30 s: 16 s in, some 14 are left and entry is closed; 14 s in, some
    /// 16 are left and it is open.
    /// </summary>
    [Theory]
    [InlineData(16f, false)]
    [InlineData(14f, true)]
    public void Entry_closes_when_less_than_15_seconds_of_the_ready_timer_are_left(float into, bool accepted)
    {
        using var room = new RaceRoom(3);
        room.RegisterAndReady(room[0], room[1]);
        // Stops a quarter second early, since the request still needs time to travel.
        room.Run(into - 0.25f);
        room[2].Race.RequestEnterRace();
        room.Settle();
        Assert.Equal(accepted, room[2].Race.IsRegistered);
    }

    [Fact]
    public void One_ready_player_never_starts_the_timer_and_a_leaver_stops_it()
    {
        using var room = new RaceRoom(3);
        room[0].Race.RequestEnterRace();
        room.Until(() => room[0].Race.IsRegistered);
        room[0].Race.ChangeReadyState(true);
        // Runs past the full length of the timer, so a timer started by a single ready player
        // would have begun the race.
        room.Run(OnlineFreeRideRace.READY_TIME_TO_START + 1f);
        Assert.False(room[0].Race.Started);
        Assert.Equal(OnlineFreeRideRace.READY_TIME_TO_START, room[0].Race.readyTimer);

        room.RegisterAndReady(room[1]);
        room.Run(5f);
        Assert.True(room[0].Race.readyTimer < 26f);
        room[1].Race.LeaveRace();
        room.Settle();
        // The leaver sets the timer back to its full length rather than pausing it, so the next
        // start gets the whole wait again.
        Assert.Equal(OnlineFreeRideRace.READY_TIME_TO_START, room[0].Race.readyTimer);
        Assert.False(room[0].Race.Started);
    }

    [Fact]
    public void An_answer_after_the_15_second_wait_is_withdrawn()
    {
        using var room = new RaceRoom(2);
        // The master, who answers for a race without host, is away from its client for 16 s.
        room[1].Race.RequestEnterRace();
        float end = room.World.Time.Time + OnlineFreeRideRace.ENTRY_REPLY_TIME + 1f;
        while (room.World.Time.Time < end)
        {
            room.World.Step();
            // Only the entrant's client is updated. The master's isn't, so the request stays
            // unanswered until the wait is over.
            room[1].Client.Update();
        }
        Assert.False(room[1].Race.waitingForEnteringRace);
        // Now the master catches up and answers late. The entrant has given up, so the place it
        // was given must be released on both sides.
        room.Settle();
        Assert.False(room[1].Race.IsRegistered);
        Assert.False(room[0].Race.state.Contains(room[1].Actor));
    }
}
