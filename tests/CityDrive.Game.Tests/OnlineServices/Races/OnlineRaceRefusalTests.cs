/*
 * Sends race calls and records from members who have no right to send them, and checks that
 * receivers count them in Refused and leave race and money as they were. Running supplies a
 * started race of two with an outsider in the room, and Send delivers one call from a chosen
 * client and settles. Later tests use members who once had the right, such as a former host or a
 * loser who has paid. The last two write the room property race_200 instead of calling, once with
 * a bad record and once from the wrong writer.
 */
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices.Races;

/// <summary>Each client keeps its own money: whatever a member sends is weighed against the sender the server stamped.</summary>
public class OnlineRaceRefusalTests
{
    /// <summary>Two racers on their way; member 3 is in the room, not in the race and not its master.</summary>
    private static (RaceRoom Room, NetworkMultiplayerClient Stranger) Running()
    {
        // The room is made for the two racers; the outsider joins separately and is not among
        // room.Members, which lets tests demand that every listed member is racing.
        var room = new RaceRoom(2);
        var stranger = room.Stranger();
        room.RegisterAndReady(room[0], room[1]);
        room.RunToStart(room[0], room[1]);
        // The caller owns the room and must dispose it.
        return (room, stranger);
    }

    private static void Send(RaceRoom room, NetworkMultiplayerClient from, string method, params object?[] args)
    {
        // The call goes through the sender's own copy of the race's view, so it arrives with that
        // client's true identity whatever its arguments claim.
        from.Rpc(from.SceneView(RaceRoom.ViewId), method, RpcTarget.All, args);
        room.Settle();
    }

    /// <summary>
    /// The number is the index of the member the call is aimed at. Cases that send -1, the
    /// outsider's own number or the current host don't use it.
    /// </summary>
    [Theory]
    [InlineData("a finish for another member", 1)]
    [InlineData("a time-out from outside the race", 0)]
    [InlineData("a result naming itself winner", 0)]
    [InlineData("a start", 0)]
    [InlineData("a host change", 0)]
    [InlineData("an exit for another member", 0)]
    [InlineData("a ready flag for another member", 0)]
    [InlineData("a malformed finish", 0)]
    [InlineData("an entry answer for a racer", 1)]
    public void A_forged_call_is_refused_counted_and_moves_no_money(string forged, int racer)
    {
        var (room, stranger) = Running();
        using var _ = room;
        int me = stranger.LocalPlayer!.ActorNumber;
        int victim = room[racer].Actor;
        // The counters are summed because a call may be refused by just one of the two racers.
        int before = room[0].Race.Refused + room[1].Race.Refused;
        switch (forged)
        {
            // Names a real racer as the winner, but the sender isn't that racer.
            case "a finish for another member": Send(room, stranger, OnlineFreeRideRace.FINISH_REQUEST_RPC, victim); break;
            case "a time-out from outside the race": Send(room, stranger, OnlineFreeRideRace.FINISH_REQUEST_RPC, -1); break;
            case "a result naming itself winner": Send(room, stranger, OnlineFreeRideRace.FINISHED_RPC, me); break;
            case "a start": Send(room, stranger, OnlineFreeRideRace.START_RPC); break;
            case "a host change": Send(room, stranger, OnlineFreeRideRace.NEW_HOST_RPC, me); break;
            case "an exit for another member": Send(room, stranger, OnlineFreeRideRace.EXIT_RPC, room[0].Race.state.host); break;
            case "a ready flag for another member": Send(room, stranger, OnlineFreeRideRace.READY_RPC, victim, false); break;
            // A text where an actor number belongs, and one argument too many: it must be counted
            // as refused, not throw.
            case "a malformed finish": Send(room, stranger, OnlineFreeRideRace.FINISH_REQUEST_RPC, "me", 1); break;
            case "an entry answer for a racer": Send(room, stranger, OnlineFreeRideRace.REGISTERED_RPC, victim, false, -1); break;
        }
        Assert.True(room[0].Race.Refused + room[1].Race.Refused > before, forged + " was not refused");
        Assert.All(room.Members, m => Assert.True(m.Race.IsRegistered && m.Race.Started, "the race did not go on"));
        // 4000 is the starting 5000 less the held bet, so nothing was paid out, returned or taken
        // twice.
        Assert.All(room.Members, m => Assert.Equal(4000, m.money));
        Assert.Equal(2, room[1].Race.state.RegisteredCount);
    }

    [Fact]
    public void Only_a_loser_of_the_race_just_won_pays_the_winner_and_only_once_and_only_the_race_bet()
    {
        var (room, stranger) = Running();
        using var _ = room;
        var (winner, loser) = (room[0], room[1]);
        // Before any result nobody owes anything.
        Send(room, stranger, OnlineFreeRideRace.BET_RPC, winner.Actor, 1000);
        // The race is still running and its own bet is held, so 4000 shows that the outsider's
        // 1000 was not credited.
        Assert.Equal(4000, winner.money);

        winner.DriveToFinish();
        room.Until(() => !winner.Race.IsRegistered && !loser.Race.IsRegistered);
        room.Settle();
        // The loser's genuine payment has arrived here, which uses up the only one the winner may
        // accept.
        Assert.Equal((6000, 4000), (winner.money, loser.money));

        // Taken after the genuine payment, so the count below covers just the next three calls.
        int refused = winner.Race.Refused;
        Send(room, stranger, OnlineFreeRideRace.BET_RPC, winner.Actor, 1000000);
        Send(room, stranger, OnlineFreeRideRace.BET_RPC, winner.Actor, 1000);
        // This sender did lose the race, but it has already paid; the two calls before it come
        // from someone who never raced.
        loser.Call(OnlineFreeRideRace.BET_RPC, RpcTarget.Others, winner.Actor, 1000);
        room.Settle();
        // Exactly three: each call is refused once by the winner, and none is dropped without
        // being counted.
        Assert.Equal(refused + 3, winner.Race.Refused);
        Assert.Equal((6000, 4000), (winner.money, loser.money));
    }

