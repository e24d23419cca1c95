/*
 * Plays the first-launch lesson and the gas station tour by doing what a player would do: reading
 * pages, working doors, getting in and out, and moving the car. A nested Scene prepares saved data
 * before it loads the game, then offers helpers that perform one action and advance the world so
 * the missions can react. Tests alternate such an action with a check of the open stage or of the
 * single camera target that marks the next goal. They also check what the missions hold back
 * meanwhile, such as the car's physics, the garage trigger, the station's help and the back key.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>The shipped scene's first-launch lesson and game tutorial, played through their stages.</summary>
public class TutorialMissionTests
{
    /// <summary>
    /// Holds the loaded scene and the player's actions. Car, Door and Flap are looked up on each
    /// read, so they follow whichever car is current.
    /// </summary>
    private sealed class Scene
    {
        /// <summary>
        /// Order matters: analytics, saved data, the lesson flag and the nickname are put in place
        /// before LoadScene, so the scene starts with them. Without lessonDone the lesson opens by
        /// itself; with it, a test can start the tour directly.
        /// </summary>
        public Scene(TestWorld world, bool lessonDone = false, string? nickname = null)
        {
            World = world;
            Analytics = EmbeddedAnalyticsService.Install(world.Runtime);
            GameData.Load();
            if (lessonDone)
            {
                GameData.SetInt("first_launch_mission_completed", 1);
            }
            if (nickname is not null)
            {
                GameState.ConnectionConfig = new VantorConnectionConfig { nickname = nickname };
            }
            Scenes.LoadScene("Game");
            world.Step();
            Controller = GameController.Instance!;
            Lesson = Engine.World.FindObjectOfType<FirstLaunchMission>()!;
            Tour = Engine.World.FindObjectOfType<GameTutorialMission>()!;
        }

        public TestWorld World { get; }

        public EmbeddedAnalyticsService Analytics { get; }

        public GameController Controller { get; }

        public FirstLaunchMission Lesson { get; }

        public GameTutorialMission Tour { get; }

        public CarManagerV2.Car Car => Controller.CurrentCar!;

        public CarPart Door => Car.behaviour!.Get(CarPartType.DOOR_FL)!;

        public CarPart Flap => Car.behaviour!.Get(CarPartType.GAS_TANK)!;

        public static TutorialMissionUI Display(Mission mission) => (TutorialMissionUI)mission.ui!;

        /// <summary>
        /// Waits up to 10 seconds. The index alone is not enough, because a finished stage stays
        /// current until the display moves on, so the stage must also be running.
        /// </summary>
        public bool Opened(Mission mission, int stage) =>
            World.RunUntil(() => Display(mission).CurrentStage == stage && Display(mission).Stage is { IsRunning: true }, 10f);

        /// <summary>Reads the open stage's pages to the end, as its Next buttons do.</summary>
        public void Read(Mission mission)
        {
            // The stage is held in a local so that the loop keeps turning the pages of this one,
            // even if finishing it makes the display open another.
            var stage = Display(mission).Stage!;
            while (stage.IsRunning)
            {
                stage.Next();
            }
            World.Step();
        }

        /// <summary>
        /// Gives null both for no target and for several, so a test that gets a transform also
        /// knows it is the only one.
        /// </summary>
        public Engine.Transform? Goal(Mission mission) => mission.camTargets.Count == 1 ? mission.camTargets[0].target : null;

        public void SetDoor(CarPart part, bool opened)
        {
            ((InteractiveCarPart)part.Interactive!).SetOpened(opened, withAnimation: false);
            // The door is set without animation, and this step lets the mission respond before the
            // test reads the goal.
            World.Step();
        }

        public void InCar(bool inCar)
        {
            Controller.ChangePlayerInCarState(inCar, Car.enterExit!, ignoreCameraTransaction: true);
            // Waits until the state has changed and the player is no longer getting out. The
            // outcome is not asserted here, so a failed change shows up in the caller's next
            // check.
            World.RunUntil(() => Controller.IsPlayerInCar == inCar && !Controller.IsPlayerGettingOut, 5f);
        }

        public void MoveCar(Vector3 position)
        {
            // Places the car directly instead of driving it; the half second afterwards gives
            // triggers and position checks time to notice it.
            Car.transform.Position = position;
            World.Run(0.5f);
        }
    }

    [Theory]
    [InlineData("Player", "Hello, driver! Welcome to the city.")]
    [InlineData("Ace", "Hello, Ace! Welcome to the city.")]
    public void TheLessonGreetsThePlayerByNicknameOrTheDefaultName(string nickname, string greeting)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var s = new Scene(world, nickname: nickname);

        Assert.True(s.Opened(s.Lesson, 0));

        var page = Scene.Display(s.Lesson).Stage!.CurrentDialog!;
        Assert.Equal(greeting, page.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void TheLessonLeadsToTheCarOutOfTheGarageAndThenOffersTheTour()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var s = new Scene(world);
        var display = Scene.Display(s.Lesson);
        Assert.True(s.Opened(s.Lesson, 0));
        // A kinematic body is not moved by forces, so the car cannot be driven off until the
        // player has got in and shut the door.
        Assert.True(s.Car.rigidbody!.isKinematic);
        Assert.False(s.Lesson.garageTrigger!.Enabled);
        // No goal is marked while the opening pages are still unread.
        Assert.Null(s.Goal(s.Lesson));

        s.Read(s.Lesson);
        Assert.Same(s.Lesson.doorThumb!.Transform, s.Goal(s.Lesson));
        s.SetDoor(s.Door, true);
        Assert.Same(s.Lesson.enterThumb!.Transform, s.Goal(s.Lesson));
        s.InCar(true);
        Assert.True(s.Opened(s.Lesson, 1));

        // Closing the door before the pages are read already releases the car and marks the way out.
        s.SetDoor(s.Door, false);
        Assert.False(s.Car.rigidbody.isKinematic);
        Assert.Same(s.Lesson.outGaragePos, s.Goal(s.Lesson));
        s.Read(s.Lesson);
        // Reading the pages marks the inside door button even though the door is already shut, so
        // the door has to be worked once more to bring back the way out.
        Assert.Same(s.Lesson.doorThumbInside!.Transform, s.Goal(s.Lesson));
        // Opening and closing again marks the way out again but arms its check only once.
        s.SetDoor(s.Door, true);
        s.SetDoor(s.Door, false);
        // Getting out in the middle of the stage turns the goal back to the enter button; the door
        // is then opened and shut again from inside.
        s.InCar(false);
        Assert.Same(s.Lesson.enterThumb!.Transform, s.Goal(s.Lesson));
        s.InCar(true);
        s.SetDoor(s.Door, true);
        s.SetDoor(s.Door, false);

        // Puts the car 5 units past the exit point along Z, raised by 0.3, to meet the stage's
        // condition.
        s.MoveCar(s.Lesson.outGaragePos!.Position + new Vector3(0f, 0.3f, 5f));
        Assert.True(s.Opened(s.Lesson, 2));
        // If leaving the garage were counted twice, the display could move on again within this
        // second, so the stage is read once more after it.
        world.Run(1f);
        Assert.Equal(2, display.CurrentStage);
        s.Read(s.Lesson);

        Assert.True(world.RunUntil(() => s.Lesson.IsCompleted && !s.Lesson.IsRunning, 10f));
        Assert.Equal(Mission.MissionResult.SUCCESS, s.Lesson.Result);
        Assert.True(s.Lesson.garageTrigger.Enabled);
        // Nine seconds after the lesson the game tutorial's dialog opens as if the player stood in its zone.
        var dialog = s.Tour.ui!.newEnterDialog!;
        Assert.False(dialog.IsOpen);
        // The 15-second limit leaves a margin over the nine-second delay, and the check just
        // before proves the dialog was not already open.
        Assert.True(world.RunUntil(() => dialog.IsOpen, 15f));
        Assert.Same(s.Tour, s.Tour.ui.attachedMission);
    }

    [Fact]
    public void AStageOfAnotherDisplayNeitherHidesTheLessonsStageNorMovesTheLessonOn()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var s = new Scene(world);
        Assert.True(s.Opened(s.Lesson, 0));
        var lessonStage = Scene.Display(s.Lesson).Stage!;
        var tourDisplay = Scene.Display(s.Tour);

        // The tour's display is run by hand without starting its mission. Stage completion is
        // announced through a static event, so the lesson hears of this stage too and has to
        // ignore it.
        tourDisplay.AttachMission(s.Tour);
        tourDisplay.StartTutorial();
        s.Read(s.Tour);

        // The tour's own stage closes, while the lesson keeps its stage visible, running and
        // without a goal, since its own pages have not been read.
        Assert.False(tourDisplay.Stage!.SceneObject.ActiveSelf);
        Assert.True(lessonStage.SceneObject.ActiveSelf);
        Assert.True(lessonStage.IsRunning);
        Assert.Null(s.Goal(s.Lesson));
    }

    [Fact]
    public void AtTheGasStationTheTourMovesOnThroughTheDoorTheFlapAndOnlyARefuelAtThePump()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var s = new Scene(world, lessonDone: true);
        s.InCar(true);
        var station = s.Tour.gasStation!;
        var display = Scene.Display(s.Tour);
        s.Tour.StartMission();
        Assert.True(s.Opened(s.Tour, 0));
        // The station's own help targets are off during the tour, so they do not compete with its
        // goal.
        Assert.False(station.showHelpTargets);
        s.Read(s.Tour);
        Assert.Same(station.trigger, s.Goal(s.Tour));

        s.MoveCar(station.trigger!.Position + new Vector3(0f, 0.3f, 0f));
        Assert.True(world.RunUntil(() => s.Goal(s.Tour) == s.Tour.doorThumbInside!.Transform, 5f), "the door step marks the inside door button");
        // Reaching the trigger freezes the car at the station; it stays frozen until a refuel at
        // the pump.
        Assert.True(s.Car.rigidbody!.isKinematic);
        s.SetDoor(s.Door, true);
        Assert.True(s.Opened(s.Tour, 1));
        Assert.Equal(0, display.Stage!.Current);
        s.InCar(false);
        Assert.Equal(1, display.Stage.Current); // getting out turns the page once
        s.Read(s.Tour);
        Assert.Same(s.Tour.gasTankThumb!.Transform, s.Goal(s.Tour));

        s.SetDoor(s.Flap, true);
        Assert.True(s.Opened(s.Tour, 2));
        s.Read(s.Tour);
        Assert.Same(s.Tour.gasStationPistolThumb!.Transform, s.Goal(s.Tour));
        // Neither of these refuels may count. Getting in and waiting 4 seconds would complete the
        // stage if one did, yet stage 2 stays open and the car stays frozen.
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.AD_VIDEO);
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.CANISTER);
        s.InCar(true);
        world.Run(4f);
        Assert.Equal(2, display.CurrentStage);
        Assert.True(s.Car.rigidbody.isKinematic);

        s.InCar(false);
        // A GAS_STATION refuel releases the car at once, but stage 3 opens only after the player
        // is back inside.
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.GAS_STATION);
        Assert.False(s.Car.rigidbody.isKinematic);
        s.InCar(true);
        Assert.True(s.Opened(s.Tour, 3));
        Assert.True(Vector3.Distance(s.Tour.gasStationCarSpawn!.Position, s.Car.transform.Position) < 0.5f);
        // Stage 3 has only just opened, so the completed stages reported so far are 0, 1 and 2,
        // each once and in order.
        var stages = s.Analytics.Events.Where(e => e.Name == GameTutorialMission.StageCompletedEvent).Select(e => (int)e.Parameters!["stage"]);
        Assert.Equal(new[] { 0, 1, 2 }, stages);
    }

    [Fact]
    public void LeavingTheTourGivesBackTheStationsHelpTheBackKeyAndAMovableCar()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var s = new Scene(world, lessonDone: true);
        s.InCar(true);
        s.Tour.StartMission();
        Assert.True(s.Opened(s.Tour, 0));
        s.Read(s.Tour);
        s.MoveCar(s.Tour.gasStation!.trigger!.Position + new Vector3(0f, 0.3f, 0f));
        // The car must be seen frozen and the back key off before the cancel; otherwise the checks
        // after it could pass without anything having been restored.
        Assert.True(world.RunUntil(() => s.Car.rigidbody!.isKinematic, 3f));
        Assert.False(Game.UI.BackButton.IsActive);

        s.Tour.FinishMission(Mission.MissionResult.CANCEL);
        // Waits for the mission to let go of its car as well as to stop running, and only then
        // checks what was given back.
        Assert.True(world.RunUntil(() => !s.Tour.IsRunning && s.Tour.MissionPlayerCar is null, 10f));

        Assert.True(s.Tour.gasStation.showHelpTargets);
        Assert.True(Game.UI.BackButton.IsActive);
        Assert.False(s.Car.rigidbody!.isKinematic);
        // A cancelled tour ends without counting as completed.
        Assert.False(s.Tour.IsCompleted);
    }
}
