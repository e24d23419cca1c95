/*
 * Leads the raid through a chain of steps. OnMissionStart creates the police car and holds its
 * controls during the countdown shot, then a delayed call to OnPlayerInPoliceCar hands them over,
 * starts the clock and puts the people back in place. OnPlayeReachMissionPlace stops the clock and
 * marks the bandits, and OnBanditDead reveals the bag once the last of them is down; carrying it
 * is left to the base class. banditsKnockedDown and hostile hold the state of the fight, and both
 * are cleared for a new run.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The raid on a drug deal: in a new police car against the clock to the deal, every dealer knocked
/// down (the first knock-down turns the rest hostile), the bag of drugs put into the police car's
/// open trunk and driven to the end zone. Once completed, the start zone and the car's spawn move.
/// </summary>
public class DrugDealMission : ObjectTransportationMission
{
    public Engine.Transform? startTriggerPosAfterComplete;
    public MissionHuman[] bandits = Array.Empty<MissionHuman>();
    public MissionHuman[] policeMans = Array.Empty<MissionHuman>();
    public TransportableObject? bagWithDrugs;
    public string banditTargetTextId = string.Empty;
    public Sprite? banditTargetSprite;

    /// <summary>
    /// Poses read in Awake, before a run can move anyone; PutBack returns people to them.
    /// </summary>
    public readonly Dictionary<MissionHuman, MissionHuman.TransformData> originPos = new();
    public InteractiveThumb? bagThumb;

    private readonly SetupRefusal refusal = new();
    private readonly HashSet<MissionHuman> banditsKnockedDown = new();
    private HostileBandits? hostile;
    private Action<Citizen>? banditDeadHandler;

    /// <summary>Distinct bandits knocked down in this run.</summary>
    public int banditsDead => banditsKnockedDown.Count;

    public bool banditsEngry => hostile?.Angry ?? false;

    /// <summary>The player has control of the police car in this run.</summary>
    public bool PlayerInPoliceCar { get; private set; }

    public string? SetupProblem => refusal.Problem;

    protected override void Awake()
    {
        base.Awake();
        banditDeadHandler = OnBanditDead;
        hostile = new HostileBandits(this, bandits);
        foreach (var human in bandits)
        {
            originPos[human] = new MissionHuman.TransformData(human.Transform);
        }
        foreach (var human in policeMans)
        {
            originPos[human] = new MissionHuman.TransformData(human.Transform);
        }
        // Inactive children are searched as well, because the thumb is hidden until the bandits
        // are down.
        bagThumb = bagWithDrugs.Exists() ? bagWithDrugs.SceneObject.GetComponentInChildren<InteractiveThumb>(includeInactive: true) : null;
        moveMissionPlaceFirst = false;
        // The clock is not left to the capture of objects: OnPlayerInPoliceCar starts it and
        // OnPlayeReachMissionPlace stops it.
        startTimerAtObjectsCaptured = false;
        // Also called here so that a mission completed earlier has its start zone moved as soon as
        // it wakes, not only after another run.
        OnRefreshPoliceMission();
        refusal.Check(this, StaticProblem());
    }

    private string? StaticProblem()
    {
        // The clock stops at the deal, so only the dealers' knock-downs can end such a run.
        if (bandits.Length == 0)
        {
            return "the drug deal has no bandits";
        }
        if (!bagWithDrugs.Exists())
        {
            return "the drug deal has no bag of drugs";
        }
        return null;
    }

    public virtual void OnRefreshPoliceMission()
    {
        if (startTriggerPosAfterComplete is not null && IsCompleted && StartTrigger is not null)
        {
            StartTrigger.SetPositionAndRotation(startTriggerPosAfterComplete.Position, startTriggerPosAfterComplete.Rotation);
        }
    }

    public override Engine.Transform GetPlayerCarSpawn() =>
        IsCompleted && startTriggerPosAfterComplete is not null && startTriggerPosAfterComplete.SceneObject.Exists()
            ? startTriggerPosAfterComplete
            : base.GetPlayerCarSpawn();

    protected override void OnMissionReset()
    {
        base.OnMissionReset();
        if (bagThumb.Exists())
        {
            bagThumb.SceneObject.SetActive(false);
        }
        banditsKnockedDown.Clear();
    }

    protected override IEnumerator OnMissionStart()
    {
        PlayerInPoliceCar = false;
        banditsKnockedDown.Clear();
        // A refused run leaves before base.OnMissionStart, so no car is created and no hostility
        // is touched.
        RunRefused = !refusal.Check(this, StaticProblem());
        if (RunRefused)
        {
            yield break;
        }
        yield return base.OnMissionStart();
        hostile!.StandDown();
        CreatePlayerCar();
        // The controls stay off until the countdown shot is over; OnPlayerInPoliceCar turns them
        // on.
        SetMissionCarControl(false);
        yield return null;
        float shown = ShowMissionCarToCountdownCamera();
        // The delayed call can outlive its run. If run 3 is abandoned and run 4 begins within the
        // delay, the call compares 3 with 4 and does nothing, so it cannot cut short the new
        // countdown.
        int run = RunNumber;
        Core.CoroutineUtility.Do(this, () =>
        {
            if (IsRunning && RunNumber == run)
            {
                OnPlayerInPoliceCar();
            }
        }, shown);
    }

    public virtual void OnPlayerInPoliceCar()
    {
        PlayerInPoliceCar = true;
        SetMissionCarControl(true);
        GiveDrivingCameraBack(false);
        if (missionPlace is not null && missionPlace.SceneObject.Exists())
        {
            ApplyTarget(missionPlace, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
            MarkDestinationTarget(missionPlace, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.CAR, OnPlayeReachMissionPlace);
        }
        StartMissionTimer();
        foreach (var human in bandits)
        {
            PutBack(human);
            // Removed before being added, so a bandit carries the handler once even after several
            // runs.
            human.onDead -= banditDeadHandler;
            human.onDead += banditDeadHandler;
        }
        foreach (var human in policeMans)
        {
            PutBack(human);
        }
        // Without a place to drive to, the deal begins at once. This comes last because the
        // bandits must be back in place and listened to before they are marked.
        if (missionPlace is null || !missionPlace.SceneObject.Exists())
        {
            OnPlayeReachMissionPlace();
        }
    }

    private void PutBack(MissionHuman human)
    {
        if (!human.Exists())
        {
            return;
        }
        // The pose is restored before Refresh, so the person is refreshed at the starting place.
        // Someone with no recorded pose is refreshed where they are.
        if (originPos.TryGetValue(human, out var pose))
        {
            human.Transform.SetPositionAndRotation(pose.position, pose.rotation);
        }
        human.Refresh();
    }

    public override void OnPlayeReachMissionPlace()
    {
        if (!IsRunning)
        {
            return;
        }
        base.OnPlayeReachMissionPlace();
        StopMissionTimer();
        ClearTargets();
        foreach (var bandit in bandits)
        {
            // A bandit knocked down before the player reaches the place gets no marker, since
            // OnBanditDead has already counted him and would not clear a marker added later.
            if (bandit.Exists() && !banditsKnockedDown.Contains(bandit))
            {
                AddTarget(Chest(bandit), banditTargetTextId, true, true, banditTargetSprite, false, true);
            }
        }
    }

    public void OnBanditDead(Citizen citizen)
    {
        // Ignores reports outside a run and citizens who are not among this mission's bandits.
        if (!IsRunning || citizen is not MissionHuman bandit || Array.IndexOf(bandits, bandit) < 0)
        {
            return;
        }
        hostile!.Provoke();
        RemoveTarget(Chest(bandit));
        // A bandit knocked down, up again and down once more is still one bandit.
        if (banditsKnockedDown.Add(bandit) && banditsKnockedDown.Count == bandits.Length && bagThumb.Exists())
        {
            bagThumb.SceneObject.SetActive(true);
            ApplyTarget(bagThumb.Transform, objectTargetTextId, true, true, null, false, true);
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        // Hostility ends and the handlers come off before the base class ends the run, so a late
        // knock-down cannot reach this mission.
        hostile?.StandDown();
        foreach (var bandit in bandits)
        {
            if (bandit.Exists())
            {
                bandit.onDead -= banditDeadHandler;
            }
        }
        yield return base.OnMissionEnd(result);
        // Only a cancelled run gives the driving camera back here, and it does so before the
        // police car is destroyed.
        if (result == MissionResult.CANCEL)
        {
            GiveDrivingCameraBack(true);
        }
        DestroyPlayerCar();
        yield return null;
        // Runs after the base class has ended the mission, so a first completion can move the
        // start zone at once.
        OnRefreshPoliceMission();
    }

    /// <summary>
    /// Falls back to the body's own transform when there is no chest bone. Adding and removing a
    /// marker both go through here, so they name the same transform.
    /// </summary>
    private static Engine.Transform Chest(Citizen citizen) => citizen.GetBoneTransform(HumanBodyBones.Chest) ?? citizen.Transform;
}
