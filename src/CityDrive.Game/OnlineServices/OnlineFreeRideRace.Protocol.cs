/*
 * Keeps one race's shared record in step between the members of a room and settles who may speak
 * for the race. The host changes `state` and publishes it whole; each client checks an arriving
 * record and, through Accept, replaces its own `state` and moves acceptedHost, previousHost and
 * runHost along with it. Remote calls enter at OnNetworkCall, which checks the shape of the
 * arguments and in part the sender, then hands over to a handler that may check further. When the
 * host goes, the room's master repairs the record and names a successor. Records go out before the
 * calls that depend on them.
 */
using CityDrive.Engine;
using CityDrive.Game.UI;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

// The remote calls, the record's publishing and acceptance, and the room's events.
public partial class OnlineFreeRideRace
{
    /// <summary>
    /// These strings travel with each call and are matched in OnNetworkCall, so they must be the
    /// same on all clients, spelling included. A receiver drops a name it does not know without a
    /// refusal.
    /// </summary>
    public const string ENTER_RPC = "RequestEnterRaceRPC";
    public const string REGISTERED_RPC = "OnPlayerRegisteredRPC";
    public const string READY_RPC = "OnPlayerReadyChangedRPC";
    public const string START_RPC = "StartRaceRPC";
    public const string FINISH_REQUEST_RPC = "FinishRaceRequestRPC";
    public const string FINISHED_RPC = "OnRaceFinishedRPC";
    public const string BET_RPC = "RecieveBetFromOpponentRPC";
    public const string EXIT_RPC = "OnPlayerExitRPC";
    public const string NEW_HOST_RPC = "OnBecameNewHost";

    public void OnNetworkCall(string method, int sender, object?[] args)
    {
        // Each case matches the exact number and types of arguments. A mismatch breaks out of the
        // switch to the refusal at the end, while a handled call returns.
        switch (method)
        {
            case ENTER_RPC:
                if (args is [int member])
                {
                    OnRequestEnterRace(sender, member);
                    return;
                }
                break;
            case REGISTERED_RPC:
                if (args is [int registered, bool accepted, int index])
                {
                    // The answer is sent to all members, so those it does not concern leave before
                    // the sender is judged and count no refusal.
                    if (registered != LocalActor)
                    {
                        return;
                    }
                    // The master answers for a race without host, whose new record already names this player.
                    if (!IsFromHost(sender) && !(previousHost == -1 && sender == Link.MasterActor))
                    {
                        Refuse(sender, "an entry answer, not being the race's host");
                        return;
                    }
                    // The range matters only for an acceptance: a refusal on a full grid carries
                    // -1, because FreeGridIndex found no place.
                    if (accepted && (index < 0 || index >= GridCount))
                    {
                        Refuse(sender, "an entry answer with grid place " + index + " of " + GridCount);
                        return;
                    }
                    OnPlayerRegistered(registered, accepted, index);
                    return;
                }
                break;
            case READY_RPC:
                if (args is [int readyMember, bool ready])
                {
                    OnPlayerReadyChanged(sender, readyMember, ready);
                    return;
                }
                break;
            case START_RPC:
                if (args is [])
                {
                    if (!IsFromHost(sender))
                    {
                        Refuse(sender, "a start, not being the race's host");
                        return;
                    }
                    OnStartRace();
                    return;
                }
                break;
            case FINISH_REQUEST_RPC:
                if (args is [int finisher])
                {
                    OnFinishRaceRequest(sender, finisher);
                    return;
                }
                break;
            case FINISHED_RPC:
                if (args is [int winner])
                {
                    // A client outside the race has no result to take. This also drops a repeated
                    // result, since OnRaceFinished clears IsRegistered.
                    if (!IsRegistered)
                    {
                        return;
                    }
                    // The host empties the record before it names the winner: the one who ran the race speaks for it.
                    if (sender != runHost && !IsFromHost(sender))
                    {
                        Refuse(sender, "a result, not being the race's host");
                        return;
                    }
                    OnRaceFinished(winner);
                    return;
                }
                break;
            case BET_RPC:
                if (args is [int paidTo, int amount])
                {
                    OnBetReceived(sender, paidTo, amount);
                    return;
                }
                break;
            case EXIT_RPC:
                if (args is [int leaving])
                {
                    if (leaving != sender)
                    {
                        Refuse(sender, "an exit for member " + leaving);
                        return;
                    }
                    OnPlayerExit(leaving);
                    return;
                }
                break;
            case NEW_HOST_RPC:
                // The member number is matched but not read: clients learn the new host from the
                // published record.
                if (args is [int])
                {
                    // The master replaces a host that left; a host that hands over speaks as the previous one.
                    if (sender != previousHost && sender != Link.MasterActor)
                    {
                        Refuse(sender, "a host change, being neither the race's host nor the master");
                        return;
                    }
                    OnBecameNewHost();
                    return;
                }
                break;
            default:
                return;
        }
        Refuse(sender, "a malformed " + method);
    }

