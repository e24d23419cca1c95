/*
 * Exercises CarCanvas, the in-car display, through a CarCanvasRig that supplies a world, a car
 * with its parts and the on-screen widgets. The usual path is to bind a car, set fields on the car
 * or the touch controls, step the world so that the display updates, and then read the widgets or
 * the car. Some results must be there straight after a call and others only after frames, so the
 * place of each step before an assertion is part of what is checked. Tests that need exact car
 * values switch the car off first, as its own update would change them.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarCanvasTests
{
    [Fact]
    public void EveryFrameTheTouchControlsDriveTheBoundCar()
    {
        // The rig is disposed when the test ends, also when an assertion fails.
        using var r = new CarCanvasRig();
        r.Bind();
        Accelerometer.For(r.World.Runtime).Value = new Vector3(0.1f, 0f, 0f); // gyro 0.1 x 2
        // Every control gets a different value, so a control copied into the wrong car field would
        // show up.
        r.Gas.input = 0.6f;
        r.Brake.input = 0.3f;
        r.Left.input = 0.2f;
        r.Right.input = 0.9f;
        r.Wheel.input = 0.25f;
        r.Handbrake.input = 0.4f;
        r.Nos.input = 1f;

        r.World.Frames(2);

        var car = r.Car.Car;
        Assert.Equal(0.6f, car.gasInput);
        Assert.Equal(0.3f, car.brakeInput);
        // Right minus left plus wheel plus gyro is 0.9 - 0.2 + 0.25 + 0.2 = 1.15. The sum lies
        // above 1 on purpose, to show that it passes through whole. Five decimals allow for float
        // rounding.
        Assert.Equal(0.9f - 0.2f + 0.25f + 0.2f, car.steerInput, 5); // not clamped
        Assert.Equal(0.4f, car.handbrakeInput);
        Assert.Equal(VDX_MobileButtons.MAX_NOS_INPUT, car.boostInput);
    }

    [Fact]
    public void WithNoCarBoundNothingIsCopiedAndNothingIsShown()
    {
        using var r = new CarCanvasRig();
        r.Gas.input = 1f;
        // Differs from the 1 on the gas control, so a copy made without a bound car would be seen.
        r.Car.Car.gasInput = 0.1f;

        r.World.Frames(3);
        // The handlers can be called while no car is bound. They must return without throwing and
        // leave the reset count and the player's seat as they were.
        r.Canvas.OnResetCar();
        r.Canvas.OnExitCarButtonPressed();

        Assert.Equal(0.1f, r.Car.Car.gasInput);
        Assert.Equal(string.Empty, r.Speed.text);
        Assert.Equal(0, r.Car.Car.resetCount);
        Assert.True(r.Car.EnterExit.isPlayerIn);
    }

    [Fact]
    public void SpeedOdometerAndEngineSpeedAreShown()
    {
        // The fraction of the saved distance is cut off, not rounded: 12.9 is shown as 12, padded
        // to nine digits.
        using var r = new CarCanvasRig(savedDistance: 12.9f);
        r.Bind();
        var car = r.Car.Car;
        car.Enabled = false; // the display alone writes nothing into these
        car.speed = 87.6f;
        car.engineRPM = 3500f;
        car.maxEngineRPM = 7000f;

        r.World.Step();

        // Cut off and padded to three digits: 87.6 gives 087, where rounding would give 088.
        Assert.Equal("087", r.Speed.text);
        Assert.Equal("000000012", r.Odometer.text);
        // The full scale of the dial is a fill of 0.8, so 3500 of 7000 gives 0.5 x 0.8 = 0.4.
        Assert.Equal(0.4f, r.Tahometer.fillAmount, 5);
        Assert.Same(r.Car.Odometer, r.Canvas.Odometer);

        // Above the maximum of 7000. The fill stops at 0.8 instead of growing to about 1.03.
        car.engineRPM = 9000f;
        car.speed = 123.9f;
        r.World.Step();
        Assert.Equal(0.8f, r.Tahometer.fillAmount, 5);
        Assert.Equal("123", r.Speed.text);
    }

    [Fact]
    public void ACarWithoutOdometerShowsZero()
    {
        using var r = new CarCanvasRig();
        var car = r.NewCar(false, "car_b");
        // Removed before binding, so the display has no odometer to read from this car and must
        // fall back to zero.
        World_Destroy(car.Odometer);
        r.Bind(car);

        r.World.Step();

        Assert.Equal("000000000", r.Odometer.text);
    }

    /// <summary>
    /// Neutral is decided first: a nearly still car or a running gear change shows N, although gear
    /// 2 would otherwise read 3. Next comes the direction, where 0 counts as reverse just like -1.
    /// Only then is the zero-based gear shown plus one, so 0 gives 1 and 3 gives 4.
    /// </summary>
    [Theory]
    [InlineData(false, 0.49f, 1, 2, "N")]
    [InlineData(true, 60f, 1, 2, "N")]
    [InlineData(false, 20f, -1, 0, "R")]
    [InlineData(false, 20f, 0, 0, "R")]
    [InlineData(false, 20f, 1, 0, "1")]
    [InlineData(false, 90f, 1, 3, "4")]
    public void TheGearTextShowsNeutralReverseOrTheGearNumber(bool changing, float speed, int direction, int gear, string text)
    {
        using var r = new CarCanvasRig();
        r.Bind();
        var car = r.Car.Car;
        car.Enabled = false; // its gearbox would change gear by itself
        car.changingGear = changing;
        car.speed = speed;
        car.direction = direction;
        car.currentGear = gear;

        r.World.Step();

        Assert.Equal(text, r.Gear.text);
    }

    /// <summary>
    /// The offer needs a car that stands almost still with its engine well above the minimum speed,
    /// here 1600 against 1000, for about five seconds. The two runs end at 4.9 and 5.1 seconds, one
    /// on each side of that limit.
    /// </summary>
    [Fact]
    public void ARevvedCarThatDoesNotMoveOffersTheResetButtonAndMovingOffHidesIt()
    {
        using var r = new CarCanvasRig();
        r.Bind();
        var car = r.Car.Car;
        car.minEngineRPM = 1000f;
        car.engineRPM = 1600f;
        car.speed = 0.2f;
        Assert.False(r.ResetButton.SceneObject.ActiveSelf);

        r.World.Run(4.9f);
        Assert.False(r.ResetButton.SceneObject.ActiveSelf);
        r.World.Run(0.2f);
        Assert.True(r.ResetButton.SceneObject.ActiveSelf);

        // Time for the slide to end: the siren toggle moves aside and the reset button takes its
        // own place. Only x changes, y stays at -40.
        r.World.Run(0.5f);
        var sirenRect = r.Siren.GetComponent<RectTransform>()!;
        var resetRect = r.ResetButton.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(CarCanvas.SIREN_TOGGLE_X, -40f), sirenRect.anchoredPosition);
        Assert.Equal(new Vector2(CarCanvas.RESET_BUTTON_X, -40f), resetRect.anchoredPosition);
        Assert.False(r.SirenMove.Enabled); // arrived

        // One step at speed is enough to hide the button, clear the stop time and put the reset
        // button back at x 0. The siren toggle slides home instead, which is why its position is
        // read only after another half second.
        car.speed = 10f;
        r.World.Step();
        Assert.False(r.ResetButton.SceneObject.ActiveSelf);
        Assert.Equal(0f, r.Canvas.StopTime);
        Assert.Equal(0f, resetRect.anchoredPosition.X);
        r.World.Run(0.5f);
        Assert.Equal(new Vector2(0f, -40f), sirenRect.anchoredPosition);
    }

    [Fact]
    public void TheResetButtonPutsTheCarBackOnItsWheels()
    {
        using var r = new CarCanvasRig();
        r.Bind();
        r.Car.Car.engineRPM = 5000f;
        r.Car.Car.speed = 0f;
        // Longer than the wait of about five seconds, so the button is active and can be clicked.
        r.World.Run(5.5f);

        Pointer.Click(r.ResetButton.SceneObject);

        // No frame runs after the click: the reset and the hiding both happen inside the click
        // handler.
        Assert.Equal(1, r.Car.Car.resetCount);
        Assert.False(r.ResetButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutASirenTheResetButtonKeepsItsPlace()
    {
        // Without a light bar the siren toggle is hidden, so the reset button has nothing to make
        // room for and stays at x 0.
        using var r = new CarCanvasRig(lightBar: false);
        r.Bind();
        Assert.False(r.Siren.SceneObject.ActiveSelf);
        r.Car.Car.engineRPM = 5000f;
        r.World.Run(5.5f);

        Assert.True(r.ResetButton.SceneObject.ActiveSelf);
        Assert.Equal(0f, r.ResetButton.GetComponent<RectTransform>()!.anchoredPosition.X);
    }

    /// <summary>
    /// The body type decides only about the exit button. The opened-door sign must appear for both
    /// types, so it is asserted without the parameter.
    /// </summary>
    [Theory]
    [InlineData(CarBehaviour.ChasisType.SEPARATED, true)]
    [InlineData(CarBehaviour.ChasisType.COMBINED, false)]
    public void TheExitButtonAppearsOnlyWithTheDriversDoorOfASeparateBodyOpen(CarBehaviour.ChasisType body, bool shown)
    {
        using var r = new CarCanvasRig();
        var car = r.NewCar(true, "car_b", body);
        r.Bind(car);
        r.World.Frames(20);
        // Checked with the door still closed, so that a button shown from the start cannot pass
        // for one shown by the door.
        Assert.False(r.ExitButton.SceneObject.ActiveSelf);

        r.Door.SetOpened(true, false);
        r.World.Frames(20);

        Assert.Equal(shown, r.ExitButton.SceneObject.ActiveSelf);
        Assert.True(r.OpenedDoor.IsShown);
        r.Door.SetOpened(false, false);
        // No frame lies between closing the door and this check, so the sign must follow the
        // door's change itself and not a later update.
        Assert.False(r.OpenedDoor.IsShown);
    }

    [Fact]
    public void TheExitButtonTakesThePlayerOutThroughTheRootController()
    {
        using var r = new CarCanvasRig();
        r.Bind();
        // Makes sure the player starts in the car; otherwise the last two checks would pass
        // without any exit.
        Assert.True(r.Controller!.IsPlayerInCar);

        r.Canvas.OnExitCarButtonPressed();
        r.World.Step();

        Assert.False(r.Car.EnterExit.isPlayerIn);
        Assert.False(r.Controller.IsPlayerInCar);
    }

    /// <summary>
    /// Bind sets the lights and the siren at once, but the indicator toggles are spread over
    /// frames. With all indicators on, the left and right toggles stay off and only the emergency
    /// toggle comes on, two steps after binding.
    /// </summary>
    [Fact]
    public void BindingReadsTheLightsIndicatorsAndSirenOfTheCarOneIndicatorPerFrame()
    {
        using var r = new CarCanvasRig();
        var car = r.Car.Car;
        car.highBeamHeadLightsOn = true;
        car.indicatorsOn = VDX_CarControllerV3.IndicatorsOn.All;
        r.LightBar!.IsActive = true;
        // A stale state that contradicts the car, so the check after Bind proves that the toggle
        // was really written.
        r.LeftIndicator.IsOn = true;

        r.Bind();

        Assert.True(r.Lights.IsOn);
        Assert.True(r.Siren.IsOn);
        Assert.True(r.Siren.SceneObject.ActiveSelf);
        Assert.False(r.LeftIndicator.IsOn);
        Assert.False(r.Emergency.IsOn);
        r.World.Step();
        Assert.False(r.RightIndicator.IsOn);
        Assert.False(r.Emergency.IsOn);
        r.World.Step();
        Assert.True(r.Emergency.IsOn);
    }

    [Fact]
    public void TheCarCommandsReachTheRootControllerWhenThereIsOne()
    {
        using var r = new CarCanvasRig();
        r.Bind();
        var car = r.Car.Car;

        r.Canvas.OnLightsEnabled(true);
        Assert.True(car.lowBeamHeadLightsOn && car.highBeamHeadLightsOn);
        r.Canvas.OnLeftBlinkerEnabled(true);
        Assert.Equal(VDX_CarControllerV3.IndicatorsOn.Left, car.indicatorsOn);
        // Right replaces left although left was never switched off: the car holds a single
        // indicator state, not one flag for each side.
        r.Canvas.OnRightBlinkerEnabled(true);
        Assert.Equal(VDX_CarControllerV3.IndicatorsOn.Right, car.indicatorsOn);
        r.Canvas.OnEmergencyEnabled(true);
        Assert.Equal(VDX_CarControllerV3.IndicatorsOn.All, car.indicatorsOn);
        r.Canvas.OnEmergencyEnabled(false);
        Assert.Equal(VDX_CarControllerV3.IndicatorsOn.Off, car.indicatorsOn);

        // The siren toggle was bound to the root controller when the display woke.
        Pointer.Click(r.Siren.SceneObject);
        // One click switches both the lights of the bar and its sound.
        Assert.True(r.LightBar!.IsActive && r.LightBar.SoundActive);
        // Nothing is asserted here; the call passes by not throwing.
        r.Canvas.OnHornEnabled(true); // a car without a horn ignores it
    }

    [Fact]
    public void WithoutARootControllerTheCommandsDoNothing()
    {
        // A car is bound, so only the missing root controller can explain that the commands change
        // nothing.
        using var r = new CarCanvasRig(withController: false);
        r.Bind();

        r.Canvas.OnLightsEnabled(true);
        r.Canvas.OnLeftBlinkerEnabled(true);
        Pointer.Click(r.Siren.SceneObject);
        r.Canvas.OnExitCarButtonPressed();

        Assert.False(r.Car.Car.lowBeamHeadLightsOn);
        Assert.Equal(VDX_CarControllerV3.IndicatorsOn.Off, r.Car.Car.indicatorsOn);
        Assert.False(r.LightBar!.IsActive);
        Assert.True(r.Car.EnterExit.isPlayerIn);
    }

    [Fact]
    public void AnEmptyTankOpensTheOutOfFuelDialogAtBindingAndFuelClosesIt()
    {
        using var r = new CarCanvasRig();
        Assert.False(r.RefuelDialog.IsShown);
        // Half of useSpeed, not zero: a small remainder already counts as empty.
        r.Car.Tank.gasoline = r.Car.Tank.useSpeed / 2f;

        r.Bind();

        // Read before any frame runs, so Bind itself must look at the tank. The forward form marks
        // the dialog that was opened because of the empty tank.
        Assert.True(r.RefuelDialog.IsForwardShown);
        r.Car.Tank.gasoline = 0.5f;
        r.World.Frames(20);
        Assert.False(r.RefuelDialog.IsShown);

        // Opened by the player, the dialog stays while there is fuel.
        r.Canvas.ShowRefuelDialog();
        r.World.Frames(20);
        Assert.True(r.RefuelDialog.IsShown);
        // The form tells the two ways of opening apart. Only the dialog opened by the empty tank
        // is closed by fuel, so the player's own must not be in the forward form.
        Assert.False(r.RefuelDialog.IsForwardShown);

        // A switched-off tank (a race) has no dialog.
        r.Car.Tank.Enabled = false;
        r.World.Frames(20);
        Assert.False(r.RefuelDialog.IsShown);
    }

    /// <summary>
    /// At 0 the counter is hidden but its text is still written. 99 is the last count shown as it
    /// is; from 100 on the text is 99+.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(99, true, "99")]
    [InlineData(100, true, "99+")]
    public void TheCanisterCountIsShownFromOneUpToNinetyNinePlus(int count, bool shown, string text)
    {
        using var r = new CarCanvasRig();
        GameState.CanisterCount = count;

        // The handler reads the count when the event is raised, so the count has to be set before.
        // No frame is needed for the text to change.
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.CANISTER);

        Assert.Equal(shown, r.CanisterUI.ActiveSelf);
        Assert.Equal(text, r.CanisterCount.text);
    }

    [Fact]
    public void ClosingAllDoorsClosesEveryOpenPartOfTheCar()
    {
        using var r = new CarCanvasRig();
        r.Bind();
        r.Door.SetOpened(true, false);
        r.Car.OpenFlap();

        r.Canvas.CloseAllDoorsButtonClick();
        // The parts need time to swing shut, so their state is read after half a second.
        r.World.Run(0.5f);

        Assert.False(r.Door.IsOpened);
        Assert.False(r.Car.Flap!.IsOpened);
        Assert.False(r.OpenedDoor.IsShown);
    }

    [Fact]
    public void TheTouchAreaFollowsTheDisplayAndTheCameraButtonShowsTheCameraMode()
    {
        using var r = new CarCanvasRig();
        var rig = new DrivingCameraRig(r.World).Follow();
        // The touch area must switch together with the display's object, at once and in both
        // directions.
        r.Canvas.SceneObject.SetActive(false);
        Assert.False(r.Touch.Enabled);
        r.Canvas.SceneObject.SetActive(true);
        Assert.True(r.Touch.Enabled);

        rig.Driving.ChangeCameraMode(VDX_Camera.CameraMode.TPS);
        Assert.Same(r.ThirdPerson, r.CameraButton.sprite);
        rig.Driving.ChangeCameraMode(VDX_Camera.CameraMode.FPS);
        Assert.Same(r.FirstPerson, r.CameraButton.sprite);
        // The top view has no picture of its own, so the sprite is cleared and the one of the
        // previous mode does not stay.
        rig.Driving.ChangeCameraMode(VDX_Camera.CameraMode.TOP);
        Assert.Null(r.CameraButton.sprite);

        r.Canvas.SetLookingBack(true);
        Assert.True(rig.Driving.LookingBack);
        r.Canvas.SetCameraMoving(true);
        Assert.True(rig.Driving.IsCameraMoving);
    }

    /// <summary>
    /// Goes to the static World class of the engine, which is not the World instance held by the
    /// rig.
    /// </summary>
    private static void World_Destroy(Component component) => Engine.World.Destroy(component);
}
