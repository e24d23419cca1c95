/*
 * Plays the shipped scene from end to end: walking up to the car, getting in, driving, getting out
 * and restarting. Every test loads the scene past its lessons, takes the controller and its
 * current car, and then acts through the controller or through simulated clicks on the screen
 * buttons. Getting in and out takes many frames, so the tests run the world until a condition
 * holds, with a time limit, and do not count frames. What must survive a restart is checked in the
 * stored record as well as in the live objects.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Core;

/// <summary>The shipped game scene, loaded directly, played from a fresh saved game and started again.</summary>
public class GameSceneTests
{
    private const string Controls = "CarCanvas/TouchControls/";

    /// <summary>
    /// Parses the stored text anew on each call, so a check through it proves that the value was
    /// written and not only set in memory.
    /// </summary>
    private static GameData Stored() => GameData.FromJson(Prefs.GetString(GameData.FILE_NAME));

    [Fact]
    public void ThePlayerStartsBesideTheCarGetsInDrivesGetsOutAndTheNextStartIsInTheCar()
    {
        // Persistent storage is needed for the restart at the end, which must find the record
        // saved here.
        using var world = new TestWorld(useGameContent: true, persistent: true);
        Assert.NotNull(ShippedScene.LoadPastTheLessons());
        world.Step();

        var controller = GameController.Instance!;
        var car = controller.CurrentCar!;
        var player = controller.player!;
        Assert.Equal("sedan", GameState.CurrentCar);
        Assert.False(controller.IsPlayerInCar);
        Assert.True(player.SceneObject.ActiveInHierarchy);
        Assert.False(controller.carCamera!.SceneObject.ActiveSelf);
        // The lower bound makes sure the player stands next to the car and not inside it; the
        // upper one that the car is close by.
        Assert.InRange(Vector3.Distance(player.Transform.Position, car.transform.Position), 0.5f, 5f);
        Assert.NotNull(World.Find("GasStation"));
        Assert.True(controller.fpsCanvas!.SceneObject.ActiveSelf);
        Assert.False(controller.carCanvas!.SceneObject.ActiveSelf);
        Assert.Same(player.GetComponent<CityDrive.Game.City.FPSInputController>(), controller.fpsInput);
        // A fresh saved game has no current car and no parked one yet: the cars are placed without a word.
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);

        var events = new List<bool>();
        GlobalEvents.onPlayerInCarStateChanged += (inCar, c) =>
        {
            // Checked inside the handler, so an event raised for another car fails the test. The
            // list records order and number of the changes.
            Assert.Same(car.enterExit, c);
            events.Add(inCar);
        };

        controller.ChangePlayerInCarState(true, car.enterExit!);
        // Despite its name, this flag is set during the transition in both directions, so it also
        // marks the time spent getting in.
        Assert.True(controller.IsPlayerGettingOut);
        Assert.NotNull(CameraTransaction.Instance!.CurrentTransaction);
        Assert.True(world.RunUntil(() => !controller.IsPlayerGettingOut, 5f));
        // Exactly one event for the whole transition; a repeated one would lengthen the list.
        Assert.Equal(new[] { true }, events);
        Assert.True(controller.IsPlayerInCar);
        Assert.False(player.SceneObject.ActiveInHierarchy);
        Assert.True(controller.carCamera.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, Stored().FindInt("player_in_car"));
        Assert.False(controller.fpsCanvas.SceneObject.ActiveSelf);
        Assert.True(controller.carCanvas.SceneObject.ActiveSelf);
        Assert.Same(car.sceneObject, controller.carCanvas.CurrentCar!.sceneObject);

        // Out of the garage on the in-car display's gas pedal; the top speed follows the car.
        var driving = car.controller!;
        // The engine is not running the moment the player is seated, so the test waits for it
        // before pressing the gas.
        Assert.True(world.RunUntil(() => driving.engineRunning, 5f));
        Assert.True(Pointer.Down(Controls + "Gas"));
        Assert.True(world.RunUntil(() => driving.speed > 40f, 20f));
        // The gas has to be released before the brake is pressed, or both pedals would be held
        // together.
        Pointer.Up(Controls + "Gas");
        Pointer.Down(Controls + "Brake");
        Assert.True(world.RunUntil(() => driving.speed < 1f, 20f));
        Pointer.Up(Controls + "Brake");
        // Read after braking to below 1 and still above 40, because it holds the highest speed
        // reached and not the current one.
        float top = GameController.mMaxReachedSpeed;
        Assert.True(top > 40f);

        controller.ChangePlayerInCarState(false, car.enterExit!);
        Assert.True(world.RunUntil(() => !controller.IsPlayerGettingOut, 5f));
        Assert.Equal(new[] { true, false }, events);
        Assert.False(controller.IsPlayerInCar);
        Assert.True(player.SceneObject.ActiveInHierarchy);
        Assert.InRange(Vector3.Distance(player.Transform.Position, car.transform.Position), 0.5f, 4f);
        // The depth along Z tells the places apart: beyond 10 is outside the garage, while the
        // restarted scene must have the car below 5 again.
        Assert.True(car.transform.Position.Z > 10f, "the car left the garage");
        // By the time the player is out, the top speed has been stored, so the restart below can
        // bring it back.
        Assert.Equal(top, Stored().FindFloat("max_speed_reached"));
        Assert.Equal(0, Stored().FindInt("player_in_car"));

        // Back in without the transition: the next start of the scene seats the player at once.
        controller.ChangePlayerInCarState(true, car.enterExit!, ignoreCameraTransaction: true);
        world.Step();
        using var second = world.Restart();
        Scenes.LoadScene("Game");
        second.Step();
        // The restart builds new objects, so the controller and car must be fetched again; the
        // earlier variables belong to the first world.
        var again = GameController.Instance!;
        Assert.DoesNotContain(second.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.True(again.IsPlayerInCar);
        Assert.True(again.CurrentCar!.enterExit!.isPlayerIn);
        Assert.Equal(top, GameController.mMaxReachedSpeed);
        // The car stands in its garage place again, not where it was left.
        Assert.True(again.CurrentCar.transform.Position.Z < 5f);
    }

    [Fact]
    public void GettingIntoTheParkedCarThroughItsButtonsKeepsTheCarWhileTheGarageDoorShuts()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        ShippedScene.LoadPastTheLessons();
        world.Step();
        var controller = GameController.Instance!;
        var car = controller.CurrentCar!;
        // The argument true includes inactive children, and Single fails the test if the car has
        // no front left door or more than one.
        var door = car.sceneObject.GetComponentsInChildren<CarPart>(true).Single(p => p.type == CarPartType.DOOR_FL);
        var doorThumb = door.SceneObject.GetComponentInChildren<CarPartThumb>(true)!;
        // Matched through the car's own enterExit, because the scene may hold enter buttons for
        // other cars.
        var enterThumb = World.FindObjectsOfType<CarEnterThumb>().Single(t => t.car == car.enterExit);

        // Press is tried again on each check until a click lands, since the button may not be
        // there yet in the first frames.
        Assert.True(world.RunUntil(() => Press(doorThumb), 2f), "the driver's door button is shown");
        // The order of the conditions matters: the click is tried only once the door is open and
        // the button visible, so the player cannot enter through a closed door.
        Assert.True(world.RunUntil(() => door.IsOpened && enterThumb.IsVisible && Press(enterThumb), 3f), "the enter button is shown");
        // The player's collider leaves the garage zone at once and the door shuts well before the transition ends.
        Assert.True(world.RunUntil(() => controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f));
        // The shutting door must not switch off the car while the player is in it; a running
        // engine afterwards shows that its components still work.
        Assert.True(car.sceneObject.ActiveInHierarchy);
        Assert.True(world.RunUntil(() => car.controller!.engineRunning, 5f));
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Routine cannot start"));
    }

    [Fact]
    public void FromTheSeatThePlayerReachesOnlyTheDriversDoorAndGetsOutThroughIt()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        ShippedScene.LoadPastTheLessons();
        world.Step();
        var controller = GameController.Instance!;
        var car = controller.CurrentCar!;
        controller.ChangePlayerInCarState(true, car.enterExit!);
        Assert.True(world.RunUntil(() => controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f));
        var parts = car.sceneObject.GetComponentsInChildren<CarPart>(true);
        var door = parts.Single(p => p.type == CarPartType.DOOR_FL);
        var doorThumb = door.SceneObject.GetComponentInChildren<CarPartThumb>(true)!;
        // The exit button is found by path although it is inactive, as the next check shows. It
        // appears only after the driver's door has opened.
        var exit = World.Find(ExitPath)!;
        Assert.False(exit.ActiveInHierarchy);

        Assert.True(world.RunUntil(() => Press(doorThumb), 2f), "the driver's door button is in reach of the seat");
        Assert.True(world.RunUntil(() => door.IsOpened && exit.ActiveInHierarchy, 3f));
        // Trunk and flap stay out of reach from inside.
        foreach (var other in parts.Where(p => p.type != CarPartType.DOOR_FL))
        {
            // A part without a thumb component counts as out of reach, through the fallback to
            // false. The part's type is the failure message, so a failing run names the part.
            Assert.False(other.SceneObject.GetComponentInChildren<CarPartThumb>(true)?.thumbObject.Exists() ?? false, other.type.ToString());
        }
        Assert.True(Pointer.Click(exit));
        Assert.True(world.RunUntil(() => !controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f));
        Assert.True(controller.player!.SceneObject.ActiveInHierarchy);
    }

    private const string ExitPath = "CarCanvas/Exit";

    /// <summary>
    /// Returns false instead of failing when the button is missing, already destroyed or not able
    /// to receive a click, so it can serve as a condition to wait on. The click itself comes last,
    /// and only when the earlier checks pass.
    /// </summary>
    private static bool Press(InteractiveThumb thumb) =>
        thumb.thumbObject is { } button && button.Exists() && Pointer.CanReceive(button) && Pointer.Click(button);
}
