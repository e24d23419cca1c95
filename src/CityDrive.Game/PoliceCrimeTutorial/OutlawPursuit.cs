/*
 * Drives a police chase from set-up check to clean-up; derived kinds supply the winning condition.
 * CheckSetUp runs in Awake and again before each start, and a refusal keeps the chase from
 * starting. OnMissionStart creates the mission car, whose hit points are wired in
 * OnPlayerCarCreated, then StartPursuit plays the opening and starts the clock. CreateOpponent
 * fills the opponents list that the later speed, stop and clean-up steps walk through. A failed
 * run leaves the wreck in place until ExitMission or a restart; other results clean up at once
 * through OnExitMission.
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
/// The outlaw chases' base: the player drives a mission car with hit points while computer-driven
/// police hunt it. Used-up hit points bust the player (the camera circles the wreck, then the run
/// fails); the clock running out fails it too; the chase kinds decide the win.
/// </summary>
public abstract class OutlawPursuit : TimedMission
{
    public const float PURSUIT_CAMERA_TIME = 5.0f;
    public const float PURSUIT_CAMERA_FOV = 80f;
    public const string BUSTED_ID = "label_busted";
    public const string TIMED_ID = "label_time_out";
    public const float OPPONENT_PREVIEW_SPEED = 5.0f;
    public const float WAIT_TIME = 1.0f;
    public const float START_TIME = 3.0f;

    public int reward;
    public int playerHealth = 100;
    public int damageLayers;
    public float opponentMaxSpeed = 250f;
    public float opponentMaxTorque = 3500f;
    public Engine.Transform? teleportPlace;
    public OutlawPursuitCamera? pursuitCamera;
    public MotionCamera? motionCamera;
    public Engine.Transform? cameraStart;
    public float cameraSpeed = 10f;
    public string aiCar = "car_police";
    public SpawnPoints? aiSpawnPoints;
    public ObjectTemplate? smokePrefab;

    /// <summary>Every pursuer created this run.</summary>
    public readonly List<CarManagerV2.Car> opponents = new();
    public CarState? opponentState;
    /// <summary>
    /// Set when OnBusted forces the camera into TPS, so that OnMissionEnd knows it has to move the
    /// mode on again.
    /// </summary>
    public bool isWrongCameraMode;

    // The hit points the busted handler listens to: the same component is let go at the end.
    private CarHealth? health;
    private Action? bustedHandler;
    /// <summary>
    /// The last refusal logged; since the check is repeated at each start, this keeps the same
    /// problem from being logged every time.
    /// </summary>
    private string? loggedRefusal;

    /// <summary>Why the chase cannot be played as set up; none when it can. A refused chase is not offered.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The busted sequence ran in this run.</summary>
    public bool Busted { get; private set; }

    public OutlawPursuitUI? Display => ui as OutlawPursuitUI;

    public override int GetReward() => reward;

    public override int GetFinalReward() => reward;

    protected override void Awake()
    {
        // Placed from its own template it cannot name the scene's display of its kind; it takes that one.
        if (!ui.Exists())
        {
            ui = World.FindObjectOfType<OutlawPursuitUI>(includeInactive: true);
        }
        base.Awake();
        bustedHandler = OnBusted;
        CheckSetUp();
    }

    /// <summary>What a chase kind needs beyond the base; none when it has it.</summary>
    protected virtual string? SetUpProblem() => null;

    private void CheckSetUp()
    {
        // The first problem found wins: display, then pursuers' car, then whatever the chase kind
        // adds. With no display at all the text ends in "(none)".
        Refusal = ui is not OutlawPursuitUI
            ? "its display is not a chase display (" + (ui is null ? "none" : ui.GetType().Name) + ")"
            : CarSettings.FindCarById(aiCar) is null
                ? "the pursuers' car \"" + aiCar + "\" is not in the catalogue"
                : SetUpProblem();
        if (Refusal is not null && Refusal != loggedRefusal)
        {
            loggedRefusal = Refusal;
            Engine.Log.ErrorFormat("Chase {0} cannot be played: {1}; it is not offered.", missionID, Refusal);
        }
    }

    /// <summary>
    /// A refused chase hides its triggers whatever the caller asked for.
    /// </summary>
    public override void ManageMissionTrigger(MissionTrigger trigger, bool hideAll) => base.ManageMissionTrigger(trigger, hideAll || Refusal is not null);

    protected override IEnumerator StartMissionCoroutine()
    {
        // Checked again because the display or car id may have changed since Awake.
        CheckSetUp();
        if (Refusal is not null)
        {
            // The base start is skipped here, so the flag is cleared by hand; left set, later
            // finishes and exits would still behave as part of a restart.
            IsRestarting = false;
            yield break;
        }
        yield return base.StartMissionCoroutine();
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        Busted = false;
        isWrongCameraMode = false;
        // CreateOpponent builds from this state, so it has to be looked up before any pursuer is
        // made; while it is null no pursuer can be created.
        opponentState = CarSettings.FindCarById(aiCar);
        CreatePlayerCar();
        // Running out of time is the fail reason by default; OnBusted replaces it when the hit
        // points run out.
        ui?.SetFailReasonText(TIMED_ID, true);
        StartRoutine(StartPursuit());
    }

    protected override void OnPlayerCarCreated(CarManagerV2.Car playerCar)
    {
        base.OnPlayerCarCreated(playerCar);
        if (playerCar.behaviour is { } body && body.Exists())
        {
            body.Chasis = CarBehaviour.ChasisType.COMBINED;
            body.dynamicChasisType = false;
        }
        // Lets go of the previous car's component first, so its destruction can no longer bust the
        // player in the new car.
        ReleaseHealth();
        health = playerCar.sceneObject.GetComponentInChildren<CarHealth>(includeInactive: true) ?? playerCar.sceneObject.AddComponent<CarHealth>();
        health.Init(playerHealth, damageLayers, smokePrefab, Display);
        health.onCarDestroy += bustedHandler;
    }

    /// <summary>The opening flight, then control back and the pursuers at full speed, then the clock.</summary>
    protected virtual IEnumerator StartPursuit()
    {
        SetDrivingCameraActive(false);
        SetMissionCarControl(false);
        var drivingCamera = gameController?.carCamera;
        if (motionCamera.Exists() && cameraStart is not null && drivingCamera.Exists())
        {
            motionCamera.Show(cameraStart, drivingCamera.Transform, cameraSpeed);
        }
        // The opening lasts these 3 seconds whatever the camera speed, and also when there is no
        // camera flight to show.
        yield return new WaitForSeconds(START_TIME);
        if (ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        // Control, pursuers and cameras are switched while the preloader is up, between its
        // showing and its hiding.
        SetMissionCarControl(true);
        SetOpponentsSpeed(opponentMaxSpeed);
        foreach (var opponent in opponents)
        {
            StopOpponent(opponent, 1f);
        }
        motionCamera?.Hide();
        SetDrivingCameraActive(true);
        isWrongCameraMode = false;
        if (ui.Exists())
        {
            yield return ui.HidePreloaderAsync();
        }
        // Started last, so neither the opening nor the preloader uses up mission time.
        StartMissionTimer();
    }

    /// <summary>A pursuer at the point: the catalogue's computer-driven model, chasing the mission car with its lights on.</summary>
    public CarManagerV2.Car? CreateOpponent(Engine.Transform p)
    {
        var model = opponentState?.InstantiateAIModel(p.Position, p.Rotation, Transform);
        if (model is null)
        {
            Engine.Log.ErrorFormat("Chase {0}: the pursuers' car {1} has no computer-driven model.", missionID, aiCar);
            return null;
        }
        var car = new CarManagerV2.Car(model);
        car.tuningController?.Initialize();
        // Driver and chase components are taken from the model where present and added where
        // missing, so a plain model can pursue as well.
        var driver = model.GetComponent<RaceCarController>() ?? model.AddComponent<RaceCarController>();
        var progress = car.raceCar ?? model.GetComponent<RaceCarV2>() ?? model.AddComponent<RaceCarV2>();
        car.raceCar = progress;
        progress.type = RaceCarV2.Type.CHASE;
        // The target is read once, here, so the mission car must already exist; a pursuer made
        // earlier would have nothing to chase.
        progress.chaseTransform = MissionPlayerCar?.transform;
        driver.MaxSpeed = opponentMaxSpeed;
        if (car.controller.Exists())
        {
            car.controller.engineTorque = opponentMaxTorque;
        }
        driver.Refresh();
        CarManagerV2.SetBlinckersEnabled(car.policeBlinkers, true);
        opponents.Add(car);
        return car;
    }

    public void DestroyOpponents()
    {
        foreach (var opponent in opponents)
        {
            if (opponent.sceneObject.Exists())
            {
                World.Destroy(opponent.sceneObject);
            }
        }
        // Emptied so that the next run does not handle destroyed cars.
        opponents.Clear();
    }

    public void SetOpponentsSpeed(float maxSpeed)
    {
        foreach (var opponent in opponents)
        {
            if (opponent.sceneObject.GetComponent<RaceCarController>() is { } driver)
            {
                driver.MaxSpeed = maxSpeed;
            }
        }
    }

    /// <summary>Leaves the chase: pursuers and mission car go, the player's own car takes the mission car's place.</summary>
    public void ExitMission(bool doTeleport, bool hidePreloader) => StartRoutine(OnExitMission(doTeleport, hidePreloader));

    private void OnBusted()
    {
        // A second call in the same run is ignored; otherwise the camera sequence would restart
        // and a second finish would be scheduled.
        if (!IsRunning || Busted)
        {
            return;
        }
        Busted = true;
        var drivingCamera = gameController?.carCamera;
        if (drivingCamera.Exists() && drivingCamera.cameraMode != VDX_Camera.CameraMode.TPS)
        {
            drivingCamera.ChangeCameraMode(VDX_Camera.CameraMode.TPS);
            isWrongCameraMode = true;
        }
        foreach (var opponent in opponents)
        {
            if (opponent.sceneObject.GetComponent<RaceCarController>() is { } driver)
            {
                // The driver is switched off before the car is stopped, so it does not keep
                // driving against the braking.
                driver.Enabled = false;
            }
            StopOpponent(opponent, 2f);
        }
        SetMissionCarControl(false);
        if (MissionPlayerCar?.controller is { } controller && controller.Exists())
        {
            CarBehaviour.StopCar(controller, 2f, null);
        }
        health?.DisableProfile();
        var camera = drivingCamera.Exists() ? drivingCamera.GetComponentInChildren<Camera>(includeInactive: true) : null;
        if (pursuitCamera.Exists() && camera is not null && MissionPlayerCar is not null)
        {
            pursuitCamera.Show(camera, MissionPlayerCar.transform, PURSUIT_CAMERA_FOV);
        }
        ui?.SetFailReasonText(BUSTED_ID, true);
        Log("Busted");
        // The run fails only after the camera has had its 5 seconds; until then the mission still
        // counts as running, which is why Busted is needed as a guard.
        CoroutineUtility.Do(this, () => FinishMission(MissionResult.FAILURE), PURSUIT_CAMERA_TIME);
    }

    protected override IEnumerator FinishMissionCoroutine(MissionResult result)
    {
        yield return base.FinishMissionCoroutine(result);
        if (!IsRestarting)
        {
            yield return new WaitForSeconds(WAIT_TIME);
            ui?.HidePreloader();
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        if (MissionPlayerCar is not null)
        {
            if (MissionPlayerCar.controller is { } controller && controller.Exists())
            {
                CarBehaviour.StopCar(controller, 1f, null);
            }
            health?.DisableProfile();
            ReleaseHealth();
        }
        // Anything but a failure leaves the chase at once, with no teleport and no preloader; a
        // failure goes on below and keeps the cars.
        if (result != MissionResult.FAILURE)
        {
            yield return OnExitMission(false, false);
            yield break;
        }
        var drivingCamera = gameController?.carCamera;
        if (isWrongCameraMode && drivingCamera.Exists())
        {
            drivingCamera.NextCameraMode();
            isWrongCameraMode = false;
        }
        foreach (var opponent in opponents)
        {
            if (opponent.sceneObject.Exists())
            {
                // Pursuers are only hidden here; OnExitMission destroys them when the player
                // leaves or restarts.
                opponent.sceneObject.SetActive(false);
            }
        }
        SetDrivingCameraActive(true);
        if (pursuitCamera.Exists() && pursuitCamera.IsShown)
        {
            pursuitCamera.Hide();
        }
        // The wreck stays where it stopped until the player leaves or restarts.
    }

    protected virtual IEnumerator OnExitMission(bool doTeleport, bool withPreloader)
    {
        // Decided once, so that the hiding at the end matches the showing even if IsRestarting
        // changes while the routine waits.
        bool preloader = withPreloader && !IsRestarting && ui.Exists();
        if (preloader)
        {
            yield return ui!.ShowPreloaderAsync();
        }
        SetDrivingCameraActive(true);
        if (pursuitCamera.Exists() && pursuitCamera.IsShown)
        {
            pursuitCamera.Hide();
        }
        motionCamera?.SceneObject.SetActive(false);
        DestroyOpponents();
        if (MissionPlayerCar is not null)
        {
            if (doTeleport && teleportPlace is not null)
            {
                // The car is moved before DestroyPlayerCar because the player's own car takes over
                // its place; afterwards the move would come too late.
                MissionPlayerCar.transform.SetPositionAndRotation(teleportPlace.Position, teleportPlace.Rotation);
            }
            DestroyPlayerCar();
        }
        yield return null;
        if (preloader)
        {
            yield return new WaitForSeconds(WAIT_TIME);
            yield return ui!.HidePreloaderAsync();
        }
    }

    protected override IEnumerator OnRestart()
    {
        // A restart clears the old pursuers and car without teleporting, so the new run can create
        // its own.
        yield return OnExitMission(false, false);
        if (ui.Exists())
        {
            ui.OnMissionRestart();
        }
        yield return null;
    }

    /// <summary>
    /// Left empty so that the base step does not run; this chase does its clearing in
    /// OnExitMission.
    /// </summary>
    protected override void OnMissionReset()
    {
    }

    /// <summary>
    /// Empty for the same reason: after a failure the wreck has to outlast the end of the run.
    /// </summary>
    protected override void OnMissionDisable()
    {
    }

    private static void StopOpponent(CarManagerV2.Car opponent, float time)
    {
        if (opponent.controller.Exists())
        {
            CarBehaviour.StopCar(opponent.controller, time, null);
        }
    }

    private void ReleaseHealth()
    {
        if (health is not null)
        {
            health.onCarDestroy -= bustedHandler;
            health = null;
        }
    }
}
