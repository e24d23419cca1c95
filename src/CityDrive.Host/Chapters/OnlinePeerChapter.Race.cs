/*
 * Takes the player through a street race for money against another game that runs the same steps,
 * with the first flag telling the master from the guest. Race covers the start zone, registration
 * and the ready tick, then listens for the result while RunAndSettle drives and compares the money
 * before and after. Both games wait on the state of the same race, so the order of registering,
 * ticking and starting matters. In the master's game a Cheat may also send forged calls before the
 * start and after the end, and the money must come out as if it had not.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Net;

namespace CityDrive.Host.Chapters;

// The two players race each other for the bet; a third member of the room, played by the
// master's game, tries to cheat them and is refused.
public sealed partial class OnlinePeerChapter
{
    public const string RaceId = "race_200";
    /// <summary>
    /// Ends with a slash because the screen paths below are appended to it.
    /// </summary>
    public const string RaceUi = "Online Free Ride/Screens/Online Race/";

    /// <summary>
    /// Real seconds the guest waits at the start before it drives, unless the master's finish ends
    /// the race first: the master wins, even when its game runs well behind this one on a busy machine.
    /// </summary>
    public const float GuestStartDelay = 10f;

    /// <summary>
    /// Inactive races are searched too; the result is null when no race has this id.
    /// </summary>
    private static OnlineFreeRideRace? FindRace(string id) => World.FindObjectsOfType<OnlineFreeRideRace>(includeInactive: true).FirstOrDefault(r => r.id == id);

    private static bool Race(SessionContext session, int me, int other, bool first)
    {
        var race = FindRace(RaceId);
        if (race is null)
        {
            return OnlinePlay.Fail(session, "the street race", "the scene has no online race " + RaceId);
        }
        // Taken before registering, since the race later holds the bet from the player's money and
        // the final sums start from this amount.
        int before = PlayerMoney.Money;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the player has {0} before the online race {1} for a bet of {2}", before, race.id, race.bet));
        if (!OnlinePlay.WaitFor(session, () => race.InZone, 5f))
        {
            return OnlinePlay.Fail(session, "the race's start zone", "the player's car is not in it");
        }
        session.Line("  the player's car stands in the start zone of " + race.id + ", which reads \"" + ZoneText(race) + "\"");
        // The master registers first and hosts the race.
        if (!first && !OnlinePlay.WaitFor(session, () => race.state.Contains(other), PeerSeconds))
        {
            return OnlinePlay.Fail(session, "the race's host", "member " + other + " never registered");
        }
        if (!session.ClickWhenReady(RaceUi + "Badge/Details", "the race badge's details")
            || !session.ClickWhenReady(RaceUi + "Enter Dialog/Enter/Register", "Register"))
        {
            return false;
        }
        // The click only asks; the player is registered once the host has accepted, and the grid
        // place read below depends on that.
        if (!OnlinePlay.WaitFor(session, () => race.IsRegistered, 20f))
        {
            return OnlinePlay.Fail(session, "registering", "the race's host did not take the player in");
        }
        session.Line("  the player is registered on grid place " + race.state.spawns[me] + " of " + race.GridCount + "; the race's host is member " + race.state.host);
        if (!OnlinePlay.WaitFor(session, () => race.state.Contains(other), PeerSeconds))
        {
            return OnlinePlay.Fail(session, "the other racer", "member " + other + " never registered");
        }
        // The count covers both players, so each game waits here until the other has ticked as
        // well.
        if (!session.ClickWhenReady(RaceUi + "Race View/Ready List/Ready Toggle", "Ready")
            || !OnlinePlay.WaitFor(session, () => race.ReadyPlayersCount == 2, PeerSeconds))
        {
            return OnlinePlay.Fail(session, "ticking ready", "both racers were not ready within " + PeerSeconds + " s");
        }
        session.Line("  both racers are ready: the race starts in " + OnlineFreeRideRace.READY_TIME_TO_START + " s");

        // Stays false unless this race reports a victory, so a result that never comes counts as a
        // loss.
        bool won = false;
        void Heard(OnlineFreeRideRace finished, bool victory)
        {
            if (finished == race)
            {
                won = victory;
            }
        }
        // The event is static and outlives this method, so the finally has to remove the handler.
        // Subscribing before the start makes sure the finish is heard.
        OnlineFreeRideRace.onRaceFinished += Heard;
        try
        {
            // The result is passed as a function because it is set during the run; the plain value
            // would still be false.
            return RunAndSettle(session, race, me, other, first, before, () => won);
        }
        finally
        {
            OnlineFreeRideRace.onRaceFinished -= Heard;
        }
    }

    private static bool RunAndSettle(SessionContext session, OnlineFreeRideRace race, int me, int other, bool first, int before, Func<bool> won)
    {
        // Null for the guest, or when no third member could be brought in; the race then runs
        // without forged calls.
        using var cheat = first ? Cheat.Join(session, race) : null;
        if (cheat is not null)
        {
            // A finish in the other racer's name and a start from a member who is not the host,
            // both before the race has begun.
            cheat.Send(OnlineFreeRideRace.FINISH_REQUEST_RPC, other);
            cheat.Send(OnlineFreeRideRace.START_RPC);
        }
        if (!OnlinePlay.WaitFor(session, () => race.Started, OnlineFreeRideRace.READY_TIME_TO_START + 10f))
        {
            return OnlinePlay.Fail(session, "the start", "the ready timer did not start the race");
        }
        session.Line("  the countdown runs; " + race.HeldBet + " of the player's money is held for the bet");
        var car = session.Controller.CurrentCar?.controller;
        // Being no longer registered also ends this wait, since the race may be over before the
        // car is released.
        if (car is null || !OnlinePlay.WaitFor(session, () => car.canControl || !race.IsRegistered, 10f))
        {
            return OnlinePlay.Fail(session, "the countdown", "the car was not let go");
        }
        if (!first)
        {
            // The result does not matter: the guest moves on when the delay has passed or the race
            // has ended.
            OnlinePlay.WaitFor(session, () => !race.IsRegistered, GuestStartDelay);
        }
        // After an early end there is nothing left to drive for. The stop condition also ends the
        // drive when the race finishes on the way.
        if (race.IsRegistered && race.finish is { } finish)
        {
            session.Driver.DriveTo(car, finish.Transform.Position, "the race's finish point", () => race.Finished || !race.IsRegistered, stopRadius: 4f);
        }
        // The race drops the player's registration when it is settled, which serves here as the
        // sign that it is over.
        if (!OnlinePlay.WaitFor(session, () => !race.IsRegistered, PeerSeconds))
        {
            return OnlinePlay.Fail(session, "the race's result", "none came within " + PeerSeconds + " s");
        }
        // The winner waits for the loser's payment; the loser has paid with its held bet.
        int expected = won() ? before + race.bet : before - race.bet;
        // With 1000 before and a bet of 200, the winner waits for 1200 and the loser for 800. A
        // timeout is not reported here, as the return compares the same amounts.
        OnlinePlay.WaitFor(session, () => PlayerMoney.Money == expected, 10f);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the race ends: the player {0}; money {1} -> {2} ({3:+0;-0})",
            won() ? "won in " + OnlineFreeRideRaceUI.FormatRaceTime(race.raceTime) : "lost", before, PlayerMoney.Money, PlayerMoney.Money - before));
        // Noted before the forged payment, so that any later change can be put down to it.
        int after = PlayerMoney.Money;
        if (cheat is not null)
        {
            // A payment the winner is not owed: to whichever player won.
            cheat.Send(OnlineFreeRideRace.BET_RPC, won() ? me : other, race.bet);
        }
        // The goal is never met, so this is a pause of one second in which a payment could still
        // arrive.
        OnlinePlay.WaitFor(session, () => false, 1f);
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the race refused {0} message(s); money stays {1}", race.Refused, PlayerMoney.Money));
        // The first check compares with the bet, the second with the amount before the pause; both
        // run, so each can report.
        return (PlayerMoney.Money == expected || OnlinePlay.Fail(session, "the bet", "money moved by " + (PlayerMoney.Money - before) + ", not by the bet"))
            & (PlayerMoney.Money == after || OnlinePlay.Fail(session, "the forged messages", "money moved after the race"));
    }

    private static string ZoneText(OnlineFreeRideRace race) => race.StartZone?.text?.text ?? string.Empty;

    /// <summary>A third member of the room that names other members in its calls and pays bets it never lost.</summary>
    private sealed class Cheat : IMultiplayerCallbacks, IDisposable
    {
        private readonly SessionContext session;
        private readonly NetworkMultiplayerClient client;
        private readonly int viewId;
        private bool failed;

        private Cheat(SessionContext session, NetworkMultiplayerClient client, int viewId)
        {
            this.session = session;
            this.client = client;
            this.viewId = viewId;
            client.Callbacks = this;
        }

        /// <summary>
        /// Gives a connected member inside the room, or null. It needs a server address to connect
        /// to, so with the embedded server there is no third member, and it needs the race's view
        /// to address its calls.
        /// </summary>
        public static Cheat? Join(SessionContext session, OnlineFreeRideRace race)
        {
            if (session.Options.Server is not { } server || race.GetComponent<NetworkView>() is not { } view)
            {
                return null;
            }
            var cheat = new Cheat(session, new NetworkMultiplayerClient(server.Host, server.Port), view.sceneViewId);
            cheat.client.Connect(VantorNetwork.VersionWithoutPatch, "Cheat");
            var config = Game.Core.GameState.ConnectionConfig;
            bool joined = OnlinePlay.WaitFor(session, () =>
            {
                cheat.client.Update();
                // Joining takes several updates, so the asked flag keeps the request from being
                // sent again on each pass.
                if (cheat.client.IsConnected && !cheat.client.InRoom && !cheat.failed && cheat.client.Room is null && !cheat.asked)
                {
                    cheat.asked = true;
                    cheat.client.JoinRandomRoom(VantorNetwork.NetworkRoom.GenerateRoomProperties(MAP, config.GetRoomMatchKey(MAP), config.GetRoomLanguage()));
                }
                // A failure ends the wait as well, so InRoom is tested once more after it.
                return cheat.client.InRoom || cheat.failed;
            }, 10f) && cheat.client.InRoom;
            if (!joined)
            {
                session.Line("  the third member could not join the room");
                // The caller receives null and could not close the client, so it is closed here.
                cheat.Dispose();
                return null;
            }
            cheat.client.SceneView(cheat.viewId);
            session.Line("  a third member, " + cheat.client.LocalPlayer!.ActorNumber + ", joins the room");
            return cheat;
        }

        private bool asked;

        /// <summary>
        /// Sends the call through the race's own view to all members, then updates the client for
        /// half a second with a goal that is never met, so the call can go out before the next
        /// step.
        /// </summary>
        public void Send(string method, params object?[] args)
        {
            client.Rpc(client.SceneView(viewId), method, RpcTarget.All, args);
            session.Line("  member " + client.LocalPlayer!.ActorNumber + " sends a forged " + method + "(" + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + ")");
            OnlinePlay.WaitFor(session, () =>
            {
                client.Update();
                return false;
            }, 0.5f);
        }

        public void OnRandomJoinFailed(short code, string message) => failed = true;

        public void OnFailedToConnect(string cause) => failed = true;

        public void Dispose()
        {
            // Leaves the room before the client is released.
            client.Disconnect();
            client.Dispose();
        }
    }
}
