/*
 * Stages a hostage rescue as a chain of coroutines and events. Awake collects the active hostage
 * places and builds the helpers, a reset draws one place, and OnMissionStart spawns the people and
 * cars there and hooks the knock-down events. Events then carry the run: arrival stops the clock
 * and marks the bandits, the last distinct knock-down puts a button on the hostage, the button
 * sends the hostage to the car, and boarding opens the end zone. OnMissionEnd clears the run's
 * objects and lists for the next one. A problem found while starting sets RunRefused, with the
 * reason kept in SetupRefusal.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// Bandits hold a hostage beside their cars: the player drives there against the clock, knocks every
/// bandit down (the first knock-down turns the rest hostile), frees the hostage with a screen button,
/// waits until the hostage sits in the police car and drives to the end zone. The hostage knocked
/// down fails the mission.
/// </summary>
public class ReleaseHostageMission : PoliceMission
{
    public Engine.Transform? hostageEndDestination;
    public string hostageDeadFailReasonText = string.Empty;
    public ObjectTemplate[] banditPrefabs = Array.Empty<ObjectTemplate>();
    public ObjectTemplate? banditCarPrefab;
    public Sprite? neutralizeTargetSprite;
    public string neutralizeTargetTextId = string.Empty;
    public string releaseTargetTextId = string.Empty;
    public string waitTargetTextId = string.Empty;

    /// <summary>Templates of the hostage; the city's pedestrians when empty. It must carry a mission character.</summary>
    public List<string> hostageTemplates = new();

    public MissionHuman? hostage;
    /// <summary>
    /// Passed to HostileBandits once, in Awake, while still empty; runs fill it and clear it and
    /// never put another list in its place.
    /// </summary>
    public readonly List<MissionHuman> bandits = new();
    public readonly List<SceneObject> cars = new();
    public CapturedHostagePlace[] hostagePlaces = Array.Empty<CapturedHostagePlace>();
    public CapturedHostagePlace? place;
    public bool hostageReleased;
    public bool hostageInCar;
    public ButtonThumb? thumb;

    private readonly SetupRefusal refusal = new();
    private readonly HashSet<MissionHuman> banditsDown = new();
    private HostileBandits? hostile;
    private MissionPassenger? passenger;
    private Action<Citizen>? banditDeadHandler;
    /// <summary>
    /// Held in a field so that OnMissionEnd removes the same delegate that OnMissionStart added.
    /// </summary>
    private Action<Citizen>? hostageDeadHandler;

    public bool banditsEngry => hostile?.Angry ?? false;

    /// <summary>Distinct bandits knocked down in this run.</summary>
    public int BanditsDown => banditsDown.Count;

    public string? SetupProblem => refusal.Problem;

    protected override void Awake()
    {
        // The filter looks at a place's own switch, so a place under an inactive parent still
        // counts, while one switched off itself is left out of the draw.
        hostagePlaces = Array.FindAll(GetComponentsInChildren<CapturedHostagePlace>(includeInactive: true), p => p.SceneObject.ActiveSelf);
        hostile = new HostileBandits(this, bandits);
        passenger = new MissionPassenger(this);
        banditDeadHandler = OnBanditDead;
        hostageDeadHandler = Hostage_onDead;
        base.Awake();
        moveMissionPlaceFirst = false;
        // Checking here reports a broken scene on load; OnMissionStart checks again, and
        // SetupRefusal does not log the same text twice in a row.
        refusal.Check(this, StaticProblem());
    }

    /// <summary>
    /// Returns the first problem found, or null. The text is the tail of a sentence that
    /// SetupRefusal completes, as in "Mission 7 cannot run: it has no bandit template." Templates
    /// that lack a character show up only once spawned, so OnMissionStart tests for those.
    /// </summary>
    private string? StaticProblem()
    {
        if (hostagePlaces.Length == 0)
        {
            return "it has no hostage place";
        }
        foreach (var spot in hostagePlaces)
        {
            if (spot.hostage is null)
            {
                return "the hostage place " + spot.SceneObject.Name + " has no spot for the hostage";
            }
            // The clock stops on arrival, so only the bandits' knock-downs can end such a run.
            if (spot.bandits.Length == 0)
            {
                return "the hostage place " + spot.SceneObject.Name + " has no bandits";
            }
        }
        if (banditPrefabs.Length == 0)
        {
            return "it has no bandit template";
        }
        return null;
    }

    protected override void OnMissionReset()
    {
        base.OnMissionReset();
        // OnMissionStart spawns at the place drawn here, so a reset has to come before a start;
        // with no place drawn the run is refused. The same place becomes missionPlace, which keeps
        // the player's goal and the spawn spot together.
        place = hostagePlaces.GetRandom();
        if (place is not null)
        {
            missionPlace = place.Transform;
        }
    }

    protected override IEnumerator OnMissionStart()
    {
        hostageReleased = false;
        hostageInCar = false;
        banditsDown.Clear();
        // Check returns true for a sound set-up, hence the negation.
        RunRefused = !refusal.Check(this, StaticProblem());
        if (RunRefused || place is null)
        {
            RunRefused = true;
            yield break;
        }
        yield return base.OnMissionStart();
        // The end zone opens only once the hostage sits in the car.
        if (EndTrigger is not null)
        {
            EndTrigger.SceneObject.SetActive(false);
        }
        // Spawning takes several frames; the hostage and the bandit count can be judged only after
        // this routine has ended.
        yield return CreatePeopleAndCars(place);
        if (hostage is null)
        {
            RunRefused = !refusal.Check(this, "the hostage template carries no mission character");
            yield break;
        }
        // A spot adds no bandit when its template lacks a MissionHuman: three spots with one such
        // template leave a count of 2, and the run is refused.
        if (bandits.Count < place.bandits.Length)
        {
            RunRefused = !refusal.Check(this, "a bandit template carries no mission character");
            yield break;
        }
        // Handlers are attached after both checks, so a run refused above leaves no subscriptions
        // behind.
        foreach (var bandit in bandits)
        {
            bandit.onDead += banditDeadHandler;
        }
        hostage.onDead += hostageDeadHandler;
        hostile!.StandDown();
    }

    /// <summary>
    /// Fills hostage, bandits and cars, pausing a frame between objects to spread the cost. It
    /// reports no failure itself: a null hostage or a short bandit list is what OnMissionStart
    /// reads afterwards.
    /// </summary>
    private IEnumerator CreatePeopleAndCars(CapturedHostagePlace spot)
    {
        var settings = CityLifeSettings.Instance;
        // The mission's own templates come first, then the city's settings. With neither, the path
        // is null, no hostage is made and the run is refused.
        string? path = hostageTemplates.Count > 0 ? hostageTemplates.GetRandom() : settings?.citizenConfig.RandomTemplateName;
        if (!string.IsNullOrEmpty(path))
        {
            var loader = new ResourcesInstantiationHelper(path);
            // The hostage spot cannot be null here, because StaticProblem has already refused a
            // scene with such a place.
            yield return loader.LoadAndInstantiateAsync(Transform, spot.hostage!.Position, spot.hostage.Rotation);
            hostage = loader.instance?.GetComponent<MissionHuman>();
            if (hostage is null && loader.instance is { } made)
            {
                // An instance without a MissionHuman is never stored in hostage, so OnMissionEnd
                // could not find it; it has to be destroyed here.
                World.Destroy(made);
            }
            else if (hostage is not null)
            {
                hostage.Refresh();
                if (settings is not null)
                {
                    hostage.SetWalkableArea(settings.allWalkableAreas);
                }
            }
            yield return null;
        }
        foreach (var at in spot.bandits)
        {
            var made = World.Instantiate(banditPrefabs.GetRandom()!, at.Position, at.Rotation, Transform);
            if (made.GetComponent<MissionHuman>() is { } bandit)
            {
                bandit.Refresh();
                bandit.walkable = false;
                bandits.Add(bandit);
            }
            else
            {
                World.Destroy(made);
            }
            yield return null;
        }
        if (banditCarPrefab is not null)
        {
            foreach (var at in spot.cars)
            {
                cars.Add(World.Instantiate(banditCarPrefab, at.Position, at.Rotation, Transform));
                yield return null;
            }
        }
    }

    public override void OnPlayerInPoliceCar()
    {
        base.OnPlayerInPoliceCar();
        MarkMissionPlaceTarget();
        // The clock runs from entering the car until OnPlayeReachMissionPlace stops it, so the
        // limit covers the drive and not the fight.
        StartMissionTimer();
    }

    public override void OnPlayeReachMissionPlace()
    {
        if (!IsRunning)
        {
            return;
        }
        ClearTargets();
        foreach (var bandit in bandits)
        {
            // A bandit knocked down before the player arrives gets no marker, since the
            // RemoveTarget call meant for him has already run.
            if (bandit.Exists() && !banditsDown.Contains(bandit))
            {
                AddTarget(Chest(bandit), neutralizeTargetTextId, true, true, neutralizeTargetSprite, false, true);
            }
        }
        StopMissionTimer();
    }

    public void OnBanditDead(Citizen citizen)
    {
        // The list test keeps out any citizen who is not one of this run's bandits.
        if (!IsRunning || citizen is not MissionHuman bandit || !bandits.Contains(bandit))
        {
            return;
        }
        hostile!.Provoke();
        RemoveTarget(Chest(bandit));
        // A bandit knocked down twice counts once.
        if (banditsDown.Add(bandit) && banditsDown.Count == bandits.Count)
        {
            // Add returns false for a repeat, so with three bandits this is reached on the third
            // distinct knock-down and not again.
            OnAllBanditsNeutralized();
        }
    }

    private void OnAllBanditsNeutralized()
    {
        if (hostage is null || thumbPrefab is null || thumb.Exists())
        {
            return;
        }
        var chest = Chest(hostage);
        // The button is a child of the chest bone, so it moves with the hostage.
        var button = World.Instantiate(thumbPrefab, chest.Position, chest.Rotation, chest);
        thumb = button.GetComponent<ButtonThumb>();
        if (thumb is null)
        {
            return;
        }
        thumb.onClick.AddListener(OnHostageReleased);
        ApplyTarget(thumb.Transform, releaseTargetTextId, true, true, null, false, true);
    }

    /// <summary>The release button: the hostage walks to the police car.</summary>
    public void OnHostageReleased()
    {
        // The flag keeps a second click from sending the hostage to the car twice.
        if (!IsRunning || hostageReleased || hostage is null)
        {
            return;
        }
        hostageReleased = true;
        if (thumb.Exists())
        {
            World.Destroy(thumb.SceneObject);
        }
        thumb = null;
        if (MissionPlayerCar?.behaviour is { } car)
        {
            // The callback leads to OnHostageInCar, which opens the end zone; until then the
            // marker applied below tells the player to wait.
            passenger!.Board(hostage, car, null, (_, _) => OnHostageInCar());
        }
        ApplyTarget(Chest(hostage), waitTargetTextId, true, false, null, false, true);
    }

    private void OnHostageInCar()
    {
        if (hostageInCar)
        {
            return;
        }
        hostageInCar = true;
        if (EndTrigger is not null)
        {
            EndTrigger.SceneObject.SetActive(true);
        }
        ApplyTarget(EndTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
    }

    /// <summary>The hostage sits waiting at the car's door for a free seat.</summary>
    public bool HostageWaitingForSeat => passenger?.Waiting ?? false;

    public void Hostage_onDead(Citizen citizen)
    {
        // A knock-down before the start or after the result is known must not change the outcome.
        if (Finished || !Started)
        {
            return;
        }
        if (ui.Exists())
        {
            // The reason is set before FinishMission, so the text is in place when the ending is
            // handled.
            ui.SetFailReasonText(hostageDeadFailReasonText, true);
        }
        FinishMission(MissionResult.FAILURE);
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        // The helpers stop first, because the base ending may take several frames and boarding or
        // fighting should not go on during it.
        passenger?.Stop();
        hostile?.StandDown();
        yield return base.OnMissionEnd(result);
        foreach (var bandit in bandits)
        {
            if (bandit.Exists())
            {
                World.Destroy(bandit.SceneObject);
            }
        }
        foreach (var car in cars)
        {
            if (car.Exists())
            {
                World.Destroy(car);
            }
        }
        if (hostage.Exists())
        {
            // The hostage is sent away and not destroyed here, so the handler has to come off;
            // otherwise a later knock-down would still reach this mission.
            hostage.onDead -= hostageDeadHandler;
        }
        yield return null;
        if (hostage.Exists())
        {
            MissionPassenger.SendAway(hostage, Transform, hostageEndDestination, result == MissionResult.SUCCESS);
        }
        hostage = null;
        if (thumb.Exists())
        {
            World.Destroy(thumb.SceneObject);
        }
        thumb = null;
        // The next start compares the count with the number of spots, so entries left from this
        // run would hide a failed spawn.
        bandits.Clear();
        cars.Clear();
        yield return null;
        // The car goes after the hostage has been sent away, with a frame in between.
        DestroyPlayerCar();
        yield return null;
    }

    /// <summary>
    /// Falls back to the root when there is no chest bone. Markers are added and removed through
    /// this one method, so both calls name the same transform.
    /// </summary>
    private static Engine.Transform Chest(Citizen citizen) => citizen.GetBoneTransform(HumanBodyBones.Chest) ?? citizen.Transform;
}
