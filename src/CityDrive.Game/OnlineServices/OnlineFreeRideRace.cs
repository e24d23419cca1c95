using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// A street race between members of a free-ride room, for a bet. Its shared record lives in one
/// room property written by the race's host (the first registered player; the master while there
/// is none); everything else runs through the race's remote calls. Each client keeps its own
/// money, so every call is checked against the sender the server stamps before it is acted on,
/// and the bet is held from the start of the race until its result.
/// </summary>
public partial class OnlineFreeRideRace : Behaviour, ICountDownCallback, INetworkCallReceiver
{
    public const float READY_TIME_TO_START = 30f;
    public const float DISTANCE_TO_FINISH = 10f;
    public const float LOCK_TIME_AFTER_EXIT = 60f;

    /// <summary>Seconds an entry request waits for the host's answer.</summary>
    public const float ENTRY_REPLY_TIME = 15f;

    /// <summary>Below this many seconds left on the ready timer nobody new is let in.</summary>
    public const float LATE_ENTRY_TIME = 15f;

    private const float READY_STEP = 0.5f;

    private static readonly WaitForSeconds ReadyStep = new(READY_STEP);
    private static readonly WaitForSeconds EntryReplyWait = new(ENTRY_REPLY_TIME);

    public string id = "race";
    public int bet = 1000;
    public SpawnPoints? grid;
    public int minPlayerToStart = 2;
    public float maxRaceTime = 30f;
    public OnlineFreeRideRaceUI? ui;
    public Mission.UIConfig uiConfig = new();
    public RaceWaypoint? finish;
    public string finishTargetTextId = "label_finish";
    public Sprite? finishTargetSprite;

    /// <summary>The body that races; the player's current car when unset.</summary>
    public Engine.Transform? racer;

    /// <summary>The room and the money the race uses; the game's client and the player's money unless set.</summary>
    public IOnlineFreeRideRaceLink? link;

    public static event Action<OnlineFreeRideRace, bool>? onRegisteredStateChanged;
    public static event Action<OnlineFreeRideRace>? onRaceStarted;
    public static event Action<OnlineFreeRideRace, bool>? onRaceFinished;

    static OnlineFreeRideRace()
    {
        ProcessState.Register(() =>
        {
            onRegisteredStateChanged = null;
            onRaceStarted = null;
            onRaceFinished = null;
        });
    }

    public State state = new();

    /// <summary>The host of the last record this client took in, whatever it changed locally since.</summary>
    private int acceptedHost = -1;

    /// <summary>The host of the record before that one: a host that just handed over or ended a run still speaks for the race.</summary>
    private int previousHost = -1;

    /// <summary>The host of the last running record: who names the winner.</summary>
    private int runHost = -1;

    /// <summary>The players of the last running record: who raced, and so who owes the winner.</summary>
    private readonly List<int> runners = new();

    /// <summary>Losers of the race this client was just named winner of, each owing one payment.</summary>
    private readonly HashSet<int> owingLosers = new();

    private OnlineFreeRideRaceTrigger? trigger;
    private Routine? readyRoutine;
    private Routine? raceRoutine;
    private Routine? entryCheck;
    private CameraTargetV2? finishMarker;
    private float lastShownTime = -1f;

    public bool IsRegistered { get; private set; }

    public bool Started { get; private set; }

    public bool Finished { get; private set; }

    public bool InZone { get; private set; }

    public float lastStarted;
    public float lastFinished;
    public float lastLeft = float.MinValue;
    public float readyTimer = READY_TIME_TO_START;
    public bool waitingForEnteringRace;

    /// <summary>The bet taken from the player's money while the race runs, returned when it comes to nothing.</summary>
    public int HeldBet { get; private set; }

    /// <summary>What this client's finish request named: its own number, or -1 when its time ran out; null before it sent one.</summary>
    public int? SentFinish { get; private set; }

    /// <summary>Calls and records refused: malformed, or from a member with no right to them.</summary>
    public int Refused { get; private set; }

    public string? LastRefusal { get; private set; }

    public float raceTime => lastFinished - lastStarted;

