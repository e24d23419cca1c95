/*
 * Checks the on-screen driving controls by pressing them through the pointer or by calling their
 * event handlers, then stepping the world and reading the resulting inputs. Build lays out the
 * pedals, arrows and steering wheel on a canvas and hands them to the component that collects
 * their values; BuildWheel adds what the wheel tests need. The control type lives in the shared
 * settings, which a test seeds through NewWorld and may change while running. Button layout
 * follows such a change only after RefreshControllersUI, while the tilt input and the wheel follow
 * it on the next step.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;
using static CityDrive.Game.Tests.Vehicles.VehicleFixtures;

namespace CityDrive.Game.Tests.Vehicles;

public class TouchControlsTests
{
    /// <summary>The in-car touch controls on a canvas: pedals bottom right, steering bottom left.</summary>
    private sealed class Controls
    {
        public required VDX_MobileButtons Buttons { get; init; }
        public required VDX_UIController Gas { get; init; }
        public required VDX_UIController Brake { get; init; }
        public required VDX_UIController Left { get; init; }
        public required VDX_UIController Right { get; init; }
        public required VDX_UIController Handbrake { get; init; }
        public required VDX_UIController Nos { get; init; }
        public required VDX_UISteeringWheelController Wheel { get; init; }

        public static RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// The control type is spliced into the settings as a JSON string, so it must be spelled like a
    /// ControllsType member. The two sensitivities carry the timings and values expected below: 3
    /// per second fills a pedal in 1/3 s, and 2 turns a tilt of 0.25 into 0.5.
    /// </summary>
    private static TestWorld NewWorld(string controls = "ARROWS")
    {
        var world = new TestWorld();
        world.Runtime.Screen.Width = 800;
        world.Runtime.Screen.Height = 600;
        world.Content.Add(SettingsPath, "{\"type\": \"VDX_Settings\", \"fields\": {\"controllsType\": \"" + controls + "\", \"UIButtonSensitivity\": 3, \"gyroSensitivity\": 2}}");
        return world;
    }

    /// <summary>
    /// Creates the whole control set without stepping the world, so a test that needs values from
    /// an update has to step first. The object names form the paths given to Pointer, such as
    /// "Canvas/Gas", and must change together with them.
    /// </summary>
    private static Controls Build(TestWorld world)
    {
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();

        VDX_UIController Button(string name, float x, float y)
        {
            var obj = world.Create(name, canvas);
            var rect = obj.AddComponent<RectTransform>();
            // With both anchors at the canvas's lower left corner, the anchored position is also
            // the screen position, which the layout tests rely on when they expect the brake at
            // (600, 100).
            rect.anchorMin = rect.anchorMax = Vector2.Zero;
            rect.anchoredPosition = new Vector2(x, y);
            obj.AddComponent<Image>();
            return obj.AddComponent<VDX_UIController>();
        }

        var wheelHost = world.Create("SteeringWheel", canvas);
        wheelHost.AddComponent<RectTransform>();
        var wheelImage = world.Create("Wheel", wheelHost);
        var wheelRect = wheelImage.AddComponent<RectTransform>();
        wheelRect.anchorMin = wheelRect.anchorMax = Vector2.Zero;
        var wheel = wheelHost.AddComponent<VDX_UISteeringWheelController>();
        wheel.steeringWheelTexture = wheelImage.AddComponent<Image>();
        wheel.steeringWheelGameObject = wheelImage;

        // A first set that only holds the buttons until the collector exists. Buttons is required,
        // so it has to be given a value here, and being init-only it can't be filled in later;
        // hence the second set returned at the end.
        var controls = new Controls
        {
            Gas = Button("Gas", 700, 100),
            Brake = Button("Brake", 600, 100),
            Handbrake = Button("Handbrake", 650, 250),
            Nos = Button("NOS", 750, 250),
            Left = Button("Left", 100, 100),
            Right = Button("Right", 250, 100),
            Wheel = wheel,
            Buttons = null!,
        };
        var host = world.Create("Controls", canvas);
        // The host stays inactive while its references are assigned, so that the collector wakes
        // with all of them in place. Activating it earlier would start it with empty fields, the
        // case MissingButtonsReadAsReleased covers.
        host.SetActive(false);
        var buttons = host.AddComponent<VDX_MobileButtons>();
        buttons.gasButton = controls.Gas;
        buttons.brakeButton = controls.Brake;
        buttons.leftButton = controls.Left;
        buttons.rightButton = controls.Right;
        buttons.handbrakeButton = controls.Handbrake;
        buttons.NOSButton = controls.Nos;
        buttons.steeringWheel = wheel;
        host.SetActive(true);
        return new Controls
        {
            Buttons = buttons, Gas = controls.Gas, Brake = controls.Brake, Left = controls.Left, Right = controls.Right,
            Handbrake = controls.Handbrake, Nos = controls.Nos, Wheel = wheel,
        };
    }

    [Fact]
    public void APedalHeldAThirdOfASecondIsFullyPressedAndFallsThreeTimesAsFast()
    {
        using var world = NewWorld();
        var gas = Build(world).Gas;

        Assert.True(Pointer.Down("Canvas/Gas"));
        // 19 frames of 1/60 s at 3 per second give 0.95, just short of full.
        world.Frames(19);
        Assert.InRange(gas.input, 0.9f, 0.99f);
        world.Frames(1); // 20 frames of 1/60 s = 1/3 s
        Assert.Equal(1f, gas.input, 3);
        world.Frames(5);
        Assert.Equal(1f, gas.input); // never above full

        Assert.True(Pointer.Up("Canvas/Gas"));
        // Release runs at 9 per second. Nine frames of 1/90 s take 0.9 off a full pedal and leave
        // 0.1; the tenth brings it to zero.
        world.Frames(9, 1f / 90f);
        Assert.InRange(gas.input, 0.05f, 0.15f);
        world.Frames(1, 1f / 90f); // 1/9 s
        Assert.Equal(0f, gas.input, 3);
    }

    [Fact]
    public void AnOverriddenSensitivityReplacesTheSharedOne()
    {
        using var world = NewWorld();
        var brake = Build(world).Brake;
        brake.overrideSentsivity = true;
        brake.newSentsivity = 1f;

        brake.OnPress(true);
        // At 1 per second, half a second gives 0.5. The shared sensitivity of 3 would already have
        // reached the cap of 1, so the result tells the two apart.
        world.Run(0.5f);

        Assert.Equal(0.5f, brake.input, 2);
    }

    [Fact]
    public void TheCollectedValuesFollowTheButtons()
    {
        using var world = NewWorld();
        var controls = Build(world);
        var buttons = controls.Buttons;

        Pointer.Down("Canvas/Gas");
        Pointer.Down("Canvas/Left");
        Pointer.Down("Canvas/Handbrake");
        // Half a second is longer than both the 1/3 s a press needs and the 1/9 s a release needs,
        // so the values can be compared exactly. The same holds for the second half, where
        // releases and presses run side by side.
        world.Run(0.5f);
        Assert.Equal((1f, 0f, 1f, 0f, 1f), (buttons.gasInput, buttons.brakeInput, buttons.leftInput, buttons.rightInput, buttons.handbrakeInput));

        Pointer.Up("Canvas/Gas");
        Pointer.Up("Canvas/Left");
        Pointer.Up("Canvas/Handbrake");
        Pointer.Down("Canvas/Brake");
        Pointer.Down("Canvas/Right");
        world.Run(0.5f);
        Assert.Equal((0f, 1f, 0f, 1f, 0f), (buttons.gasInput, buttons.brakeInput, buttons.leftInput, buttons.rightInput, buttons.handbrakeInput));
        Assert.Equal(0f, buttons.gyroInput); // tilt only steers with ACCELEROMETER controls
    }

    /// <summary>
    /// The boost value follows 2.5 times the button's input but does not drop below 1, the value
    /// for no boost. An input of 0 or 0.2 therefore reads 1, and a full press reads 2.5.
    /// </summary>
    [Fact]
    public void TheNosValueRunsFromOneReleasedToTwoAndAHalfPressed()
    {
        using var world = NewWorld();
        var controls = Build(world);
        world.Step();
        Assert.Equal(1f, controls.Buttons.NOSInput);

        controls.Nos.OnPress(true);
        world.Frames(4); // input 0.2 gives 0.5, still no boost
        Assert.Equal(1f, controls.Buttons.NOSInput);
        world.Run(0.5f);
        Assert.Equal(2.5f, controls.Buttons.NOSInput);
    }

    [Fact]
    public void MissingButtonsReadAsReleased()
    {
        using var world = NewWorld();
        // None of the button fields is assigned here. The collector must still update without
        // failing, and NOS must read 1 rather than 0, because 1 is its released value.
        var host = world.Create("Controls");
        var buttons = host.AddComponent<VDX_MobileButtons>();
        world.Step();
        Assert.Equal((0f, 0f, 0f, 1f), (buttons.gasInput, buttons.steeringWheelInput, buttons.handbrakeInput, buttons.NOSInput));
    }

    [Fact]
    public void AHiddenButtonLetsGo()
    {
        using var world = NewWorld();
        var controls = Build(world);
        Pointer.Down("Canvas/Left");
        world.Run(0.5f);

        VDX_Settings.Instance.controllsType = ControllsType.STEERING_WHEEL;
        // The arrows are hidden while the touch is still down, and no pointer release is ever
        // sent. Hiding must clear the press itself, or the car would go on steering left; the step
        // then lets the collector read the cleared input.
        controls.Buttons.RefreshControllersUI();
        world.Step();

        Assert.False(controls.Left.SceneObject.ActiveSelf);
        Assert.Equal((0f, false), (controls.Left.input, controls.Left.pressing));
        Assert.Equal(0f, controls.Buttons.leftInput);
    }

    /// <summary>
    /// Drag mode outranks the control type: it hides both the wheel and the arrows and leaves brake
    /// and handbrake at home, even with tilt controls.
    /// </summary>
    [Theory]
    // controls, drag mode, wheel shown, arrows shown, brake and handbrake at the arrows' places
    [InlineData(ControllsType.ARROWS, false, false, true, false)]
    [InlineData(ControllsType.STEERING_WHEEL, false, true, false, false)]
    [InlineData(ControllsType.ACCELEROMETER, false, false, false, true)]
    [InlineData(ControllsType.ARROWS, true, false, false, false)]
    [InlineData(ControllsType.STEERING_WHEEL, true, false, false, false)]
    [InlineData(ControllsType.ACCELEROMETER, true, false, false, false)]
    public void TheLayoutFollowsTheControlTypeAndTheDragMode(ControllsType type, bool dragMode, bool wheel, bool arrows, bool moved)
    {
        using var world = NewWorld(type.ToString());
        var controls = Build(world);
        var brakeHome = new Vector2(600f, 100f);
        var handbrakeHome = new Vector2(650f, 250f);

        controls.Buttons.DragMode = dragMode;
        controls.Buttons.RefreshControllersUI();

        Assert.Equal(wheel, controls.Wheel.SceneObject.ActiveSelf);
        Assert.Equal(arrows, controls.Left.SceneObject.ActiveSelf);
        Assert.Equal(arrows, controls.Right.SceneObject.ActiveSelf);
        Assert.True(controls.Gas.SceneObject.ActiveSelf && controls.Brake.SceneObject.ActiveSelf && controls.Handbrake.SceneObject.ActiveSelf);
        // With tilt controls the brake takes the left arrow's place at (100, 100) and the
        // handbrake the right arrow's at (250, 100). The arrows are hidden then, but their
        // rectangles still give the positions.
        Assert.Equal(moved ? Controls.Rect(controls.Left).ScreenPosition : brakeHome, Controls.Rect(controls.Brake).ScreenPosition);
        Assert.Equal(moved ? Controls.Rect(controls.Right).ScreenPosition : handbrakeHome, Controls.Rect(controls.Handbrake).ScreenPosition);
    }

    [Fact]
    public void SwitchingToTiltAndBackMovesBrakeAndHandbrakeAwayAndHomeAgain()
    {
        using var world = NewWorld();
        var controls = Build(world);
        var buttons = controls.Buttons;
        // Taken before any switch, so the last comparison proves a return to the starting place
        // and not just a move away from the arrow.
        var brakeHome = Controls.Rect(controls.Brake).ScreenPosition;
        Assert.False(buttons.originBrakeButton!.SceneObject.ActiveSelf); // the hidden home markers
        Assert.False(buttons.originHandbrakeButton!.SceneObject.ActiveSelf);

        VDX_Settings.Instance.controllsType = ControllsType.ACCELEROMETER;
        Assert.Equal(brakeHome, Controls.Rect(controls.Brake).ScreenPosition); // only at the next refresh
        buttons.RefreshControllersUI();
        Assert.Equal(Controls.Rect(controls.Left).ScreenPosition, Controls.Rect(controls.Brake).ScreenPosition);

        VDX_Settings.Instance.controllsType = ControllsType.ARROWS;
        buttons.RefreshControllersUI();
        Assert.Equal(brakeHome, Controls.Rect(controls.Brake).ScreenPosition);
        Assert.True(controls.Left.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TiltSteersWithTheGyroSensitivityOnlyWithTiltControls()
    {
        using var world = NewWorld("ACCELEROMETER");
        var controls = Build(world);
        // Only the sideways part steers: 0.25 times the gyro sensitivity of 2 gives 0.5. The -1 on
        // Y does not show up in the result.
        Accelerometer.For(world.Runtime).Value = new Vector3(0.25f, -1f, 0f);

        world.Step();
        Assert.Equal(0.5f, controls.Buttons.gyroInput);

        VDX_Settings.Instance.controllsType = ControllsType.ARROWS;
        world.Step();
        Assert.Equal(0f, controls.Buttons.gyroInput);
    }

    /// <summary>
    /// Needs a world with STEERING_WHEEL controls. The step has to come before the trigger and the
    /// centre are read, because Build itself adds no EventTrigger to the wheel image.
    /// </summary>
    private static Controls BuildWheel(TestWorld world, out EventTrigger trigger, out Vector2 centre)
    {
        var controls = Build(world);
        world.Step(); // the wheel takes its pointer events on first use
        trigger = controls.Wheel.steeringWheelGameObject!.GetComponent<EventTrigger>()!;
        centre = controls.Wheel.steeringWheelCenter;
        return controls;
    }

    /// <summary>
    /// Gives a point 100 px from the centre, with angles measured clockwise from straight up. Sine
    /// therefore goes to X and cosine to Y: 0 degrees is (0, 100) and 90 degrees is (100, 0).
    /// </summary>
    private static Vector2 OnCircle(Vector2 centre, float clockwiseFromUp) =>
        centre + 100f * new Vector2(MathF.Sin(clockwiseFromUp * MathF.PI / 180f), MathF.Cos(clockwiseFromUp * MathF.PI / 180f));

    /// <summary>Presses the wheel's rim and moves the touch along it in 10-degree steps, one per frame.</summary>
    private static void TurnAlongTheRim(TestWorld world, EventTrigger trigger, Vector2 centre, float from, float to)
    {
        var touch = OnCircle(centre, from);
        trigger.OnPointerDown(new PointerEventData { Position = touch });
        world.Step();
        // From 5 to 95 degrees makes nine steps. A span that isn't a multiple of 10 would end
        // beside its target, since the count is rounded.
        int steps = (int)MathF.Round(MathF.Abs(to - from) / 10f);
        for (int i = 1; i <= steps; i++)
        {
            // Each point is worked out from the start angle rather than from the previous point,
            // so rounding errors don't add up. The delta is the straight line between two
            // neighbouring points.
            var next = OnCircle(centre, from + MathF.Sign(to - from) * 10f * i);
            trigger.OnDrag(new PointerEventData { Position = next, Delta = next - touch });
            touch = next;
            world.Step();
        }
    }

    /// <summary>
    /// The same screen movement means opposite turns on the two halves of the wheel, so both halves
    /// are covered, and the left one in both directions.
    /// </summary>
    [Theory]
    [InlineData(5f, 95f, 90f)] // clockwise on the right half
    [InlineData(-5f, -95f, -90f)] // anticlockwise on the left half
    [InlineData(265f, 355f, 90f)] // clockwise on the left half
    public void TurningTheTouchAroundTheWheelTurnsItAndTheInput(float from, float to, float turned)
    {
        using var world = NewWorld("STEERING_WHEEL");
        var controls = BuildWheel(world, out var trigger, out var centre);
        var wheel = controls.Wheel;

        TurnAlongTheRim(world, trigger, centre, from, to);

        Assert.Equal(turned, wheel.steeringWheelAngle, 2);
        Assert.Equal(MathF.Sign(turned) * 0.33f, wheel.input); // a third of 270 degrees, in hundredths
        // The collector copies the wheel's input during its own update, so one more step makes
        // sure it has seen the final value.
        world.Step();
        Assert.Equal(wheel.input, controls.Buttons.steeringWheelInput);
        Assert.True(wheel.isSteeringWheelPressed());
        // A positive turn about Z runs anticlockwise on screen, so the image is rotated by the
        // negated wheel angle. A dot product near 1 means that the two rotations match.
        Assert.True(Quaternion.Dot(Maths.Euler(0f, 0f, -turned), wheel.steeringWheelTexture!.Transform.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void ATouchInsideTheDeadZoneDoesNotTurnTheWheel()
    {
        using var world = NewWorld("STEERING_WHEEL");
        var controls = BuildWheel(world, out var trigger, out var centre);

        trigger.OnPointerDown(new PointerEventData { Position = centre + new Vector2(0f, 4f) });
        // The event carries only a delta, which the wheel adds to the pressed point: (0, 4) plus
        // (4, -4) is (4, 0). The touch stays 4 px from the centre at both ends, yet its tracked
        // angle goes from 0 to 90 degrees.
        trigger.OnDrag(new PointerEventData { Delta = new Vector2(4f, -4f) }); // now 4 px right of the centre
        world.Step();

        Assert.Equal(0f, controls.Wheel.steeringWheelAngle);
        Assert.Equal(90f, controls.Wheel.steeringWheelTempAngle, 3); // tracked, so leaving the zone does not jump
    }

    [Fact]
    public void ThePointerPressesAndLetsGoOfTheWheelEvenWithoutMoving()
    {
        using var world = NewWorld("STEERING_WHEEL");
        var controls = BuildWheel(world, out _, out _);

        Assert.True(Pointer.Down("Canvas/SteeringWheel/Wheel"));
        Assert.True(controls.Wheel.isSteeringWheelPressed());
        // The two drags lead from the centre to 50 px above it and then to 50 px right of it, a
        // quarter turn clockwise. Both arrive before the step, which then has to account for the
        // whole turn.
        Assert.True(Pointer.Drag("Canvas/SteeringWheel/Wheel", new Vector2(0f, 50f)));
        Assert.True(Pointer.Drag("Canvas/SteeringWheel/Wheel", new Vector2(50f, -50f)));
        world.Step();
        Assert.Equal(90f, controls.Wheel.steeringWheelAngle, 3);

        Assert.True(Pointer.Up("Canvas/SteeringWheel/Wheel"));
        Assert.False(controls.Wheel.isSteeringWheelPressed());
        // A click presses and releases with no drag and no frame between, and must not leave the
        // wheel held.
        Pointer.Click("Canvas/SteeringWheel/Wheel");
        Assert.False(controls.Wheel.isSteeringWheelPressed());
    }

    [Fact]
    public void WithOtherControlsTheWheelIsHiddenAndSteersNothing()
    {
        using var world = NewWorld("STEERING_WHEEL");
        var controls = BuildWheel(world, out var trigger, out var centre);
        trigger.OnPointerDown(new PointerEventData { Position = centre + new Vector2(0f, 100f) });
        trigger.OnDrag(new PointerEventData { Delta = new Vector2(100f, -100f) });
        world.Step();
        Assert.True(controls.Wheel.steeringWheelGameObject!.ActiveSelf);

        VDX_Settings.Instance.controllsType = ControllsType.ARROWS;
        // No refresh is called: the wheel notices the new control type in its own update, hides
        // its image and drops the touch that is still down. The second step below lets the
        // collector pick up the zero.
        world.Step();

        Assert.False(controls.Wheel.steeringWheelGameObject.ActiveSelf);
        Assert.Equal((0f, false), (controls.Wheel.input, controls.Wheel.isSteeringWheelPressed()));
        world.Step();
        Assert.Equal(0f, controls.Buttons.steeringWheelInput);
    }

    [Fact]
    public void DisablingTheWheelClearsItsPressAndInput()
    {
        using var world = NewWorld("STEERING_WHEEL");
        var controls = BuildWheel(world, out var trigger, out var centre);
        trigger.OnPointerDown(new PointerEventData { Position = centre + new Vector2(0f, 100f) });
        trigger.OnDrag(new PointerEventData { Delta = new Vector2(100f, -100f) });
        world.Step();

        // There is no step after this, so press and input have to be cleared by the disabling
        // itself; a disabled wheel gets no later update to do it in.
        controls.Wheel.Enabled = false;

        Assert.Equal((0f, false), (controls.Wheel.input, controls.Wheel.isSteeringWheelPressed()));
    }
}
