/*
 * Exercises the countdown controller, its display and its camera in small scenes built by hand
 * inside a TestWorld, without game content. Scene wires the controller, panels and camera
 * together, and Listener objects write the callbacks they get into one shared list, which the
 * tests compare as text. Three tests start a countdown through the controller, let the world run
 * and then read that list and the state of the panels. The camera test works without a controller
 * and calls Step itself, so the length of a frame is fixed there. The running flag is read from
 * the controller's class and not from an instance.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Missions;

public class CountdownTests
{
    /// <summary>
    /// Several listeners can share one list, so the list also shows in which order they were
    /// called; the name in front tells them apart.
    /// </summary>
    private sealed class Listener : ICountDownCallback
    {
        private readonly string name;
        private readonly List<string> heard;
        private readonly TestWorld world;

        public Listener(string name, List<string> heard, TestWorld world)
        {
            this.name = name;
            this.heard = heard;
            this.world = world;
        }

        public void OnCountdownStarted() => heard.Add(name + " started");

        /// <summary>
        /// The time is rounded to whole seconds, so a call that lands a frame late still compares
        /// equal: 2.02 is recorded as "race 2 at 2".
        /// </summary>
        public void OnCountdownUpdate(int time) => heard.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{name} {time} at {world.Time.Time:0}"));

        public void OnCountdownCompleted() => heard.Add(name + " completed at " + world.Time.Time.ToString("0", System.Globalization.CultureInfo.InvariantCulture));

        public void OnCountdownCancelled() => heard.Add(name + " cancelled");
    }

    /// <summary>
    /// The root stays inactive while components are added and fields filled in, and is activated
    /// last, so whatever runs on activation finds its references set.
    /// </summary>
    private static (CountdownController Controller, CountDownUI Ui, Text Number) Scene(TestWorld world)
    {
        var root = world.Create("Countdown");
        root.SetActive(false);
        var controller = root.AddComponent<CountdownController>();
        var uiObject = world.Create("UI", root);
        var ui = uiObject.AddComponent<CountDownUI>();
        var numbers = world.Create("Numbers", uiObject);
        numbers.AddComponent<CanvasGroup>();
        ui.ui = numbers.AddComponent<GUIGroup>();
        var go = world.Create("Go", uiObject);
        go.AddComponent<CanvasGroup>();
        ui.finalPopup = go.AddComponent<GUIGroup>();
        var number = world.Create("Number", numbers).AddComponent<Text>();
        ui.countdownText = number;
        controller.countDownUI = ui;
        controller.camera = world.Create("Camera", root).AddComponent<CountDownCamera>();
        root.SetActive(true);
        return (controller, ui, number);
    }

    [Fact]
    public void TheDisplayAndThenTheCallerHearThreeTwoOneTwoSecondsApartAndTheStart()
    {
        using var world = new TestWorld();
        var (controller, ui, number) = Scene(world);
        Assert.False(controller.camera!.SceneObject.ActiveSelf); // the camera waits for its car
        var heard = new List<string>();
        var numbers = new List<string>();
        // The start is announced inside this call, before the display joins on the next line. That
        // is why the expected list has "race started" but no such entry for the display, while
        // both hear the 3.
        controller.StartCountDown(true, new Listener("race", heard, world));
        controller.AddCallback(new Listener("display", heard, world));
        Assert.True(CountdownController.isActive);
        Assert.True(ui.ui!.IsShown);

        // The predicate doubles as a sampler: it notes the text when it differs from the last one
        // noted, so the many frames a number stays up give one entry. Ten seconds is the limit for
        // a countdown that takes six.
        world.RunUntil(() =>
        {
            if (numbers.Count == 0 || numbers[^1] != number.text)
            {
                numbers.Add(number.text);
            }
            return !CountdownController.isActive;
        }, 10f);

        // Numbers come at 0, 2 and 4 seconds and completion at 6. Within a beat the listener that
        // was registered first is called first.
        Assert.Equal(new[] { "race started", "race 3 at 0", "display 3 at 0", "race 2 at 2", "display 2 at 2",
            "race 1 at 4", "display 1 at 4", "race completed at 6", "display completed at 6" }, heard);
        Assert.Equal(new[] { string.Empty, "3", "2", "1" }, numbers);
        Assert.False(ui.ui.SceneObject.ActiveSelf);
        Assert.True(ui.finalPopup!.IsShown);
        // Completion empties the list of listeners, so a listener has to be passed in again for
        // another countdown.
        Assert.Empty(controller.callbacks);
    }

    [Fact]
    public void ACancelTellsEveryListenerAndHidesTheNumbers()
    {
        using var world = new TestWorld();
        var (controller, ui, _) = Scene(world);
        var heard = new List<string>();
        controller.StartCountDown(false, new Listener("race", heard, world));
        // 2.5 seconds falls between the 2 (at 2) and the 1 (at 4), so the cancel hits a count in
        // progress. The five seconds after it reach 7.5, beyond the 6 at which an uncancelled
        // countdown would have reported completion.
        world.Run(2.5f);
        controller.Cancel();
        world.Run(5f);
        Assert.Equal("race cancelled", heard[^1]);
        Assert.DoesNotContain(heard, h => h.Contains("completed", StringComparison.Ordinal));
        Assert.False(ui.ui!.SceneObject.ActiveSelf);
        Assert.False(ui.finalPopup!.SceneObject.ActiveSelf);
        Assert.False(CountdownController.isActive);
    }

    [Fact]
    public void ASecondCountdownWhileOneRunsIsRefusedAndItsCallerTold()
    {
        using var world = new TestWorld();
        var (controller, _, _) = Scene(world);
        var heard = new List<string>();
        Assert.True(controller.StartCountDown(false, new Listener("first", heard, world)));
        world.Run(1f);
        // The refused caller gets a cancel in place of numbers, and the first countdown is neither
        // restarted nor delayed: "first 3" appears once and its completion still falls at 6, which
        // the clock has passed after 1 + 6 seconds.
        Assert.False(controller.StartCountDown(false, new Listener("second", heard, world)));
        world.Run(6f);
        Assert.Contains("second cancelled", heard);
        Assert.Single(heard, h => h.StartsWith("first 3", StringComparison.Ordinal));
        Assert.DoesNotContain(heard, h => h.StartsWith("second 3", StringComparison.Ordinal));
        Assert.Contains("first completed at 6", heard);
    }

    [Fact]
    public void TheCameraCyclesItsShotsAndFadesAtEachChange()
    {
        using var world = new TestWorld();
        var target = world.Create("Car");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        var obj = world.Create("Countdown Camera");
        obj.SetActive(false);
        var camera = obj.AddComponent<CountDownCamera>();
        camera.order = new List<CountDownCamera.Mode> { CountDownCamera.Mode.TOP, CountDownCamera.Mode.BACK };
        camera.cycleTime = 2f;
        camera.Target = target.Transform;
        obj.SetActive(true);
        var fades = new List<(float Time, float Fade)>();
        camera.onFade.AddListener(f => fades.Add((camera.timer, f)));

        var modes = new List<CountDownCamera.Mode>();
        // 320 steps of 1/50 second make 6.4 seconds: three full shots of two seconds and 0.4 of a
        // fourth, hence TOP, BACK, TOP, BACK.
        for (int i = 0; i < 320; i++)
        {
            camera.Step(1f / 50f);
            if (modes.Count == 0 || modes[^1] != camera.CurrentMode)
            {
                modes.Add(camera.CurrentMode);
            }
            // Step 10 is the eleventh, 0.22 seconds into the first shot. X is compared at zero
            // decimals, which leaves room for a slight sway.
            if (i == 10 && camera.CurrentMode == CountDownCamera.Mode.TOP)
            {
                // Above the car, looking down, in mid-sweep.
                Assert.Equal(10f, obj.Transform.Position.X, 0);
                Assert.True(obj.Transform.Position.Y > target.Transform.Position.Y + 1.5f);
            }
        }

        Assert.Equal(new[] { CountDownCamera.Mode.TOP, CountDownCamera.Mode.BACK, CountDownCamera.Mode.TOP, CountDownCamera.Mode.BACK }, modes);
        // Between 0.45 and 1.55 on the camera's timer the picture must be clear, which keeps the
        // fade to the ends of a two-second shot. The next check shows that the event really
        // reported a strong fade.
        Assert.All(fades.Where(f => f.Time is > 0.45f and < 1.55f), f => Assert.Equal(0f, f.Fade));
        Assert.Contains(fades, f => f.Fade > 0.9f);
        // The loop stops 0.4 seconds into a shot, where a fade is still allowed; switching the
        // camera off must leave none behind.
        obj.SetActive(false);
        Assert.Equal(0f, camera.LastFade);
    }
}
