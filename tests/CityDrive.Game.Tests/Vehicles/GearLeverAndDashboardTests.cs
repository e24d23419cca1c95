/*
 * Tests the on-screen gear lever and the dashboard without a player or a real engine. The nested
 * Lever builds a small canvas and feeds pointer events straight to the handle, so a test drags to
 * a screen point, releases, and reads the handle's value, its position and the recorded shifts.
 * Releasing decides the shift and clears the value at once, while the handle and arrows ease back
 * over the following frames. The dashboard test sets the car's figures by hand and compares
 * needles, text and fill with them.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class GearLeverAndDashboardTests
{
    /// <summary>A lever 200 x 300 in the middle of an 800 x 600 screen, its handle at rest in the middle.</summary>
    private sealed class Lever : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly GearBoxUI Ui;
        public readonly GearBoxHand Hand;
        public readonly List<int> Shifts = new();

        /// <summary>
        /// The lever's centre falls on screen point (400, 300), so a drag to y = 340 means 40 units
        /// up. The rest height is applied while the lever is still inactive, so the handle is in
        /// place before it wakes.
        /// </summary>
        public Lever(float restY = 0f)
        {
            World.Runtime.Screen.Width = 800;
            World.Runtime.Screen.Height = 600;
            var canvas = World.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            var lever = World.Create("GearBox", canvas);
            lever.SetActive(false);
            var rect = lever.AddComponent<RectTransform>();
            rect.sizeDelta = new Vector2(200f, 300f);
            Ui = lever.AddComponent<GearBoxUI>();
            Ui.up = World.Create("Up", lever).AddComponent<Image>();
            Ui.down = World.Create("Down", lever).AddComponent<Image>();
            var handle = World.Create("Hand", lever);
            var handleRect = handle.AddComponent<RectTransform>();
            handleRect.sizeDelta = new Vector2(60f, 60f);
            handleRect.anchoredPosition = new Vector2(0f, restY);
            Hand = handle.AddComponent<GearBoxHand>();
            Hand.touchRect = rect;
            lever.SetActive(true);
            GearBoxUI.onGearSwitched += Shifts.Add;
        }

        /// <summary>Presses the handle and drags it to a screen point, then lets a frame pass.</summary>
        public void DragTo(float x, float y)
        {
            // Pressing comes first, since a drag belongs to a handle that is held. Nothing is
            // released here, so a later DragTo continues with the handle still down.
            Hand.OnPointerDown(new PointerEventData());
            Hand.OnDrag(new PointerEventData { Position = new Vector2(x, y) });
            World.Step();
        }

        public void Release() => Hand.OnPointerUp(new PointerEventData());

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The handle travels 100 units each way and its value is the share of that: 40 up gives 0.4.
    /// The second drag asks for 200 down and is held at -100, or -1. Sideways movement is dropped
    /// in both.
    /// </summary>
    [Fact]
    public void TheHandleMovesOnlyUpAndDownAndNoFurtherThanItsOffset()
    {
        using var l = new Lever();

        l.DragTo(460f, 340f);
        Assert.Equal(new Vector2(0f, 40f), l.Hand.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(0.4f, l.Hand.Value, 4);
        Assert.True(l.Hand.Pressed);

        l.DragTo(300f, 100f);
        Assert.Equal(new Vector2(0f, -100f), l.Hand.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(-1f, l.Hand.Value, 4);
        Assert.True(l.Hand.Transform.LocalScale.X > 1f);
    }

    /// <summary>
    /// With 100 units of travel, 81 up gives 0.81 and shifts, while 80 gives exactly 0.8 and does
    /// not. The sign of the value sets the direction of the shift.
    /// </summary>
    [Theory]
    [InlineData(80f, 0)] // exactly 0.8 switches nothing
    [InlineData(81f, 1)]
    [InlineData(-81f, -1)]
    [InlineData(-50f, 0)]
    public void LettingGoPastEightyPercentShiftsOnce(float up, int shift)
    {
        using var l = new Lever();
        l.DragTo(400f, 300f + up);

        l.Release();

        Assert.Equal(shift == 0 ? Array.Empty<int>() : new[] { shift }, l.Shifts);
        Assert.False(l.Hand.Pressed);
        Assert.Equal(0f, l.Hand.Value);
    }

    /// <summary>
    /// At 90 units the value is 0.9, past the limit of 0.8, so an upward shift is pending and the
    /// up arrow alone grows. Sizes and positions change gradually, hence the half second before
    /// each check.
    /// </summary>
    [Fact]
    public void TheArrowOfThePendingShiftGrowsAndTheReleasedHandleReturns()
    {
        using var l = new Lever();
        l.DragTo(400f, 390f);
        l.World.Run(0.5f);
        Assert.True(l.Ui.up!.Transform.LocalScale.X > 1.19f);
        Assert.Equal(1f, l.Ui.down!.Transform.LocalScale.X, 3);

        l.Hand.OnPointerUp(new PointerEventData());
        l.World.Run(0.5f);

        Assert.Equal(1f, l.Ui.up.Transform.LocalScale.X, 2);
        Assert.Equal(0f, l.Hand.GetComponent<RectTransform>()!.anchoredPosition.Y, 1);
        Assert.Equal(1f, l.Hand.Transform.LocalScale.X, 2);
    }

    /// <summary>
    /// Travel is measured from the rest position, not from the lever's centre. From -20 the handle
    /// may rise 100 units to 80, so the 120 asked for is cut to that and the value is 1.
    /// </summary>
    [Fact]
    public void AHandleRestingOffCentreKeepsItsRestPositionAndTravelsFromThere()
    {
        using var l = new Lever(restY: -20f);
        var rect = l.Hand.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0f, -20f), rect.anchoredPosition);

        l.DragTo(400f, 400f); // 100 units above the lever's centre, 120 above the rest
        Assert.Equal(new Vector2(0f, 80f), rect.anchoredPosition);
        Assert.Equal(1f, l.Hand.Value, 4);

        l.Release();
        l.World.Run(0.5f);
        Assert.Equal(-20f, rect.anchoredPosition.Y, 1);
        Assert.Equal(new[] { 1 }, l.Shifts);
    }

    /// <summary>
    /// Half the rpm range turns the needle to 0.5 x 200 = 100 degrees. Speed 330 of 220 is a ratio
    /// of 1.5, which is limited to 1 and so gives the maximum of 90 rather than 140.
    /// </summary>
    [Fact]
    public void TheDashboardNeedlesAndTextsFollowTheCarOnlyWhileItIsDriven()
    {
        using var world = new TestWorld();
        var car = new TankCar(world, configure: c =>
        {
            var dash = world.Create("Dashboard", c.Root).AddComponent<Dashboard>();
            dash.rpm.transform = world.Create("Rpm Needle", dash.SceneObject).Transform;
            dash.rpm.maxAngle = 200f;
            dash.rpm.text = world.Create("Rpm Text", dash.SceneObject).AddComponent<Text>();
            dash.speed.transform = world.Create("Speed Needle", dash.SceneObject).Transform;
            dash.speed.minAngle = -10f;
            dash.speed.maxAngle = 90f;
            dash.rpmFillImage = world.Create("Fill", dash.SceneObject).AddComponent<Image>();
            dash.minFillValue = 0.2f;
        });
        var dashboard = car.Root.GetComponentInChildren<Dashboard>()!;
        car.Car.Enabled = false; // the test sets the engine's figures itself
        car.Car.RpmDot = 0.5f;
        car.Car.engineRPM = 3500.7f;
        car.Car.speed = 330f;
        car.Car.maxspeed = 220f;

        world.Step();
        Assert.Equal(string.Empty, dashboard.rpm.text!.text); // nobody drives

        // Entering is what makes the dashboard follow the car; the figures were already set during
        // the step before, yet the text stayed empty.
        car.EnterExit.Enter(null);
        world.Step();

        Assert.Equal(100f, Maths.ToEuler(dashboard.rpm.transform!.LocalRotation).Z, 2);
        Assert.Equal(90f, Maths.ToEuler(dashboard.speed.transform!.LocalRotation).Z, 2);
        // The text drops the fraction: rounding 3500.7 would show 3501.
        Assert.Equal("3500", dashboard.rpm.text.text);
        // The fill runs from 0.2 to 1, so half the rpm range gives 0.2 + 0.5 x 0.8 = 0.6.
        Assert.Equal(0.6f, dashboard.rpmFillImage!.fillAmount, 5);
    }
}
