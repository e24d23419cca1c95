/*
 * Prepares a race and holds its cars until the countdown ends. StartMissionCoroutine checks that
 * the race can run, settles the opponents' rating and collects the cars they may drive.
 * OnMissionStart then builds the player's car, adds one opponent per frame and schedules the
 * countdown, whose callbacks show the markers, return the camera and release the cars. AllRaceCars
 * is filled here, the player's car first, and is what the ranking and the release work on.
 * AvailableAiCars must be filled before an opponent is created, since both its model and its
 * tuning tier come from there.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

// Set-up and start: the opponents' cars drawn by rating, the player's race car, the grid, and the
// countdown that releases the cars.
public partial class RaceMission
{
    public const string NO_OPPONENT_CAR = "Cannot find opponent car state";

    /// <summary>The catalogue cars the opponents may drive, each with the tuning tier to give it.</summary>
    public static Dictionary<CarState, int> GetAvailableAI(AIType type, int rating, int spread, ICollection<string> cars)
    {
        // ALL and SPECIFIC search again with a spread of 100 when the first search finds nothing,
        // so the cars returned may lie outside the spread asked for. USER_CAR_ONLY is a SPECIFIC
        // search for the one current car, and an unknown type gives an empty result.
        switch (type)
        {
            case AIType.ALL:
            {
                var found = CarSettings.FindCarsByCloserWeight(rating, spread);
                return found.Count > 0 ? found : CarSettings.FindCarsByCloserWeight(rating, 100);
            }
            case AIType.USER_CAR_ONLY:
                return GetAvailableAI(AIType.SPECIFIC, rating, spread, new[] { GameState.CurrentCar ?? string.Empty });
            case AIType.SPECIFIC:
            {
                var found = CarSettings.FindCarsByCloserWeight(cars, rating, spread);
                return found.Count > 0 ? found : CarSettings.FindCarsByCloserWeight(cars, rating, 100);
            }
            default:
                return new Dictionary<CarState, int>();
        }
    }

    /// <summary>The opponents' cars for this race; the player's own model at its average tier when none is near the rating.</summary>
    public Dictionary<CarState, int> RefreshAvailableAiCars()
    {
        var found = GetAvailableAI(aiType, aiWeight, aiWeightSpread, aiCars);
        // If the current car is not in the catalogue either, the result stays empty and
        // StartMissionCoroutine refuses a race that needs opponents.
        if (found.Count == 0 && CarSettings.FindCarById(GameState.CurrentCar) is { } own)
        {
            var tuning = gameController?.CurrentCar?.tuningController;
            int tier = tuning.Exists() ? (int)tuning.currentState.AverageTear : 0;
            found[own] = tier;
        }
        return found;
    }

    // A race that cannot run is refused before anything of the start happens: no preloader, no
    // frozen car under the cinematic camera.
    protected override IEnumerator StartMissionCoroutine()
    {
        // This method has no yield of its own, so the checks run as soon as it is called, not when
        // the returned coroutine takes its first step.
        if (SetupProblem is not null)
        {
            Engine.Log.InfoFormat("Race {0} refused: {1}", missionID, SetupProblem);
            return Refused();
        }
        // Must come before RefreshAvailableAiCars, which searches by the aiWeight set here.
        UpdateOpponentRating();
        AvailableAiCars = RefreshAvailableAiCars();
        if (racersCount > 1 && AvailableAiCars.Count == 0)
        {
            Engine.Log.Error(NO_OPPONENT_CAR);
            return Refused();
        }
        return base.StartMissionCoroutine();
    }

    /// <summary>
    /// Ends at its first step, so a refused start still hands its caller a coroutine instead of
    /// null.
    /// </summary>
    private static IEnumerator Refused()
    {
        yield break;
    }

    private void UpdateOpponentRating()
    {
        var current = gameController?.CurrentCar;
        var controller = current?.controller;
        if (!controller.Exists())
        {
            return;
        }
        int rating = TuningConfig.CalculateRating(controller, current!.rigidbody.Exists() ? current.rigidbody.mass : 1f);
        // With usePlayerCarWeight the opponents follow the player's car up and down. Otherwise a
        // completed race only ever raises the rating: an aiWeight of 300 becomes 350 for a car
        // rated 350, but stays 300 for one rated 250. The field keeps the raised value for the
        // next start.
        if (usePlayerCarWeight)
        {
            aiWeight = rating;
        }
        else if (IsCompleted)
        {
            aiWeight = Math.Max(aiWeight, rating);
        }
    }

    protected override IEnumerator OnMissionStart()
    {
        LapPassed = 0;
        if (raceUI.Exists())
        {
            raceUI.OnUpdateBestTime(BestRaceTime);
        }
        // The player's grid place must be known before the opponents are made, because
        // CreateOpponentsAsync leaves that place out.
        PlayerSpawnNumber = OnRefreshPlayerSpawnNumber();
        AllRaceCars.Clear();
        CreatePlayerCar();
        if (MissionPlayerCar?.raceCar is { } playerRaceCar)
        {
            AllRaceCars.Add(playerRaceCar);
        }
        SetMissionCarControl(false);
        yield return CreateOpponentsAsync();
        ShowMissionCarToCountdownCamera();
        CoroutineUtility.Do(this, StartCountDown, COUNTDOWN_DELAY);
    }

    protected override CarManagerV2.Car? OnCreatePlayerCar()
    {
        var car = base.OnCreatePlayerCar();
        if (car?.controller is { } controller && controller.Exists() && applyDayTime && dayTime == DayTime.NIGHT)
        {
            controller.lowBeamHeadLightsOn = true;
            controller.highBeamHeadLightsOn = true;
        }
        return car;
    }

    protected override void OnPlayerCarCreated(CarManagerV2.Car playerCar)
    {
        base.OnPlayerCarCreated(playerCar);
        UseCombinedBody(playerCar);
        var raceCar = playerCar.sceneObject.GetComponent<RaceCarV2>() ?? playerCar.sceneObject.AddComponent<RaceCarV2>();
        playerCar.raceCar = raceCar;
        raceCar.type = RaceCarV2.Type.WAYPOINTS;
        raceCar.waypoints = waypoints;
        if (playerCar.gasoline.Exists())
        {
            playerCar.gasoline.Enabled = false;
        }
        // Removing the handler first keeps it attached once if this runs again for the same car;
        // twice would handle each checkpoint double.
        raceCar.onWaypointChanged -= OnPlayerWaypointChanged;
        raceCar.onWaypointChanged += OnPlayerWaypointChanged;
        raceCar.playerConfig = OnCreatePlayerConfig(playerCar);
        // Reset measures the first leg from the route, so type and waypoints have to be set before
        // it.
        raceCar.Reset();
        if (playerCar.networkView.Exists() && !playerCar.networkView.Observed.Contains(raceCar))
        {
            playerCar.networkView.Observe(raceCar);
        }
    }

    /// <summary>Makes one opponent per frame for every grid place but the player's.</summary>
    public virtual IEnumerator CreateOpponentsAsync()
    {
        for (int i = 0; i < racersCount; i++)
        {
            // With racersCount 4 and the player on place 2, opponents are made for places 0, 1 and
            // 3.
            if (i == PlayerSpawnNumber)
            {
                continue;
            }
            var car = OnCreateOpponent(i);
            // The config must be in place before OnOpponentCreated, which copies its nickname to
            // the name tag.
            if (car.raceCar is { } raceCar)
            {
                raceCar.playerConfig = OnCreateOpponentConfig(car);
            }
            OnOpponentCreated(car);
            if (car.aiController.Exists())
            {
                car.aiController.NeutralGear = true;
            }
            // Tested again because OnOpponentCreated adds a RaceCarV2 to a model that came without
            // one.
            if (car.raceCar is not null)
            {
                AllRaceCars.Add(car.raceCar);
            }
            yield return null;
        }
    }

    /// <summary>The opponent car of a grid place: a catalogue car drawn from the available ones, in its computer-driven model.</summary>
    public virtual CarManagerV2.Car OnCreateOpponent(int index)
    {
        if (AvailableAiCars.Count == 0)
        {
            throw new InvalidOperationException(NO_OPPONENT_CAR);
        }
        // The draw removes nothing from AvailableAiCars, so several opponents may get the same
        // model, and one available car is enough for a full grid.
        int n = Rng.Range(0, AvailableAiCars.Count);
        var state = AvailableAiCars.Keys.ElementAt(n);
        var place = spawn!.points[index];
        var model = state.InstantiateAIModel(place.Position, place.Rotation, Transform)
            ?? throw new InvalidOperationException(NO_OPPONENT_CAR);
        return new CarManagerV2.Car(model);
    }

    /// <summary>Gets a new opponent ready: its body, its route, its driver, its tuning and its name tag.</summary>
    public virtual void OnOpponentCreated(CarManagerV2.Car car)
    {
        Engine.Log.Info("OnOpponentCreated " + car.sceneObject.Name);
        UseCombinedBody(car);
        if (car.raceCar is null)
        {
            car.raceCar = car.sceneObject.AddComponent<RaceCarV2>();
        }
        var raceCar = car.raceCar;
        raceCar.type = RaceCarV2.Type.WAYPOINTS;
        raceCar.waypoints = waypoints;
        raceCar.Reset();
        raceCar.onWaypointChanged -= OnOpponentWaypointChanged;
        raceCar.onWaypointChanged += OnOpponentWaypointChanged;
        var driver = car.aiController;
        if (driver.Exists())
        {
            driver.UseSimpleNavigation = simpleAiNavigation;
            driver.headLightsOn = applyDayTime && dayTime == DayTime.NIGHT;
        }
        // The tier found for this car during the search; a car without a known state gets tier 0.
        int tier = car.stateHolder?.state is { } state && AvailableAiCars.TryGetValue(state, out var t) ? t : 0;
        if (car.tuningController.Exists())
        {
            car.tuningController.Initialize();
            car.tuningController.ApplyRandomState(tier, false, true);
        }
        var profile = car.sceneObject.GetComponentInChildren<Profile>(includeInactive: true);
        if (profile?.GetHolder(false, true) is { } holder)
        {
            if (holder.nicknameText.Exists())
            {
                holder.nicknameText.text = raceCar.playerConfig.nickname;
            }
            if (holder.avatarImage.Exists() && NetworkUtility.Instance is { } avatars)
            {
                holder.avatarImage.sprite = avatars.imagePlaceholder;
            }
        }
        if (driver.Exists())
        {
            driver.Refresh();
        }
    }

    public virtual RaceCarV2.PlayerConfig OnCreatePlayerConfig(CarManagerV2.Car car) => new()
    {
        networkView = car.networkView,
        nickname = GameState.ConnectionConfig.nickname,
    };

    public virtual RaceCarV2.PlayerConfig OnCreateOpponentConfig(CarManagerV2.Car car) => new()
    {
        networkView = car.networkView,
        nickname = UnusedNickname(),
    };

    // Two opponents of one race should not wear the same name tag; a few draws find another.
    private string UnusedNickname()
    {
        // After at most 8 further draws a repeated name is accepted, so the loop ends even when
        // there are fewer names than racers. The player's car is already in AllRaceCars, so its
        // nickname is avoided as well.
        string name = RANDOM_AI_NAME;
        for (int i = 0; i < 8 && AllRaceCars.Exists(c => c.Exists() && c.playerConfig.nickname == name); i++)
        {
            name = RANDOM_AI_NAME;
        }
        return name;
    }

    private static void UseCombinedBody(CarManagerV2.Car car)
    {
        if (car.behaviour.Exists())
        {
            car.behaviour.dynamicChasisType = false;
            car.behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        }
    }

    // ---- countdown and release ----

    public override void StartCountDown()
    {
        // OnMissionStart schedules this call with a delay, and the mission may have ended in the
        // meantime.
        if (!IsRunning)
        {
            return;
        }
        var countdown = CountdownController.Instance;
        if (countdown.Exists() && raceUI.Exists())
        {
            countdown.AddCallback(raceUI);
        }
        base.StartCountDown();
        // Without a countdown controller no callback was registered for raceUI, so it is told of
        // the completion directly.
        if (!countdown.Exists() && raceUI.Exists())
        {
            raceUI.OnCountdownCompleted();
        }
    }

    public override void OnCountdownStarted()
    {
        base.OnCountdownStarted();
        // The first markers appear here. Reset put the car on waypoint 1, so on a route of 5 they
        // stand on waypoints 1 and 2.
        RefreshRaceWaypoints();
    }

    public override void OnCountdownUpdate(int time)
    {
        base.OnCountdownUpdate(time);
        if (time == 1)
        {
            GiveDrivingCameraBack(true);
        }
    }

    public override void OnCountdownCompleted()
    {
        base.OnCountdownCompleted();
        StartRoutine(LeaderboardLoop());
        foreach (var car in AllRaceCars)
        {
            if (!car.Exists())
            {
                continue;
            }
            // The player's car gets its controls, and a computer-driven one leaves the neutral
            // gear set in CreateOpponentsAsync. A car that fits neither case is left as it is.
            if (car.ControlLocally)
            {
                if (car.GetComponent<VDX_CarControllerV3>() is { } controller)
                {
                    controller.canControl = true;
                }
            }
            else if (car.GetComponent<RaceCarController>() is { } driver)
            {
                driver.NeutralGear = false;
            }
        }
        // The clock starts with the release, so the time OnLapChanged reads for the first lap
        // leaves out the countdown.
        StartMissionTimer();
    }
}