    /// <summary>Speaks for the race: its host, or the master while it has none.</summary>
    private bool IsFromHost(int sender) =>
        sender >= 0 && (sender == acceptedHost || (acceptedHost == -1 && sender == Link.MasterActor));

    /// <summary>
    /// Only counts and logs the refusal; the caller must still return or skip the change itself.
    /// </summary>
    private void Refuse(int sender, string what)
    {
        Refused++;
        LastRefusal = "member " + sender + " sent " + what;
        Log.Warning("Race " + id + " refused: " + LastRefusal);
    }

    // ---- handlers -----------------------------------------------------------------------------

    private void OnRequestEnterRace(int sender, int member)
    {
        if (!IsHostUser)
        {
            return;
        }
        if (member != sender)
        {
            Refuse(sender, "an entry request for member " + member);
            return;
        }
        // The lowest gap is reused: with places 0 and 2 held on a grid of 4, the newcomer gets 1.
        int free = state.FreeGridIndex(GridCount);
        // Entry closes once the race has started or the ready countdown is down to
        // LATE_ENTRY_TIME. A member already listed is declined, so a repeated request cannot take
        // a second place.
        bool accept = !state.started && !state.Contains(member) && free >= 0 && state.RegisteredCount < GridCount && readyTimer > LATE_ENTRY_TIME;
        if (accept)
        {
            // A record left by the previous run still says finished. It must be cleared for the
            // new one, or Accept would not notice a player dropped by a reset.
            state.finished = false;
            state.AddPlayer(member, false, free);
            RefreshGlobalRaceState();
        }
        // Declined entrants are answered too, so that their client stops waiting.
        Link.Call(REGISTERED_RPC, RpcTarget.All, member, accept, free);
    }

    private void OnPlayerRegistered(int member, bool accepted, int index)
    {
        if (member != LocalActor)
        {
            return;
        }
        if (!accepted)
        {
            if (ui.Exists())
            {
                ui.OnPlayerRegistrationDeclined(this);
            }
        }
        else if (waitingForEnteringRace)
        {
            // The pending entry check is stopped first, as the answer it was waiting on has
            // arrived.
            if (entryCheck is not null)
            {
                StopRoutine(entryCheck);
                entryCheck = null;
            }
            OnRegisteredStateChanged(true);
            FreezeCar(index);
            SetFinishActive(true);
            OnRaceStateUpdated();
        }
        else
        {
            // The answer came after this client gave up waiting: withdrawn at once.
            ExitRace();
        }
        waitingForEnteringRace = false;
    }

    private void OnPlayerReadyChanged(int sender, int member, bool ready)
    {
        if (!IsHostUser)
        {
            return;
        }
        if (member != sender)
        {
            Refuse(sender, "a ready flag for member " + member);
            return;
        }
        // Only a listed player may get a flag. The indexer would otherwise add a player without a
        // grid place, which ToJson writes as -1 and Check then rejects on every client, the whole
        // record with it.
        if (Link.IsMember(member) && state.Contains(member))
        {
            state.players[member] = ready;
            RefreshGlobalRaceState();
        }
    }

