/*
 * Runs taxi rides as timed missions. RefreshPositions draws a pick-up and a drop-off stand and
 * sets fare, time limit and zones from them; starting the mission then loads the clients and
 * assigns each a seat in sitPlaces. A zone report stops the car, and OnCarStopped reads
 * IsClientsTaken to decide whether that stop boards the clients or finishes the ride. The client
 * whose arrival fills the car opens the drop-off zone and starts the timer. OnMissionEnd hands the
 * clients over to the city and schedules the next draw, so clients and sitPlaces last for one
 * ride.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// Taxi rides in the player's own car: clients wait at a stand near the player and ride to another
/// stand 200 to 500 m away. The fare and the time limit follow from the straight distance; a client
/// knocked down fails the ride. After a successful ride the next is offered at once.
/// </summary>
public class TaxiMission : TimedMission
{
    public enum FailureReason
    {
        TIME_OVER = 0,
        CLIENT_DEAD = 1,
    }

    public const float MIN_DISTANCE_TO_FIND_CLIENT = 200f;
    /// <summary>
    /// Serves twice: as the upper limit of a ride's length and as the radius around the camera in
    /// which a pick-up stand counts as near.
    /// </summary>
    public const float MAX_DISTANCE_TO_FIND_CLIENT = 500f;

    /// <summary>Random draws of a destination before giving up on stands that all coincide with the pick-up.</summary>
    private const int MAX_DESTINATION_DRAWS = 64;

    public int costPerKM = 100;
    /// <summary>
    /// Time limit per kilometre of straight distance. With the defaults, stands 250 m apart give
    /// 0.25 * 120 = 30 for the limit and 0.25 * 100 = 25 for the fare.
    /// </summary>
    public float timePerKM = 120f;
    public Engine.Transform? tripStartTrigger;
    public Engine.Transform? tripEndTrigger;
    public string takeClientsTargetTextId = string.Empty;
    public string waitClientTargetTextId = string.Empty;

    /// <summary>Templates of the clients; the city's pedestrian templates when empty.</summary>
    public List<string> clientTemplates = new();

    public readonly List<MissionHuman> clients = new();
    /// <summary>
    /// The seat assigned to each client at the start of the ride. The seat itself stays free until
    /// the client reaches the car; a client without an entry is not sent to it.
    /// </summary>
    public readonly Dictionary<MissionHuman, SitPlace> sitPlaces = new();

    /// <summary>
    /// Meaningful only after a failed ride. Each start resets it to TIME_OVER, and it is set before
    /// the mission is finished so that code run by the ending can read it.
    /// </summary>
    public FailureReason failureReason = FailureReason.TIME_OVER;

    private TaxiPosition[] positions = Array.Empty<TaxiPosition>();
    /// <summary>
    /// Where the start zone stood when a ride was last drawn on entering it; compared exactly in
    /// OnPlayerInMissionTrigger.
    /// </summary>
    private Vector3 lastTriggerPosition;
    private bool tripStarted;
    /// <summary>
    /// Made once in Awake and shared by the clients, so the same delegate is attached in
    /// CreateClientsAsync and detached in OnMissionEnd.
    /// </summary>
    private Action<Citizen, Vector3>? reachHandler;
    private Action<Citizen>? deadHandler;

    public int Reward { get; set; }

    /// <summary>
    /// Turns true when boarding begins, not when the clients are seated. From then on a stop of the
    /// car means the end of the ride.
    /// </summary>
    public bool IsClientsTaken { get; set; }

    /// <summary>
    /// Null until the first RefreshPositions, as is EndPosition; a mission with fewer than two
    /// stands leaves both null.
    /// </summary>
    public TaxiPosition? StartPosition { get; private set; }

    public TaxiPosition? EndPosition { get; private set; }

    public bool TripStarted => tripStarted;

    public IReadOnlyList<TaxiPosition> Positions => positions;

    /// <summary>A ride needs a destination other than its pick-up.</summary>
    public bool HasEnoughStands => positions.Length >= 2;

    protected override void Awake()
    {
        // Switched on below the mission, whether or not the mission's own object is on yet.
        positions = Array.FindAll(GetComponentsInChildren<TaxiPosition>(includeInactive: true), IsSwitchedOnBelowMission);
        reachHandler = OnClientReachDestination;
        deadHandler = OnClientDead;
        base.Awake();
        TimerUpdateTime = 0.5f;
        if (!HasEnoughStands)
        {
            Engine.Log.Warning("Taxi mission " + missionID + " has " + positions.Length + " stand(s); it needs two and is not offered.");
        }
    }

    private bool IsSwitchedOnBelowMission(Component component)
    {
        // Climbs from the stand to just below the mission and leaves the mission's own switch out.
        // One parent switched off on the way drops the stand.
        for (var t = component.Transform; t is not null && t != Transform; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    public override int GetReward() => Reward;

    /// <summary>
    /// The fare is fixed when the ride is drawn; the time used does not reduce it.
    /// </summary>
    public override int GetFinalReward() => Reward;

    /// <summary>Prepares a ride: the stands, the fare, the time limit and the zones.</summary>
    public void RefreshPositions()
    {
        if (!HasEnoughStands)
        {
            return;
        }
        var camera = StaticCamera.Position;
        // Clients wait only where a stand has spots for them; a stand without is a destination only.
        var pickUps = Array.FindAll(positions, p => p.clients.Length > 0);
        // With no waiting spots anywhere, any stand may be the pick-up, so a start can still be
        // chosen.
        if (pickUps.Length == 0)
        {
            pickUps = positions;
        }
        var near = new List<TaxiPosition>();
        foreach (var stand in pickUps)
        {
            if (Vector3.Distance(stand.TriggerPosition, camera) < MAX_DISTANCE_TO_FIND_CLIENT)
            {
                near.Add(stand);
            }
        }
        // A stand near the camera is preferred; with none in range, any pick-up will do, however
        // far away.
        var start = (near.Count > 0 ? near.GetRandom() : pickUps.GetRandom())!;
        var far = new List<TaxiPosition>();
        foreach (var stand in positions)
        {
            float d = Vector3.Distance(stand.TriggerPosition, start.TriggerPosition);
            // Both limits are exclusive: a stand exactly 200 m or 500 m from the start is not
            // taken.
            if (stand != start && d > MIN_DISTANCE_TO_FIND_CLIENT && d < MAX_DISTANCE_TO_FIND_CLIENT)
            {
                far.Add(stand);
            }
        }
        var end = far.GetRandom();
        // Reached with no destination only when no stand lies in range. The draws then ignore
        // distance, so such a ride may be shorter than 200 m or longer than 500 m.
        for (int draw = 0; end is null && draw < MAX_DESTINATION_DRAWS; draw++)
        {
            var drawn = positions.GetRandom()!;
            end = drawn != start ? drawn : null;
        }
        // Stands listed twice could defeat the draws; the first other stand always does.
        end ??= Array.Find(positions, p => p != start) ?? start;
        StartPosition = start;
        EndPosition = end;
        float km = Vector3.Distance(start.TriggerPosition, end.TriggerPosition) / 1000f;
        missionTime = km * timePerKM;
        // The cast drops the fraction: 333 m at 100 per kilometre comes to 33.3 and pays 33.
        Reward = (int)(km * costPerKM);
        if (tripStartTrigger is not null)
        {
            tripStartTrigger.Position = start.TriggerPosition;
        }
        if (tripEndTrigger is not null)
        {
            tripEndTrigger.Position = end.TriggerPosition;
        }
    }

    /// <summary>Prepares a ride and offers it at once, with the enter dialog open.</summary>
    public void RefreshPositionsAndShowUI()
    {
        // The new stands and fare must be in place before the dialog opens for them. Without a
        // display or a start zone the ride is still prepared, only not shown.
        RefreshPositions();
        // The ride just finished would lock the job; the next one is offered without waiting.
        ForceReset();
        if (ui.Exists() && StartTrigger is not null && StartTrigger.SceneObject.GetComponent<MissionTrigger>() is { } zone)
        {
            ui.DetachMission();
            ui.OnPlayerInMissionTrigger(this, zone.type, true, true);
        }
    }

    public override void OnPlayerInMissionTrigger(MissionTrigger trigger, bool inTrigger)
    {
        // Returning before the base call is what keeps a mission with too few stands from being
        // offered.
        if (!HasEnoughStands)
        {
            return;
        }
        // Driving out of an unmoved start zone and back in keeps the ride already drawn, so the
        // fare cannot be rerolled that way.
        if (inTrigger && trigger.type == MissionTrigger.Type.START && trigger.Transform.Position != lastTriggerPosition)
        {
            RefreshPositions();
            lastTriggerPosition = trigger.Transform.Position;
        }
        base.OnPlayerInMissionTrigger(trigger, inTrigger);
    }

    protected override IEnumerator OnMissionStart()
    {
        tripStarted = false;
        failureReason = FailureReason.TIME_OVER;
        yield return base.OnMissionStart();
        yield return CreateClientsAsync();
        IsClientsTaken = false;
        // Switched on only after the clients are loaded, because boarding works on whatever the
        // clients list holds when the car stops.
        SetZoneActive(tripStartTrigger, true);
        SetZoneActive(tripEndTrigger, false);
        RefreshTargets();
    }

    /// <summary>How many clients a stand with <paramref name="spots"/> waiting spots sends: 1 to spots − 1, or 1 for a single spot.</summary>
    public static int ClientCount(int spots) => spots <= 2 ? 1 : Rng.Range(1, spots);

    public IEnumerator CreateClientsAsync()
    {
        var car = gameController?.CurrentCar?.behaviour;
        var start = StartPosition;
        if (car is null || start is null || start.clients.Length == 0)
        {
            Log("No car or no client spot for the ride");
            yield break;
        }
        int seats = car.FreeSitPlaces;
        int n = ClientCount(start.clients.Length);
        var settings = CityLifeSettings.Instance;
        // ClientCount never exceeds the number of spots, so the index stays in range, and the
        // second bound keeps to the free seats. Five spots draw 1 to 4 clients; with two seats
        // free, at most two are made.
        for (int i = 0; i < n && i < seats; i++)
        {
            string? path = clientTemplates.Count > 0 ? clientTemplates.GetRandom() : settings?.citizenConfig.RandomTemplateName;
            if (string.IsNullOrEmpty(path))
            {
                Engine.Log.Error("Taxi mission " + missionID + ": no client template to load.");
                yield break;
            }
            var spot = start.clients[i];
            var helper = new ResourcesInstantiationHelper(path);
            yield return helper.LoadAndInstantiateAsync(Transform, spot.Position, spot.Rotation);
            var human = helper.instance?.GetComponent<MissionHuman>();
            if (human is null)
            {
                // An instance without a mission character is removed at once, or it would stay at
                // the stand unmanaged. The ride goes on with one client fewer.
                if (helper.instance is { } made)
                {
                    Engine.Log.Error("Taxi mission " + missionID + ": the client template " + path + " has no mission character.");
                    World.Destroy(made);
                }
                continue;
            }
            human.walkable = true;
            human.Refresh();
            if (settings is not null)
            {
                human.SetWalkableArea(settings.allWalkableAreas);
            }
            human.onReachDestination += reachHandler;
            human.onDead += deadHandler;
            clients.Add(human);
        }
        // Seats are occupied for a moment only so that FreeSitPlace gives a different one to each
        // client: the first gets A, and with A occupied the second gets B. Both are then freed,
        // since nobody has boarded yet; OnClientReachDestination occupies them for good.
        var taken = new List<SitPlace>();
        foreach (var client in clients)
        {
            var seat = car.FreeSitPlace;
            if (seat is null)
            {
                break;
            }
            seat.Occupy();
            taken.Add(seat);
            sitPlaces[client] = seat;
        }
        foreach (var seat in taken)
        {
            seat.Free();
        }
    }

    public void RefreshTargets()
    {
        ClearTargets();
        if (IsClientsTaken)
        {
            ApplyTarget(tripEndTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        }
        else
        {
            ApplyTarget(tripStartTrigger, takeClientsTargetTextId, true, true, destinationTargetSprite, false, true);
        }
    }

    /// <summary>The pick-up (START) or drop-off (FINISH) zone reports the player's car.</summary>
    public void OnPlayerInTaxiMissionTrigger(MissionTrigger.Type type, bool inTrigger)
    {
        if (!inTrigger)
        {
            return;
        }
        // The zone goes off at the first report, so the same arrival cannot start a second stop.
        // Any type other than START counts as the drop-off.
        SetZoneActive(type == MissionTrigger.Type.START ? tripStartTrigger : tripEndTrigger, false);
        var car = gameController?.CurrentCar?.controller;
        if (car is null)
        {
            OnCarStopped();
            return;
        }
        // The car stops some time later. Comparing run numbers then keeps a stop begun in one run
        // from boarding or finishing another.
        int run = RunNumber;
        CarBehaviour.StopCar(car, 1f, _ =>
        {
            if (RunNumber == run)
            {
                OnCarStopped();
            }
        });
    }

    private void OnCarStopped()
    {
        Log("Car stopped");
        // Covers a ride that ended, for example by a client's death, while the car was still
        // braking.
        if (!IsRunning)
        {
            return;
        }
        if (IsClientsTaken)
        {
            FinishMission(MissionResult.SUCCESS);
            return;
        }
        ClearTargets();
        TakeClients();
    }

    public void TakeClients()
    {
        Log("Taking clients");
        IsClientsTaken = true;
        foreach (var client in clients)
        {
            if (!sitPlaces.TryGetValue(client, out var seat))
            {
                continue;
            }
            // Falls back to the client's root when there is no chest bone.
            // OnClientReachDestination must choose the same transform, or the marker added here
            // would not be the one removed there.
            var chest = client.GetBoneTransform(HumanBodyBones.Chest) ?? client.Transform;
            AddTarget(chest, waitClientTargetTextId, true, false, null, false, true);
            if (client.agent.Exists())
            {
                client.agent.Enabled = true;
            }
            if (client.agent.Exists() && client.agent.isOnGraph)
            {
                client.MoveToPosition(seat.EnterPosition);
            }
            else
            {
                // Off the walk graph a client cannot walk; it steps to its door rather than hold the ride.
                client.Transform.Position = seat.EnterPosition;
                // No walk means no arrival event, so the arrival is reported by hand and boarding
                // continues along the same path.
                OnClientReachDestination(client, seat.EnterPosition);
            }
        }
        if (clients.Count == 0)
        {
            Log("No client can ride in this car");
        }
    }

    private void OnClientReachDestination(Citizen citizen, Vector3 destination)
    {
        // Arrivals count only for a client of this running ride who has an assigned seat and is
        // not yet in the car, so a repeated event cannot seat anyone twice.
        if (citizen is not MissionHuman client || !IsRunning || !clients.Contains(client) || client.IsInCar
            || !sitPlaces.TryGetValue(client, out var seat))
        {
            return;
        }
        var chest = client.GetBoneTransform(HumanBodyBones.Chest) ?? client.Transform;
        RemoveTarget(chest);
        seat.Occupy();
        client.SitInCar(seat);
        // Waits for the whole party: with three clients, the first two arrivals return here and
        // the third starts the trip.
        foreach (var other in clients)
        {
            if (!other.IsInCar)
            {
                return;
            }
        }
        if (tripStarted)
        {
            return;
        }
        tripStarted = true;
        SetZoneActive(tripEndTrigger, true);
        StartMissionTimer();
        ApplyTarget(tripEndTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
    }

    private void OnClientDead(Citizen citizen)
    {
        // Detaches itself so that one death is handled once. A death at any point of a running
        // ride, boarding included, fails it.
        citizen.onDead -= deadHandler;
        if (!IsRunning)
        {
            return;
        }
        failureReason = FailureReason.CLIENT_DEAD;
        FinishMission(MissionResult.FAILURE);
    }

    protected override void OnTimerEnd()
    {
        failureReason = FailureReason.TIME_OVER;
        base.OnTimerEnd();
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        ClearTargets();
        SetZoneActive(tripStartTrigger, false);
        SetZoneActive(tripEndTrigger, false);
        var settings = CityLifeSettings.Instance;
        var spots = EndPosition?.clients ?? Array.Empty<Engine.Transform>();
        foreach (var client in clients)
        {
            if (!client.Exists())
            {
                continue;
            }
            // Both handlers go before the client is sent walking again, so later arrivals or
            // deaths in the city no longer reach this mission.
            client.onDead -= deadHandler;
            client.onReachDestination -= reachHandler;
            if (client.IsInCar)
            {
                client.SitPlace?.Free();
                client.GetOutFromCar(Transform);
            }
            if (result == MissionResult.SUCCESS && spots.Length > 0)
            {
                var walkTo = spots.GetRandom()!.Position;
                // Works for one arrival only. Left attached, it would add the client to the city
                // again at each later stop of its walk. It is attached before the move begins so
                // that an immediate arrival is not missed.
                void Arrived(Citizen c, Vector3 _)
                {
                    c.onReachDestination -= Arrived;
                    BecomePedestrian(c, settings);
                }
                client.onReachDestination += Arrived;
                client.MoveToPosition(walkTo);
            }
            else
            {
                // After a failure, or at a destination without spots, the client joins the city
                // where it stands.
                BecomePedestrian(client, settings);
            }
        }
        clients.Clear();
        sitPlaces.Clear();
        float delay = ui is TaxiMissionUI taxiUI ? taxiUI.showEnterDialogDelay : TaxiMissionUI.DEFAULT_ENTER_DIALOG_DELAY;
        // A success opens the dialog for the next ride; a failure only prepares one, which the
        // player must go and fetch at the start zone.
        Invoke(result == MissionResult.SUCCESS ? nameof(RefreshPositionsAndShowUI) : nameof(RefreshPositions), delay);
    }

    private static void BecomePedestrian(Citizen citizen, CityLifeSettings? settings)
    {
        // The client may have been destroyed on its walk, since this can run long after the ride
        // ended.
        if (!citizen.Exists())
        {
            return;
        }
        citizen.Refresh();
        if (settings is not null)
        {
            citizen.SetWalkableArea(settings.citizenConfig.navMeshAgentConfig.walkableMask);
        }
        CityLifeController.Instance?.AddCitizen(citizen);
    }

    protected override void OnMissionReset()
    {
        SetZoneActive(tripStartTrigger, false);
        SetZoneActive(tripEndTrigger, false);
        tripStarted = false;
    }

    protected override void OnMissionDisable()
    {
        SetZoneActive(tripStartTrigger, false);
        SetZoneActive(tripEndTrigger, false);
    }

    private static void SetZoneActive(Engine.Transform? zone, bool active)
    {
        // An unassigned zone, or one whose object is gone, is passed over, so callers need no
        // checks of their own.
        if (zone is not null && zone.SceneObject.Exists())
        {
            zone.SceneObject.SetActive(active);
        }
    }
}