    [Fact]
    public void A_host_that_left_the_race_no_longer_speaks_for_it()
    {
        using var room = new RaceRoom(4);
        var (oldHost, racer, other) = (room[1], room[2], room[3]);
        room.RegisterAndReady(oldHost, racer, other);
        oldHost.Race.LeaveRace();
        // Waits until the next listed racer sees itself as host; before that the old host's calls
        // could still be valid.
        room.Until(() => racer.Race.state.host == racer.Actor);
        int refused = other.Race.Refused;
        oldHost.Call(OnlineFreeRideRace.START_RPC, Net.RpcTarget.Others);
        // Names the old host itself as the winner, so obeying it would end a race that hasn't
        // begun.
        oldHost.Call(OnlineFreeRideRace.FINISHED_RPC, Net.RpcTarget.Others, oldHost.Actor);
        room.Settle();
        // One refusal for the start and one for the result. The race stays unstarted, and both
        // racers stay registered.
        Assert.Equal(refused + 2, other.Race.Refused);
        Assert.True(other.Race.IsRegistered && !other.Race.Started);
        Assert.True(racer.Race.IsRegistered && !racer.Race.Started);
    }

    [Fact]
    public void A_bet_the_loser_can_no_longer_cover_at_the_start_takes_it_out_of_the_race()
    {
        using var room = new RaceRoom(2);
        room.RegisterAndReady(room[0], room[1]);
        // Registration was accepted with enough money. The bet is taken only at the start, so the
        // amount has to be checked again there.
        room[1].money = 400;
        room.Until(() => room[0].Race.Started, OnlineFreeRideRace.READY_TIME_TO_START + 2f);
        room.Settle();
        Assert.False(room[1].Race.IsRegistered);
        // The 400 is untouched: no part of the bet is taken, and the balance can't go below zero.
        Assert.Equal(400, room[1].money);
        Assert.False(room[0].Race.state.Contains(room[1].Actor));
    }

    /// <summary>
    /// Pairs of a reason and a record. keys, valsSpawn and valsReady are parallel arrays, where one
    /// index describes one member, so their lengths must match. The default grid has places 0 to 3,
    /// which makes 4 the first one outside it.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "arrays of different lengths", "{\"started\":false,\"finished\":false,\"host\":1,\"keys\":[1,2],\"valsSpawn\":[0],\"valsReady\":[false,false]}" },
        { "a member listed twice", "{\"started\":false,\"finished\":false,\"host\":1,\"keys\":[1,1],\"valsSpawn\":[0,1],\"valsReady\":[false,false]}" },
        { "a grid place outside the grid", "{\"started\":false,\"finished\":false,\"host\":1,\"keys\":[1],\"valsSpawn\":[4],\"valsReady\":[false]}" },
        { "a negative grid place", "{\"started\":false,\"finished\":false,\"host\":1,\"keys\":[1],\"valsSpawn\":[-1],\"valsReady\":[false]}" },
        { "a host not in the room", "{\"started\":false,\"finished\":false,\"host\":77,\"keys\":[1],\"valsSpawn\":[0],\"valsReady\":[false]}" },
        { "a wrong type", "{\"started\":\"yes\",\"finished\":false,\"host\":1,\"keys\":[],\"valsSpawn\":[],\"valsReady\":[]}" },
        { "no record at all", "not json" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_record_that_does_not_hold_is_kept_out_and_the_previous_one_stays(string why, string record)
    {
        using var room = new RaceRoom(2);
        // Gives the record some content, so a refused record that wiped the old one would be
        // noticed.
        room.RegisterAndReady(room[0]);
        string before = room[1].Race.state.ToJson();
        // Written by the master, who may write: only the record itself is wrong.
        room[0].Client.SetRoomProperties(new Dictionary<string, string> { ["race_200"] = record });
        room.Settle();
        Assert.True(room[1].Race.Refused > 0, why + " was taken in");
        // The whole record is compared as text, so taking over even a single field of the bad one
        // fails the test.
        Assert.Equal(before, room[1].Race.state.ToJson());
    }

    [Fact]
    public void A_record_written_by_someone_other_than_the_host_or_the_master_is_kept_out()
    {
        using var room = new RaceRoom(3);
        // The first of these hosts, and the member outside the race is the master; that leaves the
        // third member as a racer with neither role.
        room.RegisterAndReady(room[1], room[2]);
        string before = room[0].Race.state.ToJson();
        var forged = new OnlineFreeRideRace.State();
        // The record is built with the game's own State and holds a real member on a valid place,
        // so only its writer can be the reason to refuse it.
        forged.AddPlayer(room[2].Actor, true, 0);
        room[2].Client.SetRoomProperties(new Dictionary<string, string> { ["race_200"] = forged.ToJson() });
        room.Settle();
        Assert.Equal(before, room[0].Race.state.ToJson());
        Assert.Equal(before, room[1].Race.state.ToJson());
        // Host and master each judge the writer for themselves and both count the refusal.
        Assert.True(room[0].Race.Refused > 0 && room[1].Race.Refused > 0);
    }
}