    private void OnFinishRaceRequest(int sender, int finisher)
    {
        if (!IsHostUser)
        {
            return;
        }
        // A racer claims its own finish; a time-out comes from any listed racer.
        bool rightful = finisher == -1 ? state.Contains(sender) : finisher == sender && state.Contains(finisher);
        if (!rightful)
        {
            Refuse(sender, finisher == -1 ? "a time-out, not racing" : "a finish for member " + finisher);
            return;
        }
        // A listed player may claim before the start; there is no run to end yet, so the claim is
        // dropped without a refusal.
        if (!state.started)
        {
            return;
        }
        state.started = false;
        // The emptied record must say finished. Accept takes an unfinished record that lacks a
        // registered player as a reset and makes that player leave without a result.
        state.finished = true;
        // Emptying the list lets the first claim to arrive decide the race: the next claimant is
        // no longer listed. It also clears the host, which is why receivers check the result's
        // sender against runHost.
        state.RemoveAllPlayers();
        RefreshGlobalRaceState();
        Link.Call(FINISHED_RPC, RpcTarget.All, finisher);
    }

    /// <summary>
    /// Ends the run on this client. A winner of -1 means a time-out: everyone loses and no bet is
    /// sent.
    /// </summary>
    private void OnRaceFinished(int winner)
    {
        lastFinished = Now;
        int me = LocalActor;
        bool won = winner == me && me >= 0;
        StopAllRoutines();
        readyRoutine = raceRoutine = entryCheck = null;
        Finished = true;
        // The amount is kept aside before the field is cleared, because it decides below whether
        // this player owes the winner.
        int held = HeldBet;
        HeldBet = 0;
        if (won)
        {
            // The winner first takes back its own stake, and the losers' stakes follow by BET_RPC.
            // With three runners and a bet of 100 each, that is 100 here and twice 100 later, 300
            // in all.
            Link.Add(held, false);
            owingLosers.Clear();
            // The debtors come from `runners`, copied when the race started, since the record's
            // own list is already empty by now.
            foreach (int runner in runners)
            {
                if (runner != me)
                {
                    owingLosers.Add(runner);
                }
            }
        }
        IsRegistered = false;
        SetFinishActive(false);
        ReleaseCar();
        if (StartZone is { } zone)
        {
            zone.OnRaceStateUpdated();
        }
        // The mission listens to this event and shows again the objects it hid during
        // registration.
        onRegisteredStateChanged?.Invoke(this, false);
        if (ui.Exists())
        {
            ui.OnRaceFinished(this, won);
        }
        HideFinishMarker();
        if (won)
        {
            PlaySound(true);
        }
        else
        {
            PlaySound(false);
            // The held bet is what is paid: a winner is told only of money that left this player.
            if (held > 0 && winner >= 0)
            {
                Link.Call(BET_RPC, RpcTarget.Others, winner, bet);
            }
        }
        RaiseRaceFinished(this, won);
    }

    internal static void RaiseRaceFinished(OnlineFreeRideRace race, bool won) => onRaceFinished?.Invoke(race, won);

    private void OnBetReceived(int sender, int winner, int amount)
    {
        if (winner != LocalActor)
        {
            return;
        }
        // The amount is tested first, so a wrong one leaves the debt standing. A correct one
        // strikes the sender off, and a second payment from the same member is refused.
        if (amount != bet || !owingLosers.Remove(sender))
        {
            Refuse(sender, "a bet of " + amount + " it does not owe");
            return;
        }
        Link.Add(bet, true);
    }

    private void OnPlayerExit(int member)
    {
        // Each client may get here for a leaving host, but only the master goes on from there. The
        // test for -1 keeps a hostless record from matching.
        if (member == state.host && member != -1)
        {
            OnRaceHostDisconnected();
        }
        else if (IsHostUser && state.Contains(member))
        {
            state.RemovePlayer(member);
            RefreshGlobalRaceState();
        }
    }

