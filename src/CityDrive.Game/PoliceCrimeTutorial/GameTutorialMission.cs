/*
 * Drives a tutorial as a chain of stages whose position is the display's CurrentStage. When a
 * stage is reported complete, OnStageComplete arms the task for that number, such as a target, a
 * distance check or a listener. The task's handler then calls NextStage, until stage 10 finishes
 * the mission. While refuelling, the handlers hand over to each other by adding and removing
 * listeners on the door, flap, nozzle and the player's in-car state. Larger moves of car or player
 * run at a preloader's midpoint. OnMissionStart must create the car before taking its parts, and
 * UnsubscribeAll drops the listeners at the end.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The guided tour of the city's services offered after the first-launch mission: refuel by hand
/// at the gas station, look at a car in the showroom on foot, see the car service's screen and
/// drive to a garage. The display's current stage is the mission's state:
/// 0 drive to the gas station and open the door, 1 get out and open the flap, 2 the nozzle and the
/// refuel, 3 drive to the showroom, 4 and 5 walk to the car on show and back, 6 back in the car,
/// 7 drive to the car service, 8 inside it, 9 drive to the garage, 10 the closing pages.
/// </summary>
public class GameTutorialMission : Mission
{
    public const string StageCompletedEvent = "tutorial_stage_completed";
    public const string CivicCar = "car_civic";
    public const float PreloaderTime = MissionUI.DEFAULT_PRELOADER_TIME;
    /// <summary>
    /// Seconds into the preloader at which the car or player is moved, out of sight. It has to stay
    /// below PreloaderTime, because in several steps NextStage follows at that later time and
    /// expects the move done.
    /// </summary>
    public const float PreloaderMidpoint = 1.5f;

    public int reward = 10000;

    public GasStation? gasStation;
    public Engine.Transform? gasStationCarSpawn;
    public Engine.Transform? carShowroomRoutePoint;
    public Engine.Transform? carShowRoomSpawnInside;
    public Engine.Transform? viewCarTargetPoint;
    public Engine.Transform? carShowRoomExitTargetPoint;
    public Engine.Transform? carShowRoomCarSpawn;
    public CarService? carService;
    public Engine.Transform? carServiceRoutePoint;
    public Engine.Transform? carServiceCarSpawn;
    public Engine.Transform? newGarageRoutePoint;
    public Engine.Transform? newGarageCarSpawn;

    public string gasStationTargetText = string.Empty;
    public string showroomTargetText = string.Empty;
    public string viewCarTargetText = string.Empty;
    public string continueTutorialTargetText = string.Empty;
    public string carServiceTargetText = string.Empty;
    public string newGarageTargetText = string.Empty;
    public string openGasTankText = string.Empty;
    public string closeGasTankText = string.Empty;
    public string openDoorText = string.Empty;
    public string enterCarText = string.Empty;

    /// <summary>
    /// These part references belong to the current mission car. TakeCarParts fills them at each
    /// start, and any of them may be null, which Target and Listen accept by doing nothing.
    /// </summary>
    public CarPart? gasTank;
    public CarPartThumb? gasTankThumb;
    public CarPart? driverDoor;
    public CarPartThumb? doorThumb;
    public CarPartThumb? doorThumbInside;
    public CarEnterThumb? enterThumb;
    public ButtonThumb? gasStationPistolThumb;

    // Every listener is removed by name at the end, whichever step the run stopped at.
    private bool listeningToStation;

    private TutorialMissionUI? Display => ui as TutorialMissionUI;

    private CarManagerV2.Car? Car => MissionPlayerCar;

    public override int GetReward() => reward;

    public override int GetFinalReward() => reward;

    /// <summary>Opens the mission's enter dialog as if the player stood in its start zone, unless it is open already.</summary>
    public virtual void ShowEnterUI()
    {
        if (!ui.Exists())
        {
            return;
        }
        var dialog = ui!.newEnterDialog;
        if (dialog.Exists() && dialog!.SceneObject.ActiveInHierarchy && dialog.IsOpen)
        {
            return;
        }
        ui.OnPlayerInMissionTrigger(this, MissionTrigger.Type.START, true, true);
    }

    protected override void Awake()
    {
        base.Awake();
        // A tutorial placed from its own template cannot name the scene's station and service; it takes the scene's.
        if (!gasStation.Exists())
        {
            gasStation = World.FindObjectOfType<GasStation>(includeInactive: true);
        }
        if (!carService.Exists())
        {
            carService = World.FindObjectOfType<CarService>(includeInactive: true);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Several of these events are static and would go on calling a disabled mission, so
        // disabling removes the listeners as well as the normal end.
        UnsubscribeAll();
    }

    protected override IEnumerator OnMissionStart()
    {
        // Subscribed before StartTutorial, so a stage completed during that call is not missed;
        // the removal first keeps a restart from subscribing twice.
        TutorialMissionStage.onTutorialStageComplete -= OnStageComplete;
        TutorialMissionStage.onTutorialStageComplete += OnStageComplete;
        CreatePlayerCar();
        TakeCarParts();
        if (gasStation.Exists())
        {
            // The station's own hints would compete with the tour's targets; OnMissionEnd turns
            // them back on.
            gasStation!.showHelpTargets = false;
            if (GameState.CurrentCar == CivicCar)
            {
                gasStation.SetConfigIndex(1);
            }
        }
        Display?.StartTutorial();
        BackButton.IsActive = false;
        yield break;
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        if (gasStation.Exists())
        {
            gasStation!.showHelpTargets = true;
        }
        // Listeners go while the car still exists, because Listen skips a part that is gone.
        UnsubscribeAll();
        // A run that stops between parking and refuelling leaves the car kinematic, so the hold is
        // lifted here as well.
        SetCarKinematic(false);
        BackButton.IsActive = true;
        yield return null;
        DestroyPlayerCar();
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }

    private void TakeCarParts()
    {
        var behaviour = Car?.behaviour;
        gasTank = behaviour?.Get(CarPartType.GAS_TANK);
        gasTankThumb = gasTank.Exists() ? gasTank!.SceneObject.GetComponentInChildren<CarPartThumb>(includeInactive: true) : null;
        driverDoor = behaviour?.Get(CarPartType.DOOR_FL);
        (doorThumb, doorThumbInside) = TutorialCarButtons.OfDoor(driverDoor);
        enterThumb = TutorialCarButtons.Enter(Car?.controller);
        var pistol = gasStation.Exists() ? gasStation!.pistol : null;
        gasStationPistolThumb = pistol.Exists() ? pistol!.SceneObject.GetComponentInChildren<ButtonThumb>(includeInactive: true) : null;
    }

    // ---- stages -------------------------------------------------------------------------------

    private void OnStageComplete(TutorialMissionStage stage)
    {
        var display = Display;
        // The completion event is static, so a stage of another display could arrive here; Owns
        // filters it out.
        if (!IsRunning || display is null || !display.Owns(stage))
        {
            return;
        }
        // CurrentStage is still the stage just completed: finishing stage 3 arms the showroom
        // route, and reaching the showroom moves the display to 4.
        int current = display.CurrentStage;
        Analytics.CustomEvent(StageCompletedEvent, new AnalyticsParameterBuilder().Add("stage", current).Build());
        switch (current)
        {
            case 0:
                Target(gasStation.Exists() ? gasStation!.trigger : null, gasStationTargetText, withPreview: true, destinationTargetSprite);
                if (gasStation.Exists() && !listeningToStation)
                {
                    listeningToStation = true;
                    gasStation!.onCarInPlaceStateChanged += OnCarInPlace;
                }
                break;
            case 1:
                // The door no longer matters here; opening the flap is what moves stage 1 on.
                Listen(driverDoor, BeforeRefuelDoor, false);
                Listen(gasTank, BeforeRefuelFlap, true);
                if (gasTank.Exists() && !gasTank!.IsOpened)
                {
                    Target(gasTankThumb, openGasTankText, withPreview: true);
                }
                break;
            case 2:
                GlobalEvents.onRefuel -= OnRefuel;
                GlobalEvents.onRefuel += OnRefuel;
                if (gasStation.Exists())
                {
                    gasStation!.onPistolStateChanged -= BeforeRefuelNozzle;
                    gasStation.onPistolStateChanged += BeforeRefuelNozzle;
                }
                Target(gasStationPistolThumb, PutPistolText, withPreview: true);
                break;
            case 3:
                Route(carShowroomRoutePoint, showroomTargetText, 20f, DestinationType.CAR, OnShowroomReached);
                break;
            case 4:
                Target(viewCarTargetPoint, viewCarTargetText, withPreview: true);
                Check(viewCarTargetPoint, 5f, DestinationType.PLAYER, ClearAndNext);
                break;
            case 5:
                Target(carShowRoomExitTargetPoint, continueTutorialTargetText, withPreview: false, destinationTargetSprite);
                Check(carShowRoomExitTargetPoint, 5f, DestinationType.PLAYER, ClearAndNext);
                break;
            case 6:
                Preloader();
                // Two timers run side by side: the car is placed at 1.5 seconds and the stage
                // changes when the preloader ends.
                CoroutineUtility.Do(this, BackIntoTheCar, PreloaderMidpoint);
                CoroutineUtility.Do(this, NextStage, PreloaderTime);
                break;
            case 7:
                Route(carServiceRoutePoint, carServiceTargetText, 5f, DestinationType.CAR, OnCarServiceReached);
                break;
            case 8:
                // The exit is listened for once stage 8 is complete; OnExitService removes itself,
                // so one exit counts once.
                CarService.onExitService -= OnExitService;
                CarService.onExitService += OnExitService;
                break;
            case 9:
                Route(newGarageRoutePoint, newGarageTargetText, 5f, DestinationType.CAR, OnGarageReached);
                break;
            case 10:
                FinishMission(MissionResult.SUCCESS);
                break;
        }
    }

    private void NextStage() => Display?.NextStage();

    private void ClearAndNext()
    {
        ClearTargets();
        NextStage();
    }

    // ---- the gas station ----------------------------------------------------------------------

    private string PutPistolText => gasStation.Exists() ? gasStation!.putPistolTargetText : string.Empty;

    private string GetPistolText => gasStation.Exists() ? gasStation!.getPistolTargetText : string.Empty;

    private void OnCarInPlace(bool inPlace)
    {
        if (!inPlace)
        {
            return;
        }
        // Listening stops at the first arrival, so rolling off and back does not start a second
        // stop.
        StopListeningToStation();
        ClearTargets();
        var controller = Car?.controller;
        if (controller.Exists())
        {
            CarBehaviour.StopCar(controller!, 0.5f, OnStoppedAtStation);
        }
    }

    private void OnStoppedAtStation(VDX_CarControllerV3 controller)
    {
        if (!IsRunning)
        {
            return;
        }
        // Held kinematic from here until OnRefuel or OnMissionEnd, so the car cannot be pushed or
        // roll while the player works on it.
        SetCarKinematic(true);
        Preloader();
        var camera = gameController?.carCamera;
        if (camera.Exists() && camera!.cameraMode != VDX_Camera.CameraMode.FPS)
        {
            CoroutineUtility.Do(this, () => camera.ChangeCameraMode(VDX_Camera.CameraMode.FPS), PreloaderMidpoint);
        }
        CoroutineUtility.Do(this, DoorStep, PreloaderTime);
    }

    private void DoorStep()
    {
        if (!driverDoor.Exists())
        {
            return;
        }
        // Listening begins before the direct call, because with the door already open
        // BeforeRefuelDoor removes its own listener at once; the other order would leave it
        // attached.
        Listen(driverDoor, BeforeRefuelDoor, true);
        BeforeRefuelDoor(driverDoor!, driverDoor!.IsOpened);
    }

    private void BeforeRefuelDoor(CarPart part, bool opened)
    {
        // Door movements made from outside the car are ignored; this step is about opening it from
        // the driver's seat.
        if (gameController is not { IsPlayerInCar: true })
        {
            return;
        }
        if (!opened)
        {
            GlobalEvents.onPlayerInCarStateChanged -= OnFirstGetOut;
            Target(doorThumbInside, openDoorText, withPreview: true);
            return;
        }
        ClearTargets();
        // The check keeps a second opening from skipping a stage: from 0 the display goes to 1,
        // but at 1 it stays there.
        if (Display is { CurrentStage: 0 })
        {
            NextStage();
        }
        Listen(driverDoor, BeforeRefuelDoor, false);
        GlobalEvents.onPlayerInCarStateChanged -= OnFirstGetOut;
        GlobalEvents.onPlayerInCarStateChanged += OnFirstGetOut;
    }

    private void OnFirstGetOut(bool inCar, VDX_EnterExitCar? car)
    {
        if (inCar)
        {
            return;
        }
        GlobalEvents.onPlayerInCarStateChanged -= OnFirstGetOut;
        // This steps the stage object itself and not the display; the display moves on later, when
        // the flap is opened.
        Display?.Stage?.Next();
    }

    /// <summary>
    /// Three cases: a closed flap is pointed at; the first opening, in stage 1, moves to stage 2; a
    /// flap closed and opened again in stage 2 brings back the nozzle prompt.
    /// </summary>
    private void BeforeRefuelFlap(CarPart part, bool opened)
    {
        if (!opened)
        {
            Target(gasTankThumb, openGasTankText, withPreview: false);
        }
        else if (Display is { CurrentStage: 1 })
        {
            NextStage();
            ClearTargets();
        }
        else
        {
            Target(gasStationPistolThumb, PutPistolText, withPreview: false);
        }
    }

    /// <summary>
    /// Here inCar refers to the nozzle, not the player: once it is in the tank the prompt goes, and
    /// taking it out brings it back.
    /// </summary>
    private void BeforeRefuelNozzle(bool inCar)
    {
        if (inCar)
        {
            ClearTargets();
        }
        else
        {
            Target(gasStationPistolThumb, PutPistolText, withPreview: true);
        }
    }

    private void OnRefuel(GlobalEvents.RefuelType type)
    {
        // A tank filled by a rewarded video or a canister is not the lesson's refuel at the pump.
        if (type != GlobalEvents.RefuelType.GAS_STATION)
        {
            return;
        }
        SetCarKinematic(false);
        if (gasStation.Exists())
        {
            // From now on the steps run in reverse: nozzle out, flap closed, door opened, player
            // in. Each handler below passes control to the next.
            gasStation!.onPistolStateChanged -= AfterRefuelNozzle;
            gasStation.onPistolStateChanged += AfterRefuelNozzle;
        }
        Target(gasStationPistolThumb, GetPistolText, withPreview: true);
        GlobalEvents.onRefuel -= OnRefuel;
        // The flap's earlier handler asks for it to be opened, which would contradict the closing
        // asked for now.
        Listen(gasTank, BeforeRefuelFlap, false);
        GlobalEvents.onPlayerInCarStateChanged -= AfterRefuelGetIn;
        GlobalEvents.onPlayerInCarStateChanged += AfterRefuelGetIn;
    }

    private void AfterRefuelNozzle(bool inCar)
    {
        if (inCar)
        {
            Target(gasStationPistolThumb, GetPistolText, withPreview: false);
            Listen(gasTank, AfterRefuelFlap, false);
            return;
        }
        if (gasTank.Exists() && gasTank!.IsOpened)
        {
            Target(gasTankThumb, closeGasTankText, withPreview: false);
        }
        else if (gasTank.Exists())
        {
            // A flap that is already closed raises no event, so its handler is called by hand to
            // go straight to the door.
            AfterRefuelFlap(gasTank!, false);
        }
        Listen(gasTank, AfterRefuelFlap, true);
    }

    private void AfterRefuelFlap(CarPart part, bool opened)
    {
        if (opened)
        {
            Target(gasTankThumb, closeGasTankText, withPreview: false);
            // An open flap takes the chain a step back, so the door prompts stop until it is
            // closed.
            Listen(driverDoor, AfterRefuelDoor, false);
            return;
        }
        if (driverDoor.Exists())
        {
            // The door's present state chooses the first prompt, and the listener handles later
            // changes. An open door leads straight to the enter prompt.
            AfterRefuelDoor(driverDoor!, driverDoor!.IsOpened);
        }
        Listen(driverDoor, AfterRefuelDoor, true);
    }

    private void AfterRefuelDoor(CarPart part, bool opened)
    {
        if (opened)
        {
            Target(enterThumb, enterCarText, withPreview: false);
        }
        else
        {
            Target(doorThumb, openDoorText, withPreview: false);
        }
    }

    /// <summary>
    /// Getting in ends the refuelling part whatever step the chain was at; a flap or door left open
    /// is shut by CloseAllParts under the preloader.
    /// </summary>
    private void AfterRefuelGetIn(bool inCar, VDX_EnterExitCar? car)
    {
        if (!inCar)
        {
            return;
        }
        Listen(driverDoor, AfterRefuelDoor, false);
        GlobalEvents.onPlayerInCarStateChanged -= AfterRefuelGetIn;
        Preloader();
        CoroutineUtility.Do(this, () =>
        {
            ClearTargets();
            CloseAllParts();
            PlaceCar(gasStationCarSpawn);
        }, PreloaderMidpoint);
        CoroutineUtility.Do(this, NextStage, PreloaderTime);
    }

    // ---- the showroom, the car service and the garage -----------------------------------------

    private void OnShowroomReached()
    {
        ClearTargets();
        StopCar(1f);
        Preloader();
        CoroutineUtility.Do(this, () =>
        {
            var enterExit = Car?.enterExit;
            if (enterExit.Exists())
            {
                // The player is taken out through the global event before being placed, so the
                // placement inside applies to a player on foot.
                GlobalEvents.OnPlayerInCarStateChanged(false, enterExit);
            }
            var player = gameController?.player;
            if (player.Exists() && carShowRoomSpawnInside is not null)
            {
                player!.Transform.SetPositionAndRotation(carShowRoomSpawnInside.Position, carShowRoomSpawnInside.Rotation);
            }
        }, PreloaderMidpoint);
        CoroutineUtility.Do(this, NextStage, PreloaderTime);
    }

    /// <summary>
    /// Undoes OnShowroomReached: the player is put in the car first, then the car is closed up and
    /// moved to its spawn.
    /// </summary>
    private void BackIntoTheCar()
    {
        var enterExit = Car?.enterExit;
        if (enterExit.Exists())
        {
            GlobalEvents.OnPlayerInCarStateChanged(true, enterExit);
        }
        CloseAllParts();
        PlaceCar(carShowRoomCarSpawn);
    }

    private void OnCarServiceReached()
    {
        ClearTargets();
        var serviceUI = carService.Exists() ? carService!.ui : null;
        // Without a service screen there is nothing to show, so the tour moves to stage 8 at once.
        if (!serviceUI.Exists())
        {
            NextStage();
            return;
        }
        serviceUI!.OnPlayerInCarService(carService!, true);
        serviceUI.OnEnterService();
        CoroutineUtility.Do(this, () =>
        {
            if (serviceUI.enterServiceUI.Exists())
            {
                serviceUI.enterServiceUI!.Hide();
            }
            NextStage();
        }, PreloaderTime);
    }

    private void OnExitService(CarService service)
    {
        CarService.onExitService -= OnExitService;
        Preloader();
        CoroutineUtility.Do(this, () =>
        {
            CloseAllParts();
            PlaceCar(carServiceCarSpawn);
            // The next stage begins at the midpoint here, right after the car is placed, not at
            // the preloader's end as in the showroom steps.
            NextStage();
        }, PreloaderMidpoint);
    }

    private void OnGarageReached()
    {
        ClearTargets();
        StopCar(1f);
        // No scene change is made here, so stage 10 starts without a preloader; completing it
        // finishes the mission.
        NextStage();
    }

    // ---- helpers ------------------------------------------------------------------------------

    private void Target(Engine.Transform? target, string text, bool withPreview, Sprite? icon = null)
    {
        // A missing target is skipped silently, leaving whatever is shown at the time.
        if (target is not null && target.SceneObject.Exists())
        {
            ApplyTarget(target, text, true, withPreview, icon, false, true);
        }
    }

    private void Target(Component? target, string text, bool withPreview) =>
        Target(target.Exists() ? target!.Transform : null, text, withPreview);

    /// <summary>
    /// Marks the point and watches for arrival at it. onReach is what carries the tour on, so the
    /// point has to be set in the scene.
    /// </summary>
    private void Route(Engine.Transform? point, string text, float threshold, DestinationType type, Action onReach)
    {
        Target(point, text, withPreview: true, destinationTargetSprite);
        Check(point, threshold, type, onReach);
    }

    private void Check(Engine.Transform? point, float threshold, DestinationType type, Action onReach)
    {
        if (point is not null && point.SceneObject.Exists())
        {
            MarkDestinationTarget(point, threshold, type, onReach);
        }
    }

    private void Preloader()
    {
        if (ui.Exists())
        {
            ui!.ShowPreloader(PreloaderTime);
        }
    }

    private void StopCar(float time)
    {
        var controller = Car?.controller;
        if (controller.Exists())
        {
            CarBehaviour.StopCar(controller!, time, null);
        }
    }

    private void CloseAllParts()
    {
        var behaviour = Car?.behaviour;
        if (behaviour.Exists())
        {
            behaviour!.SetAllPartsOpened(false, true);
        }
    }

    private void PlaceCar(Engine.Transform? spawn)
    {
        var car = Car;
        if (car is null || spawn is null || !spawn.SceneObject.Exists() || !car.sceneObject.Exists())
        {
            return;
        }
        car.transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        if (car.rigidbody.Exists())
        {
            // A moved body keeps its speed, so both velocities are zeroed; otherwise the car would
            // drive or spin away from the spawn.
            car.rigidbody!.velocity = System.Numerics.Vector3.Zero;
            car.rigidbody.angularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    private void SetCarKinematic(bool kinematic)
    {
        var body = Car?.rigidbody;
        if (body.Exists())
        {
            body!.isKinematic = kinematic;
        }
    }

    /// <summary>
    /// The handler is removed first in either case, so repeated calls leave at most one
    /// subscription, and listen false only removes. Handlers have to be named methods, since a new
    /// lambda would not match at removal.
    /// </summary>
    private static void Listen(CarPart? part, Action<CarPart, bool> handler, bool listen)
    {
        if (!part.Exists())
        {
            return;
        }
        part!.onOpenStateChanged -= handler;
        if (listen)
        {
            part.onOpenStateChanged += handler;
        }
    }

    /// <summary>
    /// The flag is cleared even if the station is gone, so a later run can subscribe again.
    /// </summary>
    private void StopListeningToStation()
    {
        if (listeningToStation && gasStation.Exists())
        {
            gasStation!.onCarInPlaceStateChanged -= OnCarInPlace;
        }
        listeningToStation = false;
    }

    /// <summary>
    /// Which handlers are attached depends on the step reached, so each is removed; removing one
    /// that was never added does nothing.
    /// </summary>
    private void UnsubscribeAll()
    {
        TutorialMissionStage.onTutorialStageComplete -= OnStageComplete;
        StopListeningToStation();
        if (gasStation.Exists())
        {
            gasStation!.onPistolStateChanged -= BeforeRefuelNozzle;
            gasStation.onPistolStateChanged -= AfterRefuelNozzle;
        }
        Listen(driverDoor, BeforeRefuelDoor, false);
        Listen(driverDoor, AfterRefuelDoor, false);
        Listen(gasTank, BeforeRefuelFlap, false);
        Listen(gasTank, AfterRefuelFlap, false);
        GlobalEvents.onRefuel -= OnRefuel;
        GlobalEvents.onPlayerInCarStateChanged -= OnFirstGetOut;
        GlobalEvents.onPlayerInCarStateChanged -= AfterRefuelGetIn;
        CarService.onExitService -= OnExitService;
    }
}
