/*
 * Drives a car theft through events rather than a loop. OnMissionStart spawns and tunes a car,
 * checks its door and buttons, and subscribes to the door and to the player's entering or leaving.
 * Those handlers move the target between door, seat, escape place and end zone, using carJacked
 * and playerEscaped to tell which leg is running. OnMissionEnd unsubscribes, puts the player back
 * in the own car and only then destroys the stolen one.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// Steal a car from the street and deliver it: a random catalogue car with a random tuning stands at
/// one of the spawn points; the clock, set by the car's rating, starts when the player first gets in
/// and stops at the escape place, after which the end zone opens. Whatever the result, the player
/// ends in the own car, brought to the stolen car when that car was taken, and the stolen car goes.
/// </summary>
public class CarTransportationMission : TimedMission
{
    public int reward;

    /// <summary>Seconds allowed against the stolen car's rating: the better the car, the less time.</summary>
    public AnimationCurve missionTimeCurve = new(new Keyframe(70f, 60f, 0f, 0f), new Keyframe(1500f, 20f, 0f, 0f));

    /// <summary>
    /// Required: a missing or empty set refuses the run.
    /// </summary>
    public SpawnPoints? spawn;
    public Engine.Transform? escapePlace;
    public string escapeTargetTextId = string.Empty;
    public string enterCarTargetTextId = string.Empty;

    public CarPart? driversDoor;
    public CarPartThumb? doorThumb;
    public CarEnterThumb? enterThumb;
    public bool carJacked;
    public bool playerEscaped;

    private readonly SetupRefusal refusal = new();
    /// <summary>
    /// Kept in fields so that subscribing and unsubscribing use the same delegate.
    /// </summary>
    private Action<bool, VDX_EnterExitCar?>? inCarHandler;
    private Action<CarPart, bool>? doorHandler;

    public string? SetupProblem => refusal.Problem;

    protected override void Awake()
    {
        inCarHandler = OnPlayerInCarStateChanged;
        doorHandler = OnDoorStateChanged;
        base.Awake();
        timerAtStart = false;
        refusal.Check(this, StaticProblem());
    }

    /// <summary>
    /// Returns the first missing requirement, or null. OnMissionStart relies on it when it uses
    /// spawn, the catalogue and the escape place without further null checks.
    /// </summary>
    private string? StaticProblem()
    {
        if (spawn is null || spawn.points.Count == 0)
        {
            return "it has no spawn point for the car to steal";
        }
        if (escapePlace is null)
        {
            return "it has no escape place";
        }
        if (CarSettings.Instance is not { cars.Count: > 0 })
        {
            return "the car catalogue is empty";
        }
        return null;
    }

    public override int GetReward() => reward;

    /// <summary>
    /// Equal to the plain reward, so neither the time left nor the state of the car changes the
    /// payment.
    /// </summary>
    public override int GetFinalReward() => reward;

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        // Progress left by an earlier run is cleared before a refusal can leave this method;
        // otherwise OnMissionEnd could act on the old door or the old theft.
        carJacked = false;
        playerEscaped = false;
        driversDoor = null;
        doorThumb = null;
        enterThumb = null;
        RunRefused = !refusal.Check(this, StaticProblem());
        if (RunRefused)
        {
            yield break;
        }
        var point = spawn!.points.GetRandom()!;
        var record = CarSettings.Instance!.cars.GetRandom()!;
        missionCar = record.id;
        // Remembered now because OnMissionEnd needs the player's own car after the stolen one has
        // become the current car.
        OriginPlayerCar = gameController?.CurrentCar;
        var model = record.InstantiateGameModel(point.Position, point.Rotation, Transform);
        if (model is null)
        {
            RunRefused = !refusal.Check(this, "the car " + record.id + " has no drivable model");
            yield break;
        }
        var car = new CarManagerV2.Car(model);
        MissionPlayerCar = car;
        if (car.gasoline.Exists())
        {
            car.gasoline.Enabled = gasolineEnabled;
        }
        if (car.tuningController.Exists())
        {
            car.tuningController.Initialize();
            car.tuningController.ApplyRandomState(Rng.Range(0, 3), true, false);
        }
        if (model.GetComponentInChildren<CarMapProjectable>(includeInactive: true) is { } marker)
        {
            // Hides the stolen car's own map marker; the mission target set below points to it
            // instead.
            marker.Enabled = false;
        }
        if (OriginPlayerCar is not null && StartTrigger is { } start)
        {
            // Parks the player's own car at the start place, when both exist.
            OriginPlayerCar.transform.SetPositionAndRotation(start.Position, start.Rotation);
        }
        if (car.controller.Exists() && car.rigidbody.Exists())
        {
            // Read after the random tuning, so the rating is that of the tuned car. The default
            // curve gives 60 seconds at a rating of 70 and 20 seconds at 1500.
            missionTime = missionTimeCurve.Evaluate(TuningConfig.CalculateRating(car.controller, car.rigidbody.mass));
        }
        driversDoor = car.behaviour?.Get(CarPartType.DOOR_FL);
        doorThumb = driversDoor.Exists() ? driversDoor.SceneObject.GetComponentInChildren<CarPartThumb>(includeInactive: true) : null;
        enterThumb = TutorialCarButtons.Enter(car.controller);
        // Reports only the first gap, in the order the player needs the parts: door, door button,
        // get-in button. Without any one of them the car could not be entered and the mission
        // would stall.
        string? missing = !driversDoor.Exists() ? "the car " + record.id + " has no driver's door"
            : !doorThumb.Exists() ? "the driver's door of the car " + record.id + " has no button"
            : !enterThumb.Exists() ? "the car " + record.id + " has no get-in button"
            : null;
        if (missing is not null)
        {
            RunRefused = !refusal.Check(this, missing);
            yield break;
        }
        // Either way of arriving counts here, while the escape place later accepts only a car.
        MarkDestinationTarget(car.transform, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, OnPlayeReachMissionPlace);
        ApplyTarget(car.transform, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        // Removing before adding keeps a single subscription even if an earlier run left one
        // behind; removing an absent handler does nothing.
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
        GlobalEvents.onPlayerInCarStateChanged += inCarHandler;
        driversDoor!.onOpenStateChanged -= doorHandler;
        driversDoor!.onOpenStateChanged += doorHandler;
        // Closed until OnEscaped opens it, so the delivery cannot be made before the escape.
        if (EndTrigger is not null)
        {
            EndTrigger.SceneObject.SetActive(false);
        }
    }

    public override void OnPlayeReachMissionPlace()
    {
        if (IsRunning && doorThumb.Exists())
        {
            ApplyTarget(doorThumb.Transform, enterCarTargetTextId, true, true, null, false, true);
        }
    }

    private void OnDoorStateChanged(CarPart part, bool opened)
    {
        // Door movements while the player sits in a car must not pull the target away from the
        // current leg.
        if (!IsRunning || gameController is { IsPlayerInCar: true })
        {
            return;
        }
        TargetTheWayIn(withPreview: false);
    }

    private void TargetTheWayIn(bool withPreview)
    {
        // An open door leads to the get-in button and a closed one to the door button, so the
        // target follows the step the player can take next.
        var button = driversDoor is { IsOpened: true } ? (ButtonThumb?)enterThumb : doorThumb;
        if (button.Exists())
        {
            ApplyTarget(button.Transform, enterCarTargetTextId, true, withPreview, null, false, true);
        }
    }

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car)
    {
        // Entering or leaving any car other than the stolen one changes nothing.
        if (!IsRunning || car is null || MissionPlayerCar?.enterExit != car)
        {
            return;
        }
        if (!inCar)
        {
            // Having got out, the player is led back to the car; the clock and the progress flags
            // are left as they are.
            TargetTheWayIn(withPreview: true);
            return;
        }
        // Only the first entry starts the clock and marks the escape place. Getting out and in
        // again restores the target below without granting new time.
        if (!carJacked)
        {
            StartMissionTimer();
            MarkDestinationTarget(escapePlace!, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.CAR, OnEscaped);
        }
        carJacked = true;
        // After the escape a return to the car leads to the end zone, not back to the escape
        // place.
        if (playerEscaped)
        {
            ApplyTarget(EndTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        }
        else
        {
            ApplyTarget(escapePlace, escapeTargetTextId, true, true, destinationTargetSprite, false, true);
        }
    }

    private void OnEscaped()
    {
        StopMissionTimer();
        // Set so that a later re-entry chooses the end zone as its target.
        playerEscaped = true;
        ApplyTarget(EndTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        if (EndTrigger is not null)
        {
            EndTrigger.SceneObject.SetActive(true);
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
        if (driversDoor.Exists())
        {
            driversDoor.onOpenStateChanged -= doorHandler;
        }
        // Held in locals so the cleanup below works on the same two cars throughout.
        var own = OriginPlayerCar;
        var stolen = MissionPlayerCar;
        var controller = gameController;
        if (stolen is not null && stolen.sceneObject.Exists())
        {
            // Hidden first, because the own car is about to take its exact place and the two
            // bodies would overlap. The hidden object still supplies the position.
            stolen.sceneObject.SetActive(false);
            // If the stolen car was never entered, the own car stays where it is.
            if (carJacked && own is not null && own.sceneObject.Exists())
            {
                MoveOwnCar(own, stolen.transform);
            }
        }
        // Skipped when the player already sits in the own car; being on foot or in another car
        // both lead to the move.
        if (own?.enterExit is { } ownEnter && ownEnter.Exists() && controller.Exists()
            && (!controller.IsPlayerInCar || controller.CurrentCar?.sceneObject != own.sceneObject))
        {
            controller.ChangePlayerInCarState(true, ownEnter, true);
        }
        // Comes after the player has been moved to the own car, so the stolen car is not destroyed
        // with the player still inside.
        if (stolen is not null && stolen.sceneObject.Exists())
        {
            OnDestroyPlayerCar(stolen);
        }
        MissionPlayerCar = null;
    }

    // Off while it moves, so its wheels and body start from rest at the new place instead of
    // taking the jump as a collision.
    private static void MoveOwnCar(CarManagerV2.Car own, Engine.Transform to)
    {
        // The earlier state is restored at the end, so a car that was inactive is moved without
        // being switched on.
        bool active = own.sceneObject.ActiveSelf;
        own.sceneObject.SetActive(false);
        own.transform.SetPositionAndRotation(to.Position, to.Rotation);
        if (own.rigidbody.Exists())
        {
            own.rigidbody.velocity = System.Numerics.Vector3.Zero;
            own.rigidbody.angularVelocity = System.Numerics.Vector3.Zero;
        }
        own.sceneObject.SetActive(active);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The event is global and would keep calling this mission after it is disabled, for
        // example when OnMissionEnd did not run.
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }
}
