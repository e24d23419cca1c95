/*
 * Checks GameController over a whole game scene: where the player starts, getting in and out of
 * cars, commands to the current car, the top speed record, ads and the reaction to missions. Most
 * tests start a GameSceneRig in a TestWorld, drive the controller through its methods or
 * GlobalEvents, and advance time to see delayed effects. Saved state in GameData and Prefs is
 * shared with the controller, so values that steer the start must be set before the rig starts.
 * Small probe classes at the end count offers, ramp up speed or raise protected events.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Core;

public class GameControllerTests
{
    /// <summary>
    /// The sedan counts as owned, while the coupe with its "MONEY" argument does not; the tests on
    /// the current car rely on this difference.
    /// </summary>
    private static TestWorld NewWorld() => GarageRig.World(GarageRig.Car("sedan"), GarageRig.Car("coupe", "MONEY"));

    [Fact]
    public void ASavedDriverStartsInTheCurrentCarTakenFromItsGarage()
    {
        using var world = NewWorld();
        var events = new List<bool>();
        // Subscribed before the scene starts, because the start itself raises the event once.
        GlobalEvents.onPlayerInCarStateChanged += (inCar, _) => events.Add(inCar);
        var rig = GameSceneRig.Started(world, inCar: true);
        var controller = rig.Controller;

        Assert.Same(controller, GameController.Instance);
        Assert.Equal("sedan", GameState.CurrentCar);
        Assert.True(controller.IsPlayerInCar);
        // The car in play is the very object standing in the garage place, not a second instance
        // of the model.
        Assert.Same(rig.Manager.FindPlaceOf("sedan")!.CarInPlace, rig.Car.sceneObject);
        Assert.True(rig.Car.enterExit!.isPlayerIn);
        Assert.Same(rig.Player, rig.Car.enterExit.player);
        Assert.True(rig.Car.controller!.canControl);
        Assert.Equal(new[] { true }, events);
        Assert.False(rig.Player.SceneObject.ActiveSelf);
        Assert.True(rig.Driving.SceneObject.ActiveSelf);
        Assert.Same(rig.Car.transform, rig.Driving.playerCar);
        Assert.Equal(ControllerType.Mobile, VDX_Settings.Instance.controllerType);
        Assert.False(world.Logs.Contains(LogLevel.Error, "starts on foot"));
    }

    [Fact]
    public void OnFootThePlayerStandsAtTheGarageSpawnPointBesideTheCar()
    {
        using var world = NewWorld();
        var rig = GameSceneRig.Started(world, inCar: false);

        Assert.False(rig.Controller.IsPlayerInCar);
        // Starting on foot still selects the current car; only the player's place in it differs.
        Assert.NotNull(rig.Controller.CurrentCar);
        Assert.Null(rig.Controller.PreviousCar);
        Assert.False(rig.Car.enterExit!.isPlayerIn);
        var spawn = rig.Garage.playerSpawnPlace!;
        Assert.Equal(spawn.Position, rig.Player.Transform.Position);
        // A dot product near 1 means equal rotations and leaves room for rounding.
        Assert.True(Quaternion.Dot(spawn.Rotation, rig.Player.Transform.Rotation) > 0.9999f);
        Assert.True(rig.Player.SceneObject.ActiveSelf);
        Assert.False(rig.Driving.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithNoCarInAnyUnlockedGarageThePlayerStartsOnFootAtTheDefaultSpawnAndAnErrorIsLogged()
    {
        using var world = NewWorld();
        // Saved as driving on purpose: without a car to sit in, the saved flag must give way to a
        // start on foot.
        GameController.PlayerInCarSaved = true;
        var rig = new GameSceneRig(world, garagePrice: 5000).Start(); // the only garage is not bought

        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find place of the car: sedan"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "the player starts on foot"));
        Assert.Null(rig.Controller.CurrentCar);
        Assert.False(rig.Controller.IsPlayerInCar);
        Assert.Equal(GameSceneRig.DefaultSpawn, rig.Player.Transform.Position);
        Assert.True(rig.Player.SceneObject.ActiveSelf);

        // The scene keeps running; commands without a car do nothing.
        rig.Controller.OnHornEnabled(true);
        rig.Controller.OnLightsEnabled(true);
        rig.Controller.OnSirenEnabled(true);
        world.Run(0.5f);
    }

    [Fact]
    public void ACurrentCarWithoutAPlaceGivesWayToTheFirstAvailableCar()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"), GarageRig.Car("coupe"), GarageRig.Car("van"));
        // Both places are taken, so the van gets none.
        GameData.SetString(GarageRig.PlaceKey("home", 0), "coupe");
        GameData.SetString(GarageRig.PlaceKey("home", 1), "sedan");
        GameState.CurrentCar = "van";
        var rig = GameSceneRig.Started(world, inCar: true);

        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot find place of the car: van"));
        // The coupe holds place 0, yet the sedan is chosen, so the choice does not follow the
        // order of the places. The sedan is the first car in the world's list.
        Assert.Equal("sedan", GameState.CurrentCar);
        Assert.Equal("sedan", rig.Car.stateHolder!.state!.id);
        Assert.True(rig.Controller.IsPlayerInCar);
    }

    [Fact]
    public void AnUnfinishedFirstLaunchMissionStartsOnFootAtTheGarageAndOffersTheTutorialNineSecondsAfterSuccess()
    {
        using var world = NewWorld();
        var manager = world.Add<MissionManager>("Missions");
        GameTutorialProbe? tour = null;
        // The callback wires both missions into the controller before it starts, since the start
        // decides whether the first-launch mission runs. The unfinished mission also overrides the
        // saved inCar value.
        var rig = GameSceneRig.Started(world, inCar: true, configure: c =>
        {
            var missions = world.Create("Missions", c.SceneObject);
            var first = missions.AddComponent<FirstLaunchMission>();
            first.missionID = "first_launch";
            tour = missions.AddComponent<GameTutorialProbe>();
            tour.missionID = "game_tutorial";
            c.tutorialMission = first;
            c.gameTutorialMission = tour;
        });
        var mission = (FirstLaunchMission)rig.Controller.tutorialMission!;

        Assert.True(mission.Started);
        Assert.False(rig.Controller.IsPlayerInCar);
        Assert.Equal(rig.Garage.playerSpawnPlace!.Position, rig.Player.Transform.Position);

        mission.FinishMission(Mission.MissionResult.SUCCESS);
        // The offer is due nine seconds after the success: none at 8.5 s, one at 9.5 s.
        world.Run(8.5f);
        Assert.Equal(0, tour!.Offers);
        world.Run(1f);
        Assert.Equal(1, tour.Offers);
        // Offering the tutorial only shows its entry; it does not become the active mission.
        Assert.Null(manager.ActiveMission);

        // Completed: the next visit starts as saved.
        world.Run(10f);
        Assert.Equal(1, tour.Offers);
    }

    [Fact]
    public void GettingInAndOutRunsTheCameraTransitionThenRaisesTheEventAndSaves()
    {
        using var world = NewWorld();
        var rig = GameSceneRig.Started(world, inCar: false);
        var controller = rig.Controller;
        var car = rig.Car.enterExit!;
        var events = new List<(bool, VDX_EnterExitCar?)>();
        GlobalEvents.onPlayerInCarStateChanged += (inCar, c) => events.Add((inCar, c));

        Assert.True(rig.FpsCanvas.SceneObject.ActiveSelf);
        Assert.False(rig.CarCanvas.SceneObject.ActiveSelf);

        controller.ChangePlayerInCarState(true, car);
        // Despite its name, this flag is true in both directions for as long as the camera
        // transition runs.
        Assert.True(controller.IsPlayerGettingOut);
        // During the transition neither canvas, nor the player, nor the driving camera is active;
        // the player's own camera is carried by the CameraTransaction object instead.
        Assert.False(rig.FpsCanvas.SceneObject.ActiveSelf || rig.CarCanvas.SceneObject.ActiveSelf);
        Assert.False(rig.Player.SceneObject.ActiveSelf);
        Assert.False(rig.Driving.SceneObject.ActiveSelf);
        Assert.Same(CameraTransaction.Instance!.Transform, rig.PlayerCamera.Transform.Parent);
        // Listeners hear of the change only when the transition is over, so the event never
        // arrives with the state half switched.
        Assert.Empty(events);
        Assert.Equal(VDX_Camera.CameraMode.FPS, rig.Driving.cameraMode);

        Assert.True(world.RunUntil(() => !controller.IsPlayerGettingOut, 5f));
        // The message lists the events and the log, which shows what happened if the count is
        // wrong.
        Assert.True(events.Count == 1, string.Join(";", events) + "\n" + string.Join("\n", world.Logs.Entries.Select(e => e.Message)));
        Assert.Equal(new[] { (true, (VDX_EnterExitCar?)car) }, events);
        Assert.True(controller.IsPlayerInCar);
        Assert.True(car.isPlayerIn);
        Assert.True(rig.Driving.SceneObject.ActiveSelf);
        Assert.Same(rig.Player.Transform, rig.PlayerCamera.Transform.Parent); // handed back
        Assert.False(rig.FpsCanvas.SceneObject.ActiveSelf);
        Assert.True(rig.CarCanvas.SceneObject.ActiveSelf);
        Assert.Same(rig.Car.sceneObject, rig.CarCanvas.CurrentCar!.sceneObject);
        // The fuel display must follow the car just entered; the next line rules out that both
        // sides are merely null.
        Assert.Same(rig.Car.gasoline, rig.Fuel.gasoline);
        Assert.NotNull(rig.Fuel.gasoline);
        Assert.True(GameController.PlayerInCarSaved);
        // Reads the JSON stored in Prefs rather than the live data, which proves that the change
        // was written out.
        Assert.Equal(1, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("player_in_car"));

        controller.ChangePlayerInCarState(false, car);
        Assert.True(controller.IsPlayerGettingOut);
        // The player is moved to the car's exit point at once, before the transition has finished.
        Assert.Equal(car.getOutPosition!.Position.X, rig.Player.Transform.Position.X, 3);
        Assert.True(world.RunUntil(() => !controller.IsPlayerGettingOut, 5f));
        Assert.Equal((false, (VDX_EnterExitCar?)car), events[^1]);
        Assert.False(controller.IsPlayerInCar);
        Assert.False(car.isPlayerIn);
        Assert.True(rig.Player.SceneObject.ActiveSelf);
        Assert.False(rig.Driving.SceneObject.ActiveSelf);
        Assert.True(rig.FpsCanvas.SceneObject.ActiveSelf);
        Assert.False(rig.CarCanvas.SceneObject.ActiveSelf);
        // The default of -1 keeps a missing key from passing as a saved 0.
        Assert.Equal(0, GameData.FromJson(Prefs.GetString(GameData.FILE_NAME)).FindInt("player_in_car", -1));
    }

    [Fact]
    public void GettingIntoAnotherOwnedCarMakesItCurrentAndKeepsThePreviousOne()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"), GarageRig.Car("coupe", "MONEY"), GarageRig.Car("van"));
        var rig = GameSceneRig.Started(world, inCar: true);
        var first = rig.Car;
        var van = CarSettings.FindCarById("van")!.InstantiateGameModel(new Vector3(30f, 0f, 0f), Quaternion.Identity)!;
        var lent = CarSettings.FindCarById("coupe")!.InstantiateGameModel(new Vector3(40f, 0f, 0f), Quaternion.Identity)!;

        // Skipping the camera transition completes the change within the call, so the results can
        // be checked without running frames.
        rig.Controller.ChangePlayerInCarState(false, first.enterExit!, ignoreCameraTransaction: true);
        rig.Controller.ChangePlayerInCarState(true, van.GetComponent<VDX_EnterExitCar>()!, ignoreCameraTransaction: true);
        Assert.False(rig.Controller.IsPlayerGettingOut);
        Assert.Equal("van", GameState.CurrentCar);
        Assert.True(world.Logs.Contains(LogLevel.Info, "Current car changed: van"));
        Assert.Same(van, rig.Car.sceneObject);
        // Only entering a different car shifts the old one to PreviousCar; getting out beforehand
        // did not lose it.
        Assert.Same(first.sceneObject, rig.Controller.PreviousCar!.sceneObject);

        // A car the player does not own (lent by a mission) is driven but does not become current.
        rig.Controller.ChangePlayerInCarState(true, lent.GetComponent<VDX_EnterExitCar>()!, ignoreCameraTransaction: true);
        // The saved current car stays the van, while the controller's car in play is now the lent
        // coupe.
        Assert.Equal("van", GameState.CurrentCar);
        Assert.Same(lent, rig.Car.sceneObject);
        // The van was pushed to previous by the coupe. Going back to it empties the slot, so a
        // second call would have nothing to return to.
        rig.Controller.SetPreviousCarAsCurrent();
        Assert.Same(van, rig.Car.sceneObject);
        Assert.Null(rig.Controller.PreviousCar);
    }

    [Theory]
    [InlineData("right", true, VDX_CarControllerV3.IndicatorsOn.Right)]
    [InlineData("right", false, VDX_CarControllerV3.IndicatorsOn.Off)]
    [InlineData("left", true, VDX_CarControllerV3.IndicatorsOn.Left)]
    [InlineData("left", false, VDX_CarControllerV3.IndicatorsOn.Off)] // also when the right one was on
    [InlineData("emergency", true, VDX_CarControllerV3.IndicatorsOn.All)]
    [InlineData("emergency", false, VDX_CarControllerV3.IndicatorsOn.Off)]
    public void IndicatorCommandsSetTheCurrentCarsIndicators(string command, bool enabled, VDX_CarControllerV3.IndicatorsOn expected)
    {
        using var world = NewWorld();
        var rig = GameSceneRig.Started(world, inCar: true);
        // Starting from Right makes the Off rows meaningful, and shows that switching the left one
        // off also clears the right one.
        rig.Car.controller!.indicatorsOn = VDX_CarControllerV3.IndicatorsOn.Right;
        Action<bool> send = command switch
        {
            "right" => rig.Controller.OnRightBlinkerEnabled,
            "left" => rig.Controller.OnLeftBlinkerEnabled,
            _ => rig.Controller.OnEmergencyEnabled,
        };
        send(enabled);
        Assert.Equal(expected, rig.Car.controller.indicatorsOn);
    }

    [Fact]
    public void LightSirenAndHornCommandsReachTheCurrentCar()
    {
        using var world = NewWorld();
        var rig = GameSceneRig.Started(world, inCar: true);
        var car = rig.Car;
        var horns = new List<VDX_CarControllerV3?>();
        GlobalEvents.onCarHorn += horns.Add;

        rig.Controller.OnLightsEnabled(true);
        // One lights command drives both beams together.
        Assert.True(car.controller!.lowBeamHeadLightsOn && car.controller.highBeamHeadLightsOn);
        rig.Controller.OnLightsEnabled(false);
        Assert.False(car.controller.lowBeamHeadLightsOn || car.controller.highBeamHeadLightsOn);

        var bar = Assert.Single(car.policeBlinkers); // switched off in the model, still reached
        rig.Controller.OnSirenEnabled(true);
        Assert.True(bar.IsActive && bar.SoundActive);
        rig.Controller.OnSirenEnabled(false);
        Assert.False(bar.IsActive || bar.SoundActive);

        var source = car.horn!.source!;
        // The source needs a clip before it can report that it is playing.
        source.clip = new AudioClip("horn", 1f);
        rig.Controller.OnHornEnabled(true);
        Assert.Equal(new[] { car.controller }, horns);
        Assert.True(source.isPlaying);
        rig.Controller.OnHornEnabled(false);
        Assert.False(source.isPlaying);
        // Releasing the horn stops the sound but raises no second event.
        Assert.Single(horns);

        // A car without a horn ignores the command entirely.
        World.Destroy(car.horn);
        // Entering the same car again makes the controller take it up anew, now without its horn.
        rig.Controller.ChangePlayerInCarState(true, car.enterExit!, ignoreCameraTransaction: true);
        rig.Controller.OnHornEnabled(true);
        Assert.Single(horns);
    }

    /// <summary>
    /// Each threshold reached earns its achievement, 400 itself included, so 400 brings three and
    /// 199.99 none. The score is the speed in hundredths: 250 becomes 25000.
    /// </summary>
    [Theory]
    [InlineData(250f, new[] { "achievement_speed_200" }, 25000)]
    [InlineData(400f, new[] { "achievement_speed_200", "achievement_speed_300", "achievement_speed_400" }, 40000)]
    [InlineData(199.99f, new string[0], 19999)]
    public void TheTopSpeedIsKeptAndReportedOnceItStopsRising(float top, string[] achievements, long score)
    {
        using var world = NewWorld();
        var services = EmbeddedGameServices.Install(world.Runtime);
        services.Configure(new GameServicesConfig());
        services.SignIn(_ => { });
        // The test signs in by itself above, so the social component must not connect on its own.
        world.Create("Social").AddComponent<SocialInstance>().autoConnect = false;
        var rig = GameSceneRig.Started(world, inCar: true);
        var ramp = world.Add<SpeedRamp>("Ramp");
        ramp.car = rig.Car.controller;
        ramp.target = top;

        // Rising every physics step: kept in memory and in the saved game, nothing reported yet.
        Assert.True(world.RunUntil(() => GameController.mMaxReachedSpeed >= top, 10f));
        // This flag marks a new record that has not been dealt with yet.
        Assert.True(rig.Controller.maxSpeedChanged);
        Assert.Equal(top, GameController.MaxReachedSpeed);
        Assert.Empty(services.Reports);

        // The ramp now holds its speed, so the record stops changing and is reported one time,
        // with its achievements and a single score.
        world.Run(1f);
        Assert.Equal(achievements, services.Reports.Where(r => r.Kind == "progress").Select(r => r.Id));
        Assert.All(services.Reports.Where(r => r.Kind == "progress"), r => Assert.Equal(100.0, r.Value));
        var posted = Assert.Single(services.Reports, r => r.Kind == "score");
        Assert.Equal(("leaderboard_top_speed", (double)score), (posted.Id, posted.Value));
        Assert.False(rig.Controller.maxSpeedChanged);
    }

    [Fact]
    public void WithoutSignInTheRecordIsStillKeptAndWrittenBackWhenDisabled()
    {
        using var world = NewWorld();
        GameController.MaxReachedSpeed = 180f;
        var services = EmbeddedGameServices.Install(world.Runtime);
        var rig = GameSceneRig.Started(world, inCar: true);
        // The start loads the saved record into the static field, which later speeds are compared
        // with.
        Assert.Equal(180f, GameController.mMaxReachedSpeed);

        // Below the record of 180, so nothing is marked as changed.
        rig.Car.controller!.speed = 170f;
        world.Step();
        Assert.False(rig.Controller.maxSpeedChanged);

        rig.Car.controller.speed = 320f;
        world.Step();
        // The drop ends the rise and settles the record. Without a sign-in the flag is cleared but
        // nothing is sent.
        rig.Car.controller.speed = 0f;
        world.Step();
        Assert.False(rig.Controller.maxSpeedChanged);
        Assert.Empty(services.Reports);

        // Overwrites the saved value only, so the 320 found afterwards must have been written from
        // memory when the controller was disabled.
        GameController.MaxReachedSpeed = 0f;
        rig.Controller.Enabled = false;
        Assert.Equal(320f, GameController.MaxReachedSpeed);
    }

    [Fact]
    public void OnFootTheCarsSpeedIsNotARecord()
    {
        using var world = NewWorld();
        var rig = GameSceneRig.Started(world, inCar: false);
        rig.Car.controller!.speed = 300f;
        world.Frames(3);
        Assert.Equal(0f, GameController.mMaxReachedSpeed);
    }

    [Fact]
    public void AMissionSuccessAfterFifteenMinutesOffersTheRateDialogOnceAndLaterOnesShowAnAd()
    {
        using var world = NewWorld();
        var ads = EmbeddedAdsService.Install(world.Runtime);
        ads.AllReady = true;
        var rig = GameSceneRig.Started(world, inCar: true);
        var mission = world.Add<FirstLaunchMission>("Some Mission"); // stands for any mission
        var other = world.Add<GameTutorialMission>("Other Mission");

        // Just past the limit of 900 s, so the next success qualifies for the rate dialog.
        world.Run(901f);
        GlobalEvents.OnMissionEnd(other, Mission.MissionResult.SUCCESS);
        world.Run(10f);
        Assert.Empty(ads.Shown);
        // Offering the dialog sets the launch time to its maximum, which keeps the fifteen-minute
        // condition from being met again; later successes go to the ad.
        Assert.Equal(float.MaxValue, rig.Controller.launchTime);

        GlobalEvents.OnMissionEnd(other, Mission.MissionResult.SUCCESS);
        // The ad comes with a delay, between 4.5 and 5.5 s after the success.
        world.Run(4.5f);
        Assert.Empty(ads.Shown);
        world.Run(1f);
        Assert.Single(ads.Shown);

        // The first-launch mission's success, failures and cancels show nothing.
        int shown = ads.Shown.Count();
        GlobalEvents.OnMissionEnd(mission, Mission.MissionResult.SUCCESS);
        GlobalEvents.OnMissionEnd(other, Mission.MissionResult.FAILURE);
        GlobalEvents.OnMissionEnd(other, Mission.MissionResult.CANCEL);
        world.Run(10f);
        Assert.Equal(shown, ads.Shown.Count());
    }

    [Fact]
    public void ARatedGameGetsTheAdAtOnceAfterFifteenMinutes()
    {
        using var world = NewWorld();
        var ads = EmbeddedAdsService.Install(world.Runtime);
        ads.AllReady = true;
        // An already rated game skips the dialog, so its first success leads to the ad. The usual
        // delay still applies, and the launch time is left alone.
        GameData.SetInt("game_rated", 1);
        var rig = GameSceneRig.Started(world, inCar: true);
        world.Run(901f);
        GlobalEvents.OnMissionEnd(world.Add<GameTutorialMission>("M"), Mission.MissionResult.SUCCESS);
        world.Run(5.5f);
        Assert.Single(ads.Shown);
        Assert.NotEqual(float.MaxValue, rig.Controller.launchTime);
    }

    [Fact]
    public void LeavingTheCarServiceShowsAnAdUnlessAMissionRuns()
    {
        using var world = NewWorld();
        var ads = EmbeddedAdsService.Install(world.Runtime);
        ads.AllReady = true;
        var manager = world.Add<MissionManager>("Missions");
        GameSceneRig.Started(world, inCar: true);
        var service = world.Add<ServiceProbe>("Car Service");

        var mission = world.Add<GameTutorialMission>("Running");
        mission.StartMission();
        Assert.Same(mission, manager.ActiveMission);
        service.Leave();
        // Longer than the delay of about 1.5 s measured below, so an ad that was merely late would
        // be noticed.
        world.Run(3f);
        Assert.Empty(ads.Shown);

        mission.FinishMission(Mission.MissionResult.CANCEL);
        // Lets the end of the mission take effect before the service is left again.
        world.Run(1f);
        service.Leave();
        // No ad at 1.4 s and one at 1.6 s put the delay in between.
        world.Run(1.4f);
        Assert.Empty(ads.Shown);
        world.Run(0.2f);
        Assert.Single(ads.Shown);
    }

    [Fact]
    public void DisconnectingCancelsARunningOnlineMissionOnly()
    {
        using var world = NewWorld();
        var manager = world.Add<MissionManager>("Missions");
        GameSceneRig.Started(world, inCar: true);
        var results = new List<Mission.MissionResult>();
        GlobalEvents.onMissionEnd += (_, result) => results.Add(result);

        var offline = world.Add<GameTutorialMission>("Offline");
        offline.StartMission();
        GlobalEvents.OnDisconnectMultiplayerPressed();
        world.Run(1f);
        Assert.Same(offline, manager.ActiveMission);
        Assert.Empty(results);
        // Ends the offline mission by hand, so the first SUCCESS in the results comes from the
        // test and only the later CANCEL from disconnecting.
        offline.FinishMission(Mission.MissionResult.SUCCESS);
        world.Run(1f);

        var online = world.Add<GameTutorialMission>("Online");
        // This flag alone separates the two cases; it is set before the mission starts.
        online.isOnlineMission = true;
        online.StartMission();
        GlobalEvents.OnDisconnectMultiplayerPressed();
        world.Run(1f);
        Assert.Equal(new[] { Mission.MissionResult.SUCCESS, Mission.MissionResult.CANCEL }, results);
        Assert.Null(manager.ActiveMission);
    }

    private sealed class GameTutorialProbe : GameTutorialMission
    {
        public int Offers { get; private set; }

        /// <summary>
        /// Counts the offer without calling the base method, so no entry screen opens during the
        /// test.
        /// </summary>
        public override void ShowEnterUI() => Offers++;
    }

    /// <summary>Raises the car's speed by 5 km/h every physics step up to the target, then holds it.</summary>
    private sealed class SpeedRamp : Behaviour
    {
        public VDX_CarControllerV3? car;
        public float target;

        protected override void FixedUpdate()
        {
            if (car is not null && car.speed < target)
            {
                car.speed = MathF.Min(target, car.speed + 5f);
            }
        }
    }

    /// <summary>
    /// Makes the inherited exit event callable, so a test can leave the service without playing
    /// through a visit.
    /// </summary>
    private sealed class ServiceProbe : CarService
    {
        public void Leave() => RaiseExitService();
    }
}