    public IOnlineFreeRideRaceLink Link => link ??= new OnlineFreeRideRaceNetworkLink(GetComponent<NetworkView>() ?? SceneObject.AddComponent<NetworkView>());

    /// <summary>The race's start zone among its children, looked up again while there is none.</summary>
    public OnlineFreeRideRaceTrigger? StartZone
    {
        get
        {
            if (!trigger.Exists())
            {
                trigger = GetComponentInChildren<OnlineFreeRideRaceTrigger>(includeInactive: true);
                if (trigger.Exists())
                {
                    trigger.race = this;
                }
            }
            return trigger;
        }
    }

    public int GridCount => grid.Exists() ? grid.Count : 0;

    private int LocalActor => Link.LocalActor;

    private float Now => Runtime.Time.Time;

    /// <summary>The local member is the race's host, or the master of a race without one.</summary>
    public bool IsHostUser => LocalActor >= 0 && (state.host == LocalActor || (state.host == -1 && Link.MasterActor == LocalActor));

    public bool Ready => state.players.TryGetValue(LocalActor, out bool ready) && ready;

    public int ReadyPlayersCount => state.ReadyCount();

    protected override void Awake()
    {
        if (!grid.Exists())
        {
            grid = GetComponentInChildren<SpawnPoints>(includeInactive: true);
        }
        if (!finish.Exists())
        {
            finish = GetComponentInChildren<RaceWaypoint>(includeInactive: true);
        }
        trigger = GetComponentInChildren<OnlineFreeRideRaceTrigger>(includeInactive: true);
        if (trigger.Exists())
        {
            trigger.race = this;
        }
        if (finish.Exists())
        {
            finish.SceneObject.SetActive(false);
            if (finish.finish.Exists())
            {
                finish.finish.Enabled = true;
            }
            if (finish.image.Exists())
            {
                finish.image.Enabled = false;
            }
        }
        state = new State();
    }

    protected override void OnEnable()
    {
        lastLeft = float.MinValue;
        IsRegistered = false;
        waitingForEnteringRace = false;
        readyTimer = READY_TIME_TO_START;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        readyRoutine = raceRoutine = entryCheck = null;
        HideFinishMarker();
        if (trigger.Exists())
        {
            trigger.HideMarker();
        }
    }

    // ---- operations of the display and the start zone -------------------------------------

    public void RequestEnterRace()
    {
        int me = LocalActor;
        if (me < 0)
        {
            return;
        }
        Finished = false;
        waitingForEnteringRace = true;
        Link.Call(ENTER_RPC, RpcTarget.All, me);
        if (entryCheck is not null)
        {
            StopRoutine(entryCheck);
        }
        entryCheck = StartRoutine(CheckEntryAnswered());
    }

    public void ChangeReadyState(bool ready)
    {
        if (LocalActor >= 0)
        {
            Link.Call(READY_RPC, RpcTarget.All, LocalActor, ready);
        }
    }

    public void LeaveRace()
    {
        if (IsRegistered)
        {
            lastLeft = Now;
            ExitRace();
        }
    }

    public void OnRaceTriggerStateChanged(bool inside)
    {
        InZone = inside;
        if (!Started && ui.Exists())
        {
            ui.OnRaceTriggerStateChanged(this, inside);
        }
    }

    // ---- local flow -------------------------------------------------------------------------

    private IEnumerator CheckEntryAnswered()
    {
        yield return EntryReplyWait;
        entryCheck = null;
        if (!IsRegistered)
        {
            OnPlayerRegistered(LocalActor, false, -1);
            waitingForEnteringRace = false;
        }
    }

    private void OnRegisteredStateChanged(bool registered)
    {
        IsRegistered = registered;
        SetFinishActive(registered);
        if (StartZone is { } zone)
        {
            zone.OnRaceStateUpdated();
        }
        if (registered && ui.Exists())
        {
            ui.OnEnterRace(this);
        }
        onRegisteredStateChanged?.Invoke(this, registered);
    }