    private void OnBecameNewHost()
    {
        // Runs on the members that receive the host change, not on the new host's behalf. A player
        // waiting for its result repeats its claim, one outside the race asks to be struck off in
        // case it is still listed, and one still racing does nothing.
        if (IsRegistered && Started && Finished)
        {
            // Its request may have gone with the old host; it says again what it said, never more.
            if (SentFinish is { } sent)
            {
                Link.Call(FINISH_REQUEST_RPC, RpcTarget.All, sent);
            }
        }
        else if (!IsRegistered && LocalActor >= 0)
        {
            Link.Call(EXIT_RPC, RpcTarget.All, LocalActor);
        }
    }

    private static void PlaySound(bool won)
    {
        var config = GlobalAudioSystemConfig.Instance;
        var clip = won ? config.missionCompleteClip : config.missionFailClip;
        if (clip is not null)
        {
            GlobalAudioSystem.PlayGuiSound(clip, 1f);
        }
    }

    // ---- host rules -----------------------------------------------------------------------------

    public void OnRaceHostDisconnected()
    {
        Log.Info("OnRaceHostDisconnected");
        if (Link.MasterActor != LocalActor || LocalActor < 0)
        {
            return;
        }
        // The old host goes first, so that the count and the choice below see only the players who
        // remain.
        if (state.Contains(state.host))
        {
            state.RemovePlayer(state.host);
        }
        if (state.RegisteredCount == 0)
        {
            ResetRace();
        }
        else
        {
            SelectNewRaceHost();
        }
    }

    public void SelectNewRaceHost()
    {
        // Players are listed in the order they entered, so the longest registered one takes over:
        // with 3, 5 and 7 listed and host 3 gone, 5 becomes host.
        foreach (var (member, _) in state.players)
        {
            if (member != state.host)
            {
                state.host = member;
                break;
            }
        }
        Log.InfoFormat("Host user of race {0} gone. New race host is {1}", id, state.host);
        RefreshGlobalRaceState();
        // Follows the record because receivers know a host that hands over by previousHost, which
        // they set when they accept that record.
        Link.Call(NEW_HOST_RPC, RpcTarget.Others, state.host);
    }

    public void ResetRace()
    {
        Log.Info("ResetRace " + id);
        state = new State();
        RefreshGlobalRaceState();
    }

    // ---- the record ---------------------------------------------------------------------------

    public void RefreshGlobalRaceState() => Link.Publish(new Dictionary<string, string> { [id] = state.ToJson() });

    /// <summary>
    /// A changed record is taken only from the race's host or the room's master, and only when it
    /// holds together; otherwise the previous record stays.
    /// </summary>
    public void OnCustomRoomPropertiesChanged(int writer, IReadOnlyDictionary<string, string> changed)
    {
        if (!changed.TryGetValue(id, out var text))
        {
            return;
        }
        Log.InfoFormat("Refresing state {0}:\n{1}", id, text);
        // Requiring a non-negative writer keeps -1 from matching acceptedHost while the race has
        // no host.
        bool rightful = writer >= 0 && (writer == LocalActor || writer == acceptedHost || writer == Link.MasterActor);
        if (!rightful)
        {
            Refuse(writer, "a record, being neither the race's host nor the master");
        }
        else if (Accept(text) is { } why)
        {
            Refuse(writer, "a record that does not hold: " + why);
        }
        OnRaceStateUpdated();
    }

