/*
 * Runs an accident call as a chain of callbacks over one drawn scene. OnMissionStart spawns wrecks
 * and bystanders and picks the suspect; entering the police car starts the clock, reaching the
 * place stops it and offers the detain button, and boarding opens the end zone and restarts the
 * clock. Each step checks the state left by the one before, so their order matters. The citizens
 * list carries the death handler that fails the call; OnMissionEnd detaches it and hands the
 * suspect on, and OnMissionDisable clears the remaining spawned objects.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The police call to a car accident: against the clock to one of the accident scenes, where wrecks
/// and bystanders stand; the suspect among them is detained with a screen button, walks to the police
/// car and sits in it, and is driven to the end zone against the clock again. A bystander knocked
/// down fails the call.
/// </summary>
public class CarAccidentMission : PoliceMission
{
    public Engine.Transform? suspectFinalDestination;
    public string humanKilledFailReason = string.Empty;
    public string waitTargetTextId = string.Empty;
    public string detainTargetTextId = string.Empty;

    /// <summary>Templates of the bystanders; the city's pedestrians when empty. The suspect is one carrying a mission character.</summary>
    public List<string> peopleTemplates = new();

    /// <summary>Templates of the wrecks; the city's traffic cars when empty.</summary>
    public List<string> carTemplates = new();

    public CarAccident[] carAccidents = Array.Empty<CarAccident>();
    public CarAccident? accident;
    /// <summary>
    /// Index of the drawn scene in carAccidents; -1 until the first draw.
    /// </summary>
    public int currentAccident = -1;
    public MissionHuman? suspect;
    public readonly List<Citizen> citizens = new();
    public readonly List<TrafficCarV2> trafficCars = new();
    public ButtonThumb? suspectThumb;

    private readonly SetupRefusal refusal = new();
    private MissionPassenger? passenger;
    /// <summary>
    /// One delegate kept for the whole life of the component, so that what is added to each citizen
    /// is exactly what is later removed.
    /// </summary>
    private Action<Citizen>? deadHandler;
    private bool woken;

    /// <summary>The suspect sits in the police car in this run.</summary>
    public bool SuspectInCar { get; private set; }

    public bool SuspectDetained { get; private set; }

    public string? SetupProblem => refusal.Problem;

    protected override void Awake()
    {
        // Only scenes whose own object is active are kept, so a designer can switch one off. This
        // must run before the loop below hides them all, or the filter would find none.
        carAccidents = Array.FindAll(GetComponentsInChildren<CarAccident>(includeInactive: true), a => a.SceneObject.ActiveSelf);
        deadHandler = Citizen_onDead;
        passenger = new MissionPassenger(this);
        base.Awake();
        // Set only after base.Awake, so a refresh raised from inside it sees false and draws
        // nothing unless the mission is already completed.
        woken = true;
        timerAtStart = false;
        foreach (var scene in carAccidents)
        {
            scene.SceneObject.SetActive(false);
        }
        refusal.Check(this, StaticProblem());
    }

    /// <summary>
    /// Returns the first problem found in the scene data, or null when the mission can run. A
    /// single scene without bystanders refuses the whole mission, because the draw could land on
    /// it.
    /// </summary>
    private string? StaticProblem()
    {
        if (carAccidents.Length == 0)
        {
            return "it has no accident scene";
        }
        foreach (var scene in carAccidents)
        {
            if (scene.peoples.Length == 0)
            {
                return "the accident scene " + scene.SceneObject.Name + " has no bystander to detain";
            }
        }
        return null;
    }

    public override void OnRefreshPoliceMission()
    {
        // Before the first completion nothing shows which scene comes next, so the draw waits for the
        // start: a draw while the scene loads would shift every seeded draw the city makes after it.
        if (IsCompleted || woken)
        {
            DrawAccident();
        }
        base.OnRefreshPoliceMission();
    }

    private void DrawAccident()
    {
        if (carAccidents.Length == 0)
        {
            return;
        }
        // The result indexes the array directly, so the upper bound has to be exclusive: three
        // scenes give 0, 1 or 2.
        currentAccident = Rng.Range(0, carAccidents.Length);
        accident = carAccidents[currentAccident];
        // Only a completed mission moves its start place to the drawn scene; until then the start
        // stays where it was set up.
        if (IsCompleted)
        {
            startTriggerPosAfterComplete = accident.trigger;
        }
        // Copied before any StartMissionTimer call, so each scene brings its own time allowance.
        missionTime = accident.missionTime;
    }

    protected override IEnumerator OnMissionStart()
    {
        SuspectInCar = false;
        SuspectDetained = false;
        suspect = null;
        // Checked again on each start; Check's result is negated, so a reported problem refuses
        // the run before anything is spawned.
        RunRefused = !refusal.Check(this, StaticProblem());
        if (RunRefused)
        {
            yield break;
        }
        // A scene drawn by an earlier refresh is kept, since the start place may already have been
        // moved to match it.
        if (accident is null)
        {
            DrawAccident();
        }
        yield return base.OnMissionStart();
        // The seat is checked before the wrecks and bystanders are loaded, so a car without room
        // for the suspect refuses the run with none of them in the world.
        if (MissionPlayerCar?.behaviour is not { } car || car.FreeSitPlace is null)
        {
            RunRefused = !refusal.Check(this, "the police car has no free seat for the suspect");
            yield break;
        }
        // The end zone stays shut until OnSuspectInTheCar opens it, so the player cannot finish
        // without the suspect.
        if (EndTrigger is not null)
        {
            EndTrigger.SceneObject.SetActive(false);
        }
        var scene = accident!;
        var settings = CityLifeSettings.Instance;
        foreach (var spot in scene.cars)
        {
            // A template is drawn separately for each spot; with neither own templates nor city
            // settings the path is null and the spot stays empty.
            string? path = carTemplates.Count > 0 ? carTemplates.GetRandom() : settings?.trafficConfig.RandomTemplateName;
            if (string.IsNullOrEmpty(path))
            {
                continue;
            }
            var loader = new ResourcesInstantiationHelper(path);
            yield return loader.LoadAndInstantiateAsync(Transform, spot.Position, spot.Rotation);
            if (loader.instance?.GetComponent<TrafficCarV2>() is { } wreck)
            {
                wreck.Reset();
                trafficCars.Add(wreck);
            }
        }
        var candidates = new List<MissionHuman>();
        foreach (var spot in scene.peoples)
        {
            string? path = peopleTemplates.Count > 0 ? peopleTemplates.GetRandom() : settings?.citizenConfig.RandomTemplateName;
            if (string.IsNullOrEmpty(path))
            {
                continue;
            }
            var loader = new ResourcesInstantiationHelper(path);
            yield return loader.LoadAndInstantiateAsync(Transform, spot.Position, spot.Rotation);
            if (loader.instance?.GetComponent<Citizen>() is not { } citizen)
            {
                continue;
            }
            citizen.Refresh();
            // Bystanders stand at their spots; only the chosen suspect is made walkable again,
            // further down.
            citizen.walkable = false;
            citizens.Add(citizen);
            citizen.onDead += deadHandler;
            // Only bystanders that are MissionHuman can be the suspect: if two of five are, the
            // draw is between those two.
            if (citizen is MissionHuman human)
            {
                candidates.Add(human);
            }
        }
        suspect = candidates.GetRandom();
        if (suspect is null)
        {
            RunRefused = !refusal.Check(this, "no bystander of the accident carries a mission character");
            yield break;
        }
        if (settings is not null)
        {
            suspect.SetWalkableArea(settings.allWalkableAreas);
        }
        suspect.walkable = true;
        // Shown last, once the wrecks and people are in place, so the scene does not appear half
        // built.
        scene.SceneObject.SetActive(true);
    }

    public override void OnPlayerInPoliceCar()
    {
        base.OnPlayerInPoliceCar();
        var place = accident?.missionPlace;
        // Without a place to drive to, the arrival step runs at once and the clock is not started.
        if (place is null || !place.SceneObject.Exists())
        {
            OnPlayeReachMissionPlace();
            return;
        }
        ApplyTarget(place, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        MarkDestinationTarget(place, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.CAR, OnPlayeReachMissionPlace);
        StartMissionTimer();
    }

    public override void OnPlayeReachMissionPlace()
    {
        // Arrival counts once per suspect: after the detention a repeated call must not bring the
        // button back.
        if (!IsRunning || suspect is null || SuspectDetained)
        {
            return;
        }
        ClearTargets();
        var chest = Chest(suspect);
        ApplyTarget(chest, detainTargetTextId, true, true, null, false, true);
        if (thumbPrefab is not null)
        {
            // Parented to the chest, so the button moves with the suspect.
            var button = World.Instantiate(thumbPrefab, chest.Position, chest.Rotation, chest);
            suspectThumb = button.GetComponent<ButtonThumb>();
            if (suspectThumb is not null)
            {
                // Clears listeners the button may already carry, so that one press leads to one
                // detention call.
                suspectThumb.onClick.RemoveAllListeners();
                suspectThumb.onClick.AddListener(OnSuspectDetained);
            }
        }
        // Detaining and walking to the car are untimed; the clock starts again in
        // OnSuspectInTheCar.
        StopMissionTimer();
    }

    /// <summary>The detain button: the suspect walks to the police car.</summary>
    public void OnSuspectDetained()
    {
        if (!IsRunning || suspect is null || SuspectDetained)
        {
            return;
        }
        // Set before the boarding begins, so a second press falls out at the guard above.
        SuspectDetained = true;
        if (suspectThumb.Exists())
        {
            World.Destroy(suspectThumb.SceneObject);
        }
        suspectThumb = null;
        if (MissionPlayerCar?.behaviour is not { } car)
        {
            return;
        }
        ApplyTarget(Chest(suspect), waitTargetTextId, true, false, null, false, true);
        // Board reports twice: on arrival at the car, which clears the waiting target, and once
        // seated, which opens the last leg.
        passenger!.Board(suspect, car, OnSuspectArrived, (_, _) => OnSuspectInTheCar());
    }

    private void OnSuspectArrived(MissionHuman human)
    {
        // From here on the suspect's own knock-down no longer counts.
        human.Refresh();
        ClearTargets();
    }

    private void OnSuspectInTheCar()
    {
        SuspectInCar = true;
        if (EndTrigger is not null)
        {
            EndTrigger.SceneObject.SetActive(true);
        }
        ApplyTarget(EndTrigger, destinationTargetTextId, true, true, null, false, true);
        StartMissionTimer();
    }

    public void Citizen_onDead(Citizen citizen)
    {
        // Deaths count only during a run. After the first one finishes the mission, the deaths
        // that follow change neither the reason nor the result.
        if (Finished || !Started)
        {
            return;
        }
        if (!string.IsNullOrEmpty(humanKilledFailReason) && ui.Exists())
        {
            ui.SetFailReasonText(humanKilledFailReason, true);
        }
        FinishMission(MissionResult.FAILURE);
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        // Boarding is stopped before the base ending yields, so its callbacks do not reopen the
        // end zone or restart the clock while the mission closes.
        passenger?.Stop();
        yield return base.OnMissionEnd(result);
        foreach (var citizen in citizens)
        {
            // The suspect is in this list too and must be detached here, because OnMissionDisable
            // passes over him.
            if (citizen.Exists())
            {
                citizen.onDead -= deadHandler;
            }
        }
        if (suspect.Exists())
        {
            // The result decides how he is sent off: the last argument is true only on success.
            MissionPassenger.SendAway(suspect, Transform, suspectFinalDestination, result == MissionResult.SUCCESS);
        }
        yield return null;
        DestroyPlayerCar();
        yield return null;
    }

    protected override void OnMissionDisable()
    {
        foreach (var citizen in citizens)
        {
            // The suspect was handed to SendAway and is not destroyed with the others. The handler
            // is removed again for citizens that never went through OnMissionEnd; a second removal
            // does nothing.
            if (citizen.Exists() && citizen != suspect)
            {
                citizen.onDead -= deadHandler;
                PrefabPool.Destroy(citizen.SceneObject);
            }
        }
        foreach (var car in trafficCars)
        {
            if (car.Exists())
            {
                PrefabPool.Destroy(car.SceneObject);
            }
        }
        foreach (var scene in carAccidents)
        {
            if (scene.Exists())
            {
                scene.SceneObject.SetActive(false);
            }
        }
        citizens.Clear();
        trafficCars.Clear();
    }

    /// <summary>
    /// Falls back to the citizen's own transform when the model has no chest bone, so targets and
    /// the button have something to attach to.
    /// </summary>
    private static Engine.Transform Chest(Citizen citizen) => citizen.GetBoneTransform(HumanBodyBones.Chest) ?? citizen.Transform;
}
