/*
 * Runs a whole online street race with a bet between the player and a scripted second member. The
 * player's side goes through the car and the race screens, while the rival's side is played by
 * remote calls sent from its own client. The two are kept in step by waiting on the race's state
 * and on the calls the rival has received. The order is fixed: registration, ready flags,
 * countdown, drive, result, payment. A step that fails returns at once, and the finally block
 * still removes the helper object.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Net;

namespace CityDrive.Host.Chapters;

// The player races the second player for the bet on the west side. The second player sends what
// its game would: its entry, its ready flag and, having lost, its bet to the winner.
public sealed partial class OnlineChapter
{
    public const string RaceId = "race_400";
    public const string RaceUi = "Online Free Ride/Screens/Online Race/";

    /// <summary>Where the player's car stops in the race's start zone, clear of the second player's car.</summary>
    private static readonly Vector3 ZoneStop = new(-76f, 0f, 79f);

    private static bool RaceTheRival(SessionContext session, OnlineFreeRide freeRide, ScriptedMember rival)
    {
        var race = freeRide.Races.FirstOrDefault(r => r.id == RaceId);
        var car = freeRide.MissionPlayerCar?.controller;
        if (race is null || car is null || race.finish is null || race.GetComponent<NetworkView>() is not { } view)
        {
            return OnlinePlay.Fail(session, "the street race", "the free ride has no race " + RaceId + " to drive");
        }
        // The rival's client has its own view of the same scene object, found by the shared view
        // ID, so its calls reach the same race.
        var raceView = rival.Client.SceneView(view.sceneViewId);
        int them = rival.Client.LocalPlayer!.ActorNumber;
        void Send(string method, RpcTarget target, params object?[] args) => rival.Client.Rpc(raceView, method, target, args);
        // Tells whether the rival has received a call of this name with this value. Equals
        // compares boxed numbers by value, where == on objects would compare references.
        bool Heard(string method, object? first) => rival.Calls.Exists(c => c.Method == method && Equals(c.Value, first));
        // Holds the rival's client in the scene for as long as the race is played.
        var pump = new SceneObject("Second Player's Connection").AddComponent<RivalPump>();
        pump.client = rival.Client;
        try
        {
            // Taken before registration, ahead of any money being held, as the final check
            // measures from here.
            int before = PlayerMoney.Money;
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the player has {0} before the online race {1} for a bet of {2}", before, race.id, race.bet));
            if (!session.Driver.DriveTo(car, ZoneStop, "the start zone of " + race.id, () => race.InZone, stopRadius: 3f))
            {
                return OnlinePlay.Fail(session, "the race's start zone", "the car did not get into it");
            }
            session.Line("  the zone reads \"" + (race.StartZone?.text?.text ?? "") + "\"");
            if (!session.ClickWhenReady(RaceUi + "Badge/Details", "the race badge's details"))
            {
                return false;
            }
            session.ShowTexts(RaceUi + "Enter Dialog", "the race's enter dialog");
            if (!session.ClickWhenReady(RaceUi + "Enter Dialog/Enter/Register", "Register") || !Wait(session, () => race.IsRegistered))
            {
                return OnlinePlay.Fail(session, "registering", "the race did not take the player in");
            }
            // Cleared before the entry is sent, so that the calls found from here on belong to
            // this race and not to something earlier.
            rival.Calls.Clear();
            Send(OnlineFreeRideRace.ENTER_RPC, RpcTarget.All, them);
            // Both ends must agree: the race state lists the rival, and the rival has been told of
            // its registration.
            if (!Wait(session, () => race.state.Contains(them) && Heard(OnlineFreeRideRace.REGISTERED_RPC, them)))
            {
                return OnlinePlay.Fail(session, "the second player's entry", "the race's host did not take it in");
            }
            session.Line("  the second player registers too: grid place " + race.state.spawns[them] + "; the race view lists " + race.state.RegisteredCount + " players");
            if (!session.ClickWhenReady(RaceUi + "Race View/Ready List/Ready Toggle", "Ready"))
            {
                return false;
            }
            Send(OnlineFreeRideRace.READY_RPC, RpcTarget.All, them, true);
            // A timer below its starting value shows that the countdown has begun, beyond both
            // players being marked ready.
            if (!Wait(session, () => race.ReadyPlayersCount == 2 && race.readyTimer < OnlineFreeRideRace.READY_TIME_TO_START))
            {
                return OnlinePlay.Fail(session, "ticking ready", "the two were not both ready");
            }
            session.ShowTexts(RaceUi + "Race View", "the race view");
            // The first wait allows the full ready time plus 5 seconds; the second covers the
            // stretch until the car accepts control.
            if (!Wait(session, () => race.Started, OnlineFreeRideRace.READY_TIME_TO_START + 5f) || !Wait(session, () => car.canControl))
            {
                return OnlinePlay.Fail(session, "the start", "the ready timer and countdown did not let the car go");
            }
            session.Line("  the countdown runs out; " + race.HeldBet + " of the player's money is held for the bet");
            // The drive's result is not used; the finish is judged by the call that announces the
            // winner.
            session.Driver.DriveTo(car, race.finish.Transform.Position, "the race's finish point", () => race.Finished, stopRadius: 4f);
            if (!Wait(session, () => !race.IsRegistered && rival.Calls.Exists(c => c.Method == OnlineFreeRideRace.FINISHED_RPC)))
            {
                return OnlinePlay.Fail(session, "the race's result", "none came");
            }
            // The value is read as a member number; if it is not an integer, no bet is sent.
            var result = rival.Calls.Find(c => c.Method == OnlineFreeRideRace.FINISHED_RPC);
            // Having lost, the second player pays the winner the race's bet.
            if (result.Value is int winner && winner != them)
            {
                Send(OnlineFreeRideRace.BET_RPC, RpcTarget.Others, winner, race.bet);
            }
            // Gives the payment up to 3 seconds to arrive. The outcome is left to the return
            // below, which tests the same sum: with 1000 before and a bet of 200, the player must
            // end at 1200. If the rival won, no bet was sent.
            Wait(session, () => PlayerMoney.Money == before + race.bet, 3f);
            session.ShowTexts(RaceUi + "Won", "the result popup");
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the host names member {0} the winner; the player's money {1} -> {2} ({3:+0;-0}), the second player pays {4}",
                result.Value, before, PlayerMoney.Money, PlayerMoney.Money - before, race.bet));
            return PlayerMoney.Money == before + race.bet
                || OnlinePlay.Fail(session, "the bet", "the player's money moved by " + (PlayerMoney.Money - before) + ", not by the bet");
        }
        finally
        {
            // Runs on every way out of the race, so the helper object does not outlive it.
            World.Destroy(pump.SceneObject);
        }
    }
}