    /// <summary>Withdraws the local player: the others hear it, the car is free again.</summary>
    public void ExitRace()
    {
        Link.Call(EXIT_RPC, RpcTarget.All, LocalActor);
        LeaveLocally();
    }

    private void LeaveLocally()
    {
        StopAllRoutines();
        readyRoutine = raceRoutine = entryCheck = null;
        readyTimer = READY_TIME_TO_START;
        waitingForEnteringRace = false;
        ReturnHeldBet();
        bool was = IsRegistered;
        IsRegistered = false;
        SetFinishActive(false);
        ReleaseCar();
        if (ui.Exists())
        {
            ui.OnExitRace(this);
        }
        HideFinishMarker();
        if (StartZone is { } zone)
        {
            zone.OnRaceStateUpdated();
        }
        if (was)
        {
            onRegisteredStateChanged?.Invoke(this, false);
        }
    }

    /// <summary>The bet comes back: the race came to nothing for this player before its result.</summary>
    private void ReturnHeldBet()
    {
        if (HeldBet > 0)
        {
            int held = HeldBet;
            HeldBet = 0;
            Link.Add(held, false);
        }
    }

    private void OnRaceStateUpdated()
    {
        Started = state.started;
        if (!IsRegistered || Started)
        {
            StopReadyTimer();
        }
        else if (state.ReadyCount() < minPlayerToStart)
        {
            StopReadyTimer();
        }
        else if (readyRoutine is null)
        {
            readyRoutine = StartRoutine(ReadyTimer());
        }
        SetFinishActive(IsRegistered);
        if (StartZone is { } zone)
        {
            zone.OnRaceStateUpdated();
        }
        if (ui.Exists())
        {
            ui.OnRaceStateUpdated(this);
        }
    }

    private void StopReadyTimer()
    {
        if (readyRoutine is not null)
        {
            StopRoutine(readyRoutine);
            readyRoutine = null;
        }
        readyTimer = READY_TIME_TO_START;
    }

    private IEnumerator ReadyTimer()
    {
        readyTimer = READY_TIME_TO_START;
        while (readyTimer > 0f)
        {
            yield return ReadyStep;
            readyTimer -= READY_STEP;
            ShowTime(readyTimer);
        }
        readyRoutine = null;
        StartRace();
    }

    /// <summary>The host starts the run: the others now, itself one send later, so all count down together.</summary>
    public void StartRace()
    {
        if (!IsHostUser)
        {
            return;
        }
        Link.Call(START_RPC, RpcTarget.Others);
        StartRoutine(StartHereLater());
    }

    private IEnumerator StartHereLater()
    {
        yield return new WaitForSeconds(Link.SendInterval);
        OnStartRace();
    }

    private void OnStartRace()
    {
        Log.InfoFormat("Race {0} started", id);
        if (!IsRegistered || Started)
        {
            return;
        }
        Finished = false;
        var countdown = CountdownController.Instance;
        if (countdown.Exists() && CountdownController.isActive)
        {
            // Another race of this client counts down already: this one counts with it.
            countdown.AddCallback(this);
            OnCountdownStarted();
        }
        else if (!countdown.Exists() || !countdown.StartCountDown(true, this))
        {
            OnCountdownStarted();
            OnCountdownCompleted();
        }
    }

    public void OnCountdownStarted()
    {
        if (!Link.Spend(bet))
        {
            Log.Warning("Race " + id + ": the bet of " + bet + " is no longer covered; the player leaves the race");
            ExitRace();
            return;
        }
        HeldBet = bet;
        SentFinish = null;
        owingLosers.Clear();
        Started = true;
        state.started = true;
        Finished = false;
        state.finished = false;
        if (IsHostUser)
        {
            RefreshGlobalRaceState();
        }
        if (Car() is { rigidbody: { } body } && body.Exists())
        {
            body.isKinematic = false;
        }
        ShowFinishMarker();
        onRaceStarted?.Invoke(this);
    }

    public void OnCountdownUpdate(int time)
    {
    }