    /// <summary>Takes the record when it holds together on this grid and in this room; otherwise says why not.</summary>
    private string? Accept(string text)
    {
        var parsed = State.Parse(text, out var error);
        if (parsed is null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}]Error when parsing new state:\n", id) + error);
            return error;
        }
        if (parsed.Check(GridCount, Link.IsMember) is { } wrong)
        {
            return wrong;
        }
        // Both hosts are remembered because a call may follow the record that changed them. If
        // member 5 enters a hostless race, the master's record leaves previousHost at -1 and
        // acceptedHost at 5, and the master's entry answer still passes.
        previousHost = acceptedHost;
        acceptedHost = parsed.host;
        state = parsed;
        if (state.started)
        {
            // Copied from each started record, so that the result and the bets can still be judged
            // after the host has emptied the list.
            runHost = state.host;
            runners.Clear();
            foreach (var (member, _) in state.players)
            {
                runners.Add(member);
            }
        }
        // Dropped without a result (the race was reset under this player): the bet comes back.
        if (IsRegistered && !waitingForEnteringRace && !state.Contains(LocalActor) && !state.finished)
        {
            LeaveLocally();
        }
        return null;
    }

    /// <summary>On joining a room: the record as the room holds it, when it holds together.</summary>
    public void ReadRoomRecord()
    {
        if (Link.Property(id) is { } text && Accept(text) is { } why)
        {
            Log.Warning("Race " + id + ": the room's record is kept out: " + why);
        }
        OnRaceStateUpdated();
    }

    public void OnMasterClientSwitched()
    {
        // Covers a host that was also the master: a client that was not yet master when the host
        // left did nothing then, so the new master checks again.
        if (Link.MasterActor == LocalActor && state.host != -1 && !Link.IsMember(state.host))
        {
            OnRaceHostDisconnected();
        }
    }

    public void OnPlayerDisconnected(int member)
    {
        if (state.Contains(member))
        {
            OnPlayerExit(member);
        }
    }

    public void OnDisconnected()
    {
        // Nothing is published, as the room is gone. The mission calls this on a lost connection
        // and again at its end, so it must bear running twice.
        state = new State();
        previousHost = acceptedHost = runHost = -1;
        StopAllRoutines();
        readyRoutine = raceRoutine = entryCheck = null;
        IsRegistered = false;
        InZone = false;
        waitingForEnteringRace = false;
        OnRaceStateUpdated();
    }

    /// <summary>The room's creator gives every race a fresh record, all in one change.</summary>
    public static void InitializeRacesProperties(IReadOnlyList<OnlineFreeRideRace> races)
    {
        if (races.Count == 0)
        {
            return;
        }
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var race in races)
        {
            race.state = new State();
            race.previousHost = race.acceptedHost = race.runHost = -1;
            race.IsRegistered = false;
            race.InZone = false;
            // Records are keyed by race id, so ids must differ: a second race with the same id
            // would overwrite the first one's record.
            records[race.id] = race.state.ToJson();
        }
        races[0].Link.Publish(records);
    }

    /// <summary>
    /// On the master: drops listed players who left the room without a trace, replaces a host
    /// that is gone and resets a race nobody runs any more.
    /// </summary>
    public void CheckAndFix()
    {
        // The mission runs this pass on each client, but only the master may repair, so that
        // clients do not publish competing records.
        if (LocalActor < 0 || Link.MasterActor != LocalActor)
        {
            return;
        }
        bool removed = false;
        // Collected first and removed afterwards, because changing the table while it is being
        // enumerated throws.
        var gone = new List<int>();
        foreach (var (member, _) in state.players)
        {
            if (!Link.IsMember(member))
            {
                gone.Add(member);
            }
        }
        foreach (int member in gone)
        {
            state.RemovePlayer(member);
            removed = true;
            if (member == state.host)
            {
                // Leaves the race hostless so that the next test hands it over: with 3 as host and
                // 5 listed, losing 3 leaves one player and host -1, and 5 takes over.
                state.host = -1;
            }
        }
        // Just one branch runs, and each publishes the record itself, so a pass that finds nothing
        // wrong sends nothing.
        if ((state.host == -1 && state.RegisteredCount > 0) || (state.host != -1 && !Link.IsMember(state.host)))
        {
            OnRaceHostDisconnected();
        }
        else if (state.RegisteredCount == 0 && state.started)
        {
            ResetRace();
        }
        else if (removed)
        {
            Log.Info("Fix race " + id);
            RefreshGlobalRaceState();
        }
    }
}
