/*
 * Runs a police chase from spawning the suspects to clearing them away. OnMissionStart checks the
 * set-up, spawns the suspects and hides them; reaching the briefing place leads, through the
 * tutorial if it is still unviewed, to OnPursuitStarted, which shows and marks them and starts the
 * clock. Each suspect's onDestroyed event arrives in RaceCar_onDestroyed, which finishes the
 * mission once none is left standing. OnMissionEnd then holds the cut-in and calls
 * OnPursuitFinished, while OnExitMission removes the cars and restores the driving camera. These
 * steps share opponentCars, filled at the start and emptied by DestroyOpponents.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The police chase: in a new police car the player drives to the briefing place, then rams the
/// computer-driven suspects that flee along a route until each one's hit points are gone. Stopping
/// them all before the clock runs out wins; the last one stopped gets a short cut-in.
/// </summary>
public class PursuitMission : PoliceMission
{
    /// <summary>
    /// Seconds that OnMissionEnd waits after showing the cut-in, before OnPursuitFinished hides it.
    /// </summary>
    public const float PURSUIT_CAMERA_TIME = 3.5f;
    public const float PURSUIT_CAMERA_FOV = 50f;

    /// <summary>One suspect: catalogue id of its car, tuning tier and hit points.</summary>
    public sealed class AIConfig
    {
        public string car = "sedan";
        public int tear;
        public int health = 1000;
    }

    public SimpleTutorialUI? tutorial;
    /// <summary>
    /// Suspect number i starts at point i, so there must be at least as many points as entries in
    /// aiCars.
    /// </summary>
    public SpawnPoints? aiSpawn;
    public VDX_AIWaypointsContainer? waypoints;
    public bool simpleAiNavigation = true;
    public List<AIConfig> aiCars = new() { new AIConfig() };
    public string suspectTargetTextId = string.Empty;
    public Sprite? suspectTargetSprite;
    public PursuitCamera? pursuitCamera;

    /// <summary>The spawned suspects; the mission owns them and destroys them on exit.</summary>
    public readonly List<CarManagerV2.Car> opponentCars = new();

    /// <summary>
    /// Overwritten at each stop, so on a win it holds the final suspect, which the cut-in looks at;
    /// cleared when a run starts.
    /// </summary>
    public RaceCarController? lastDestroyedOpponent;

    private readonly SetupRefusal refusal = new();
    /// <summary>
    /// Made once in Awake, before any suspect exists, and used both to subscribe to the drivers and
    /// to unsubscribe from them.
    /// </summary>
    private Action<RaceCarController>? destroyedHandler;
    private Action<SimpleTutorialUI>? tutorialClosedHandler;

    /// <summary>Set by a randomiser that cannot vary this pursuit.</summary>
    internal string? RandomizerProblem { get; set; }

    /// <summary>
    /// Null when ui is missing or of another type. FindSetupProblem reports that as a problem, so a
    /// run with such a display is refused.
    /// </summary>
    public PursuitMissionUI? pursuitUI => ui as PursuitMissionUI;

    /// <summary>The chase itself has begun in this run (suspects shown and marked).</summary>
    public bool PursuitStarted { get; private set; }

    /// <summary>Why the set-up cannot run, as last checked; null when it can.</summary>
    public string? SetupProblem => refusal.Problem;

    protected override void Awake()
    {
        if (!ui.Exists())
        {
            ui = World.FindObjectOfType<PursuitMissionUI>(includeInactive: true);
        }
        destroyedHandler = RaceCar_onDestroyed;
        base.Awake();
        TimerUpdateTime = 0.1f;
        if (pursuitCamera.Exists())
        {
            pursuitCamera.SceneObject.SetActive(false);
        }
        moveMissionPlaceFirst = false;
        endWithPreloader = false;
        CheckSetup();
    }

    /// <summary>Whether the configured chase can run; the first time a problem shows, it is logged.</summary>
    public bool CheckSetup() => refusal.Check(this, FindSetupProblem());

    /// <summary>
    /// Returns the first problem met, or null. The randomiser's problem goes first and hides any
    /// later one.
    /// </summary>
    private string? FindSetupProblem()
    {
        if (RandomizerProblem is { } random)
        {
            return random;
        }
        if (pursuitUI is null)
        {
            return "its display is not a pursuit display";
        }
        // A missing aiSpawn counts as 0 points, so a single configured suspect is already one too
        // many, while an empty suspect list still passes.
        int points = aiSpawn.Exists() ? aiSpawn.points.Count : 0;
        if (points < aiCars.Count)
        {
            return aiCars.Count + " suspect(s) but " + points + " spawn point(s)";
        }
        foreach (var config in aiCars)
        {
            // An unknown id and a record without an aiModel are both refused here, before the run
            // tries to spawn anything.
            if (CarSettings.FindCarById(config.car) is not { } record || string.IsNullOrEmpty(record.aiModel))
            {
                return "no computer-driven car \"" + config.car + "\" in the catalogue";
            }
        }
        return null;
    }

    public override Engine.Transform GetPlayerCarSpawn() =>
        playerCarSpawn is not null && playerCarSpawn.SceneObject.Exists() ? playerCarSpawn : base.GetPlayerCarSpawn();

    protected override IEnumerator OnMissionStart()
    {
        PursuitStarted = false;
        lastDestroyedOpponent = null;
        // Checked again for every run, since the suspects, spawn points or route may have been
        // replaced since Awake. A refused run stops before the base start, and OnMissionEnd reads
        // the same flag to skip its closing steps.
        RunRefused = !CheckSetup();
        if (RunRefused)
        {
            yield break;
        }
        yield return base.OnMissionStart();
        for (int i = 0; i < aiCars.Count; i++)
        {
            var config = aiCars[i];
            var car = OnCreateOpponent(config, i);
            if (car is null)
            {
                // A suspect that could not be spawned is left out, so opponentCars can be shorter
                // than aiCars.
                continue;
            }
            if (car.raceCar is { } progress)
            {
                progress.playerConfig = OnCreateOpponentConfig(car);
            }
            OnOpponentCreated(car, config);
            opponentCars.Add(car);
            // Spawning one suspect per frame spreads the cost of creating the cars.
            yield return null;
        }
        yield return null;
        // The suspects stay hidden while the player drives to the briefing place; OnPursuitStarted
        // activates them.
        SetOpponentsActive(false);
    }

    /// <summary>Spawns suspect number <paramref name="spawnNumber"/> at its spawn point.</summary>
    public virtual CarManagerV2.Car? OnCreateOpponent(AIConfig config, int spawnNumber)
    {
        var record = CarSettings.FindCarById(config.car);
        // Repeats the set-up checks for this one suspect, so a direct call with a bad id or number
        // gives null instead of an index error.
        if (record is null || !aiSpawn.Exists() || spawnNumber >= aiSpawn.points.Count)
        {
            return null;
        }
        var point = aiSpawn.points[spawnNumber];
        var model = record.InstantiateAIModel(point.Position, point.Rotation, Transform);
        if (model is null)
        {
            return null;
        }
        // A catalogue model without a computer driver still flees: it gets the default driver.
        if (model.GetComponent<RaceCarController>() is null)
        {
            model.AddComponent<RaceCarController>();
        }
        if (model.GetComponent<RaceCarV2>() is null)
        {
            model.AddComponent<RaceCarV2>();
        }
        return new CarManagerV2.Car(model);
    }

    /// <summary>The suspect's race identity: its network view and a random computer driver's nickname.</summary>
    public virtual RaceCarV2.PlayerConfig OnCreateOpponentConfig(CarManagerV2.Car car) => new()
    {
        networkView = car.controller?.SceneObject.GetComponent<NetworkView>(),
        nickname = RaceMission.RANDOM_AI_NAME,
    };

    public virtual void OnOpponentCreated(CarManagerV2.Car opponent, AIConfig config)
    {
        FixBody(opponent);
        if (opponent.raceCar is { } progress)
        {
            progress.type = RaceCarV2.Type.WAYPOINTS;
            progress.waypoints = waypoints;
            progress.Reset();
        }
        var driver = opponent.sceneObject.GetComponent<RaceCarController>();
        if (driver is not null)
        {
            driver.health = config.health;
            driver.hittable = true;
            // Removing the handler before adding it keeps a single subscription if this runs twice
            // for the same driver; a double one would report each stop to the display twice.
            driver.onDestroyed -= destroyedHandler;
            driver.onDestroyed += destroyedHandler;
            driver.UseSimpleNavigation = simpleAiNavigation;
            driver.headLightsOn = applyDayTime && dayTime == DayTime.NIGHT;
        }
        if (opponent.tuningController is { } tuning)
        {
            tuning.Initialize();
            tuning.ApplyRandomState(config.tear, true, false);
        }
        // Comes last, once hit points, navigation, lights and tuning have been set on the car.
        driver?.Refresh();
    }

    protected override void OnPlayerCarCreated(CarManagerV2.Car playerCar)
    {
        base.OnPlayerCarCreated(playerCar);
        FixBody(playerCar);
    }

    /// <summary>
    /// Gives the player's car and the suspects the same fixed chassis type, with the dynamic choice
    /// turned off.
    /// </summary>
    private static void FixBody(CarManagerV2.Car car)
    {
        if (car.behaviour is { } behaviour && behaviour.Exists())
        {
            behaviour.dynamicChasisType = false;
            behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        }
    }

    public override void OnPlayerInPoliceCar()
    {
        base.OnPlayerInPoliceCar();
        // With no briefing place to drive to, the chase goes on as if it had been reached.
        if (missionPlace is null || !missionPlace.SceneObject.Exists())
        {
            OnPlayeReachMissionPlace();
            return;
        }
        ApplyTarget(missionPlace, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        MarkDestinationTarget(missionPlace, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.CAR, OnPlayeReachMissionPlace);
    }

    public override void OnPlayeReachMissionPlace()
    {
        if (!IsRunning)
        {
            return;
        }
        // An unviewed tutorial holds the chase back: the suspects stay hidden and the clock stays
        // unstarted until OnTutorialClosed, so reading costs no mission time.
        if (tutorial.Exists() && !tutorial.IsViewed)
        {
            ClearTargets();
            tutorialClosedHandler ??= OnTutorialClosed;
            // The event is static, so the handler is removed first; reaching the place twice then
            // still starts the chase once per closing.
            SimpleTutorialUI.onTutorialClosed -= tutorialClosedHandler;
            SimpleTutorialUI.onTutorialClosed += tutorialClosedHandler;
            tutorial.Show();
            return;
        }
        OnPursuitStarted();
    }

    private void OnTutorialClosed(SimpleTutorialUI closed)
    {
        // The static event reports other tutorials too; only this mission's own may start the
        // chase.
        if (closed != tutorial)
        {
            return;
        }
        DropTutorialListener();
        // The mission may have ended while the tutorial was open.
        if (IsRunning)
        {
            OnPursuitStarted();
        }
    }

    /// <summary>
    /// Called on closing and at mission end, because a handler left on a static event would keep
    /// this mission referenced and reacting.
    /// </summary>
    private void DropTutorialListener()
    {
        if (tutorialClosedHandler is not null)
        {
            SimpleTutorialUI.onTutorialClosed -= tutorialClosedHandler;
        }
    }

    protected virtual void OnPursuitStarted()
    {
        PursuitStarted = true;
        GlobalAudioSystem.PlayGuiSound(GlobalAudioSystemConfig.Instance.checkpointPassedClip, 0.9f);
        // Clears the briefing mark first, so that the suspects added below are the remaining
        // targets.
        ClearTargets();
        SetOpponentsActive(true);
        foreach (var opponent in opponentCars)
        {
            AddTarget(opponent.transform, suspectTargetTextId, true, true, suspectTargetSprite, true, false);
            var profile = opponent.sceneObject.GetComponentInChildren<Profile>(includeInactive: true);
            if (profile?.GetHolder(true, true) is { } tag)
            {
                if (tag.nicknameText is { } nickname)
                {
                    nickname.text = opponent.raceCar?.playerConfig.nickname ?? string.Empty;
                }
                if (tag.avatarImage is { } avatar && NetworkUtility.Instance is { } network)
                {
                    avatar.sprite = network.imagePlaceholder;
                }
            }
            // Added once per car, to keep the hit points on the tag up to date.
            if (opponent.sceneObject.GetComponent<PursuitAI>() is null)
            {
                opponent.sceneObject.AddComponent<PursuitAI>();
            }
        }
        pursuitUI?.OnOpponentsCreated();
        StartMissionTimer();
    }

    /// <summary>A suspect's hit points are gone.</summary>
    public void RaceCar_onDestroyed(RaceCarController driver)
    {
        // Hits outside a running mission, such as one landing after the clock has run out, change
        // nothing.
        if (Finished || !Started)
        {
            return;
        }
        lastDestroyedOpponent = driver;
        RemoveTarget(driver.Transform);
        pursuitUI?.OnOpponentDestroyed();
        // Looks for one suspect still standing. This relies on IsDestroyed already being true for
        // the driver that raised the event, or the last stop would never win. With three suspects,
        // the first two stops play the sound and return; the third falls through to success.
        foreach (var opponent in opponentCars)
        {
            var other = opponent.sceneObject.Exists() ? opponent.sceneObject.GetComponent<RaceCarController>() : null;
            if (other is not null && !other.IsDestroyed)
            {
                var audio = GlobalAudioSystemConfig.Instance;
                GlobalAudioSystem.PlayGuiSound(audio.intruderStoppedClip, audio.intruderStoppedVolume);
                return;
            }
        }
        FinishMission(MissionResult.SUCCESS);
    }

    /// <summary>The suspects still standing, for displays and tests.</summary>
    public int OpponentsLeft
    {
        get
        {
            int left = 0;
            foreach (var opponent in opponentCars)
            {
                // A suspect whose scene object or driver is gone counts as stopped, the same rule
                // RaceCar_onDestroyed uses.
                if (opponent.sceneObject.Exists() && opponent.sceneObject.GetComponent<RaceCarController>() is { IsDestroyed: false })
                {
                    left++;
                }
            }
            return left;
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        // Done before the refusal check, so the listener goes however the run ended.
        DropTutorialListener();
        yield return base.OnMissionEnd(result);
        if (RunRefused)
        {
            yield break;
        }
        if (MissionPlayerCar?.controller is { } car && car.Exists())
        {
            CarBehaviour.StopCar(car, CarBehaviour.DEFAULT_CAR_STOP_TIME, null);
            car.canControl = false;
        }
        // The cut-in needs a win, both cameras and the last stopped car; if one is missing, the
        // mission goes straight to OnPursuitFinished without the wait.
        if (result == MissionResult.SUCCESS && pursuitCamera.Exists() && DrivingCamera() is { } from && lastDestroyedOpponent.Exists())
        {
            pursuitCamera.Show(from, lastDestroyedOpponent.Transform, PURSUIT_CAMERA_FOV);
            yield return new WaitForSeconds(PURSUIT_CAMERA_TIME);
        }
        OnPursuitFinished(result);
    }

    protected virtual void OnPursuitFinished(MissionResult result)
    {
        if (result == MissionResult.SUCCESS)
        {
            if (pursuitCamera.Exists())
            {
                // Hide enables the camera it took over from, so it must come before the driving
                // camera is switched off below.
                pursuitCamera.Hide();
            }
            pursuitUI?.ShowFinalUI();
        }
        SetDrivingCameraActive(false);
        if (MissionPlayerCar is { } car && car.sceneObject.Exists() && CountdownController.Instance is { } countdown)
        {
            countdown.SetCameraActive(true, car.transform);
        }
        // Only a cancelled chase cleans up from here; after a win or a failure the cars stay until
        // ExitMission or OnRestart.
        if (result == MissionResult.CANCEL)
        {
            StartRoutine(OnExitMission());
        }
    }

    /// <summary>Leaves the finished chase: suspects and police car go, the driving camera comes back.</summary>
    public void ExitMission() => StartRoutine(OnExitMission());

    public IEnumerator OnExitMission()
    {
        // Decided once, before the waits, so the preloader is hidden exactly when it was shown. A
        // restart goes without it.
        bool covered = !IsRestarting && ui.Exists();
        if (covered)
        {
            yield return ui!.ShowPreloaderAsync();
        }
        DestroyOpponents();
        // Matters when the exit comes while the cut-in is still held; otherwise OnPursuitFinished
        // has already hidden the camera and this repeats it.
        if (Result == MissionResult.SUCCESS && pursuitCamera.Exists())
        {
            pursuitCamera.Hide();
        }
        if (CountdownController.Instance is { } countdown)
        {
            countdown.SetCameraActive(false, null);
        }
        SetDrivingCameraActive(true);
        DestroyPlayerCar();
        yield return null;
        if (covered)
        {
            yield return ui!.HidePreloaderAsync();
        }
    }

    protected override IEnumerator OnRestart()
    {
        yield return base.OnRestart();
        // Waits for the old suspects and police car to be removed, so the next start fills an
        // empty opponentCars.
        yield return OnExitMission();
        if (ui.Exists() && ui.timerUI.Exists())
        {
            ui.timerUI.Hide();
        }
        pursuitUI?.OnMissionRestart();
        yield return null;
    }

    public void SetOpponentsActive(bool active)
    {
        foreach (var opponent in opponentCars)
        {
            if (opponent.sceneObject.Exists())
            {
                opponent.sceneObject.SetActive(active);
            }
        }
    }

    public void DestroyOpponents()
    {
        foreach (var opponent in opponentCars)
        {
            if (!opponent.sceneObject.Exists())
            {
                continue;
            }
            if (opponent.sceneObject.GetComponent<RaceCarController>() is { } driver)
            {
                // Unsubscribed before the car is destroyed, so its removal cannot be taken for a
                // stopped suspect.
                driver.onDestroyed -= destroyedHandler;
            }
            World.Destroy(opponent.sceneObject);
        }
        // Without this the list would keep destroyed cars into the next run; it also makes a
        // second call do nothing.
        opponentCars.Clear();
    }

    private static Engine.Camera? DrivingCamera()
    {
        var camera = gameController?.carCamera;
        // Inactive children are searched too, so a switched-off camera is still found. Null makes
        // OnMissionEnd skip the cut-in.
        return camera.Exists() ? camera.SceneObject.GetComponentInChildren<Engine.Camera>(includeInactive: true) : null;
    }
}