    public void OnCountdownCompleted()
    {
        if (!IsRegistered || !Started)
        {
            return;
        }
        ReleaseCar();
        lastStarted = Now;
        lastShownTime = -1f;
        if (ui.Exists())
        {
            OnlineFreeRideRaceUI.PrepareTimerTexts(maxRaceTime);
            ui.OnRaceStarted(this);
        }
        raceRoutine = StartRoutine(RaceLoop());
    }

    public void OnCountdownCancelled()
    {
    }

    private IEnumerator RaceLoop()
    {
        yield return null;
        var step = new WaitForSeconds(Runtime.Time.FixedDeltaTime);
        while (IsRegistered && Started && !Finished)
        {
            ShowTime(Now - lastStarted);
            var body = racer ?? Car()?.transform;
            if (body is not null && finish.Exists() && System.Numerics.Vector3.Distance(body.Position, finish.Transform.Position) < DISTANCE_TO_FINISH)
            {
                FinishRace();
            }
            else if (Now - lastStarted > maxRaceTime)
            {
                Finished = true;
                SentFinish = -1;
                Link.Call(FINISH_REQUEST_RPC, RpcTarget.All, -1);
            }
            yield return step;
        }
        raceRoutine = null;
    }

    public void FinishRace()
    {
        Finished = true;
        SetFinishActive(false);
        HideFinishMarker();
        SentFinish = LocalActor;
        Link.Call(FINISH_REQUEST_RPC, RpcTarget.All, LocalActor);
    }

    private void ShowTime(float seconds)
    {
        // The display shows whole seconds: it is told only when the shown value changes.
        float whole = MathF.Floor(seconds);
        if (whole == lastShownTime)
        {
            return;
        }
        lastShownTime = whole;
        if (ui.Exists())
        {
            ui.OnUpdateTimer(this, seconds);
        }
    }

    // ---- the car ----------------------------------------------------------------------------

    private static CarManagerV2.Car? Car() => GameController.Instance?.CurrentCar;

    private void FreezeCar(int gridIndex)
    {
        var points = grid.Exists() ? grid.points : null;
        var place = points is not null && gridIndex >= 0 && gridIndex < points.Count ? points[gridIndex] : null;
        if (racer is not null)
        {
            if (place is not null)
            {
                racer.SetPositionAndRotation(place.Position, place.Rotation);
            }
            return;
        }
        if (Car() is not { } car)
        {
            return;
        }
        if (car.controller.Exists())
        {
            car.controller.canControl = false;
        }
        if (car.gasoline.Exists())
        {
            car.gasoline.Enabled = false;
        }
        if (place is not null)
        {
            car.transform.SetPositionAndRotation(place.Position, place.Rotation);
        }
        if (car.rigidbody.Exists())
        {
            car.rigidbody.velocity = System.Numerics.Vector3.Zero;
            car.rigidbody.angularVelocity = System.Numerics.Vector3.Zero;
            car.rigidbody.isKinematic = true;
        }
    }

    private void ReleaseCar()
    {
        if (racer is not null || Car() is not { } car)
        {
            return;
        }
        if (car.gasoline.Exists())
        {
            car.gasoline.Enabled = true;
        }
        if (car.controller.Exists())
        {
            car.controller.canControl = true;
        }
        if (car.rigidbody.Exists())
        {
            car.rigidbody.isKinematic = false;
        }
    }

    // ---- the finish ---------------------------------------------------------------------------

    private void SetFinishActive(bool active)
    {
        if (finish.Exists() && finish.SceneObject.ActiveSelf != active)
        {
            finish.SceneObject.SetActive(active);
        }
    }

    private void ShowFinishMarker()
    {
        if (finish.Exists() && finishMarker is null)
        {
            finishMarker = CameraTargetManager.ShowTarget(finish.Transform, finishTargetTextId, true, true, true, finishTargetSprite, null, true);
        }
    }

    private void HideFinishMarker()
    {
        if (finishMarker is not null)
        {
            CameraTargetManager.HideTarget(finishMarker);
            finishMarker = null;
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // A host leaving the application hands the race on while others can still run it.
        if (!focused && Link.InRoom && state.host == LocalActor && state.RegisteredCount > 1)
        {
            SelectNewRaceHost();
        }
    }
}
