/*
 * Checks the button at the driver's door that lets the player get in or out of a car. Scene builds
 * the car, the button tied to the front left door, a player and, if asked, the root
 * GameController, and it records clicks and changes of the player's state. The tests open the
 * door, show and press the button, then run the world for half a second before reading the result.
 * The press only moves the player when a GameController exists.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarEnterButtonTests
{
    /// <summary>The car with its get-in component, the enter button depending on the driver's door, and a player beside it.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld World = new(useGameContent: true);
        public readonly CarModel Car;
        public readonly VDX_EnterExitCar EnterExit;
        public readonly CarEnterThumb Enter;
        public readonly CharacterController Player;
        /// <summary>
        /// Each change event in the order raised, so the tests can check how many there were as
        /// well as the last state.
        /// </summary>
        public readonly List<(bool InCar, VDX_EnterExitCar? Car)> Changes = new();
        /// <summary>
        /// Counts the button's own click action, which runs with or without a root controller.
        /// </summary>
        public int Clicks;

        public Scene(bool withController)
        {
            GameData.Load();
            CarPartButtonTests.Canvas(World);
            Car = new CarModel(World, new Vector3(0f, 0f, 6f));
            EnterExit = Car.Root.AddComponent<VDX_EnterExitCar>();
            var button = World.Create("Enter Button", Car.DoorFL.SceneObject);
            // Kept inactive while the component is added and wired, so that it first becomes
            // active with its car, door and listener in place.
            button.SetActive(false);
            Enter = button.AddComponent<CarEnterThumb>();
            Enter.car = EnterExit;
            Enter.dependedObject = Car.DoorFL;
            Enter.onClick.AddListener(() => Clicks++);
            button.SetActive(true);
            Player = World.Create("Player").AddComponent<CharacterController>();
            if (withController)
            {
                World.Create("GameController").AddComponent<GameController>().player = Player;
            }
            GlobalEvents.onPlayerInCarStateChanged += (inCar, car) => Changes.Add((inCar, car));
            World.Frames(2);
        }

        /// <summary>
        /// Invokes the inner button's click event directly, without a pointer. The button must
        /// already have built its parts, or this fails on null.
        /// </summary>
        public void Press() => Enter.button!.button!.onClick.Invoke();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void EnterButtonIsShownOnlyWhileTheDriversDoorIsOpen()
    {
        using var s = new Scene(withController: true);
        // The button has entered itself in the list of the door it depends on; nothing in Scene
        // adds it there.
        Assert.Contains(s.Enter, s.Car.DoorFL.dependedObjects);
        Assert.False(s.Enter.IsVisible);
        // Asking for the button while the door is closed must have no visible effect.
        s.Enter.Show();
        Assert.False(s.Enter.thumbObject!.ActiveSelf);

        s.Car.Operate(s.Car.DoorFL);
        Assert.True(s.Enter.IsVisible);
        Assert.True(s.Enter.thumbObject.ActiveSelf);

        s.Car.Operate(s.Car.DoorFR); // another door changes nothing
        Assert.True(s.Enter.IsVisible);

        // Operate toggles: the first call on this door opened it, this one closes it.
        s.Car.Operate(s.Car.DoorFL);
        Assert.False(s.Enter.thumbObject.ActiveSelf);
    }

    [Fact]
    public void PressingItAsksTheRootControllerToSeatThePlayer()
    {
        using var s = new Scene(withController: true);
        s.Car.Operate(s.Car.DoorFL);
        s.Enter.Show();

        s.Press();
        s.World.Run(0.5f);

        Assert.Equal(1, s.Clicks);
        // Exactly one change, so a single press does not seat the player twice.
        Assert.Equal(new[] { (true, (VDX_EnterExitCar?)s.EnterExit) }, s.Changes);
        Assert.True(GameController.Instance!.IsPlayerInCar);
        Assert.True(s.EnterExit.isPlayerIn);
        Assert.Same(s.Player, s.EnterExit.player);
        // The player's object is switched off while seated and comes back on getting out.
        Assert.False(s.Player.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ExitButtonAsksToLetThePlayerOut()
    {
        using var s = new Scene(withController: true);
        s.Enter.action = CarEnterThumb.Type.EXIT;
        // Seats the player without the button. This may add an entry to Changes as well, so the
        // check below reads only the last one.
        GameController.Instance!.ChangePlayerInCarState(true, s.EnterExit, ignoreCameraTransaction: true);
        s.Car.Operate(s.Car.DoorFL);
        s.Enter.Show();

        s.Press();
        s.World.Run(0.5f);

        Assert.False(s.Changes[^1].InCar);
        Assert.False(GameController.Instance.IsPlayerInCar);
        Assert.False(s.EnterExit.isPlayerIn);
        Assert.True(s.Player.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutARootControllerOnlyTheButtonsOwnActionsRun()
    {
        using var s = new Scene(withController: false);
        s.Car.Operate(s.Car.DoorFL);
        s.Enter.Show();

        s.Press();
        s.World.Run(0.5f);

        // The click still arrives, which shows that the press worked and that only the request to
        // the controller is left out.
        Assert.Equal(1, s.Clicks);
        Assert.Empty(s.Changes);
        Assert.False(s.EnterExit.isPlayerIn);
    }
}
