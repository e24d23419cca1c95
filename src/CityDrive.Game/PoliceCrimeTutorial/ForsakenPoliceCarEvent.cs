/*
 * Runs an event mission around one police car that is built on demand. A reset draws one zone and
 * leaves the others inactive; that zone's trigger calls OnZone, which builds the car or shows it
 * again. Getting into that car offers the mission through the in-car event, and once started the
 * mission marks two destinations. The finish trigger reached sets missionState, from which
 * GetFinalReward takes the amount, and OnMissionEnd swaps the cars. The fields car and PoliceCar
 * describe the same vehicle and must be set and cleared together, and a setup problem keeps the
 * zones hidden.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A rare event: on some visits a police car stands abandoned at one of several places. Getting into
/// it offers the event; the finish zone reached decides the side, the bandits' yard (the mission's own
/// place) or the police station, and each pays its own reward. At the end the own car is brought to
/// where the police car stands and the police car goes.
/// </summary>
public class ForsakenPoliceCarEvent : EventMission
{
    /// <summary>
    /// NONE lasts until a finish zone is reached, and GetFinalReward returns 0 for it.
    /// </summary>
    public enum MissionState
    {
        NONE = 0,
        MAFIA = 1,
        POLICE = 2,
    }

    public int mafiaReward = 50000;
    public int policeReward = 50000;
    public Engine.Transform? policeEndTrigger;
    public string policeTargetTextId = string.Empty;
    public Button? onlineButton;

    public MissionState missionState;
    public VDX_EnterExitCar? car;
    public ForsakenPoliceCarEventZone[] zones = Array.Empty<ForsakenPoliceCarEventZone>();

    private readonly SetupRefusal refusal = new();
    private Action<bool, VDX_EnterExitCar?>? inCarHandler;

    public string? SetupProblem => refusal.Problem;

    /// <summary>The zone the police car may stand at in this visit; none when the event is hidden.</summary>
    public ForsakenPoliceCarEventZone? ActiveZone { get; private set; }

    /// <summary>The police car's record, once it was made.</summary>
    public CarManagerV2.Car? PoliceCar { get; private set; }

    protected override void Awake()
    {
        inCarHandler = OnPlayerInCarStateChanged;
        base.Awake();
        chance = Maths.Clamp(chance, 0f, 100f);
        Engine.Log.InfoFormat("{0}: Event shown {1}", missionID, EventShown);
        zones = GetComponentsInChildren<ForsakenPoliceCarEventZone>(includeInactive: true);
        refusal.Check(this, StaticProblem());
    }

    /// <summary>
    /// Gives the first problem found, or null when the three checks pass; a problem later hides the
    /// zones and makes OnZone do nothing.
    /// </summary>
    private string? StaticProblem() =>
        zones.Length == 0 ? "it has no zone for the police car to stand in"
        : CarSettings.FindCarById(missionCar) is null ? "its police car \"" + missionCar + "\" is not in the car catalogue"
        : policeEndTrigger is null ? "it has no police destination"
        : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
        GlobalEvents.onPlayerInCarStateChanged += inCarHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
    }

    /// <summary>
    /// No side is known before the finish, so the amount quoted is the police one; GetFinalReward
    /// tells the sides apart.
    /// </summary>
    public override int GetReward() => policeReward;

    public override int GetFinalReward() => missionState switch
    {
        MissionState.POLICE => policeReward,
        MissionState.MAFIA => mafiaReward,
        _ => 0,
    };

    protected override void OnMissionReset()
    {
        missionState = MissionState.NONE;
        ActiveZone = null;
        if (zones.Length == 0)
        {
            return;
        }
        // The number indexes zones, so with three zones it has to be 0, 1 or 2. The draw happens
        // even for a hidden event, but then ActiveZone stays null.
        int drawn = Rng.Range(0, zones.Length);
        bool shown = EventShown && SetupProblem is null;
        for (int i = 0; i < zones.Length; i++)
        {
            if (zones[i].Exists())
            {
                zones[i].SceneObject.SetActive(shown && i == drawn);
            }
        }
        if (shown)
        {
            ActiveZone = zones[drawn];
        }
    }

    protected override void OnMissionDisable()
    {
        foreach (var zone in zones)
        {
            if (zone.Exists())
            {
                zone.SceneObject.SetActive(false);
            }
        }
        var manager = MissionManager.Instance;
        // The car is hidden only when a different mission is the active one; with none active, or
        // this one, it is left as it was.
        if (car.Exists() && manager.Exists() && manager.ActiveMission.Exists() && manager.ActiveMission != this)
        {
            car.SceneObject.SetActive(false);
        }
    }

    /// <summary>The player's car entered or left a zone: the police car shows there or goes.</summary>
    public void OnZone(ForsakenPoliceCarEventZone zone, bool entered)
    {
        // Once the mission has started the zones lose their say, so driving the police car out of
        // one cannot hide it.
        if (Started || SetupProblem is not null)
        {
            return;
        }
        if (!entered)
        {
            if (car.Exists())
            {
                // Hidden rather than destroyed, so the next entry can show the same car again.
                car.SceneObject.SetActive(false);
            }
            return;
        }
        var spawn = zone.carSpawn ?? zone.Transform;
        if (car.Exists() && PoliceCar is not null)
        {
            PoliceCar.transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            PoliceCar.sceneObject.SetActive(true);
            car.SceneObject.SetActive(true);
            return;
        }
        var model = CarSettings.FindCarById(missionCar)?.InstantiateGameModel(spawn.Position, spawn.Rotation, Transform);
        if (model is null)
        {
            refusal.Check(this, "its police car \"" + missionCar + "\" has no drivable model");
            return;
        }
        var record = new CarManagerV2.Car(model);
        PoliceCar = record;
        car = record.enterExit;
        if (car.Exists())
        {
            // The engine stays off while the player is only considering the offer; OnMissionStart
            // starts it.
            car.startEngineWhenPlayerIn = false;
        }
        if (model.GetComponentInChildren<CarMapProjectable>(includeInactive: true) is { } marker)
        {
            marker.Enabled = false;
        }
        if (record.gasoline.Exists())
        {
            record.gasoline.Enabled = gasolineEnabled;
        }
        if (record.tuningController is { } tuning && tuning.Exists())
        {
            tuning.Initialize();
            if (tuning.config is { } config)
            {
                var state = config.GenerateRandomState(0, true, false);
                // The body material is put back to the default before the state is applied, so the
                // random tuning leaves it alone.
                state.chasisMaterial = config.defaultChasisMaterial;
                tuning.ApplyState(state);
            }
        }
    }

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? changed)
    {
        if (Started || Finished || !car.Exists() || changed != car)
        {
            return;
        }
        if (ui.Exists())
        {
            // Sitting in the car stands for standing in the start zone: inCar is passed as the
            // in-trigger flag, so getting out withdraws the offer.
            ui.OnPlayerInMissionTrigger(this, MissionTrigger.Type.START, inCar, true);
        }
        if (!inCar && gameController.Exists())
        {
            gameController.SetPreviousCarAsCurrent();
        }
        if (onlineButton.Exists())
        {
            // Blocked while the player sits in the police car; after the start this handler
            // returns early, so OnMissionEnd unlocks the button.
            onlineButton.interactable = !inCar;
        }
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        missionState = MissionState.NONE;
        if (PoliceCar?.sceneObject.GetComponentInChildren<CarMapProjectable>(includeInactive: true) is { } marker)
        {
            marker.Enabled = true;
        }
        AddTarget(missionPlace, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        // The second destination follows 3 seconds after the first; by then the mission may be
        // over, hence the IsRunning check.
        CoroutineUtility.Do(this, () =>
        {
            if (IsRunning)
            {
                AddTarget(policeEndTrigger, policeTargetTextId, true, false, destinationTargetSprite, false, true);
            }
        }, 3f);
        if (gameController?.CurrentCar?.controller is { } controller && controller.Exists())
        {
            controller.StartEngine();
        }
        foreach (var zone in zones)
        {
            if (zone.Exists())
            {
                zone.SceneObject.SetActive(false);
            }
        }
    }

    public override void OnPlayerInMissionTrigger(MissionTrigger trigger, bool inTrigger)
    {
        base.OnPlayerInMissionTrigger(trigger, inTrigger);
        if (!inTrigger || trigger.type != MissionTrigger.Type.FINISH || missionPlace is null || policeEndTrigger is null)
        {
            return;
        }
        var at = trigger.Transform.Position;
        // The nearer destination wins: a trigger 5 units from missionPlace and 300 from
        // policeEndTrigger gives MAFIA. Equal distances give POLICE, because the comparison is
        // strict.
        missionState = System.Numerics.Vector3.Distance(at, missionPlace.Position) < System.Numerics.Vector3.Distance(at, policeEndTrigger.Position)
            ? MissionState.MAFIA
            : MissionState.POLICE;
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        var controller = gameController;
        if (controller.Exists())
        {
            var police = controller.CurrentCar;
            if (controller.PreviousCar is { } own && own.enterExit.Exists() && police is not null)
            {
                // The own car takes the police car's place first, so the player changes over at
                // the same spot when the event below is raised.
                own.transform.SetPositionAndRotation(police.transform.Position, police.transform.Rotation);
                own.sceneObject.SetActive(true);
                GlobalEvents.OnPlayerInCarStateChanged(true, own.enterExit);
                yield return null;
                // After the change the car left behind is PreviousCar. The comparison with own
                // keeps the player's own car from being destroyed if the change did not take
                // place.
                if (controller.PreviousCar is { } left && left.sceneObject.Exists() && left.sceneObject != own.sceneObject)
                {
                    World.Destroy(left.sceneObject);
                    // Both references go together, so OnZone builds a new car next time instead of
                    // reusing a destroyed one.
                    car = null;
                    PoliceCar = null;
                }
                if (controller.CurrentCar?.behaviour is { } behaviour && behaviour.Exists())
                {
                    behaviour.SetAllPartsOpened(false, true);
                }
            }
            else if (police?.enterExit is { } policeEnter && policeEnter.Exists())
            {
                GlobalEvents.OnPlayerInCarStateChanged(false, policeEnter);
            }
        }
        if (onlineButton.Exists())
        {
            onlineButton.interactable = true;
        }
    }
}
