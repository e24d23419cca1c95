/*
 * Drives the pause component, the frame rate cap and the back key hook inside a simulated world
 * whose frames advance only when a test steps or runs it. Each test builds its own TestWorld and
 * then adds components, because the static members read here (GamePause.Paused, Time.TimeScale,
 * AudioListener.Volume) describe the world now running. The Pause helper wires a pause component
 * to a hidden screen, and the tests then call SetPause or tell the runtime that focus was lost.
 * Results are read from the time scale, the volume, the event and counters fed by routines.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Tests.Core;

public class GamePauseTests
{
    /// <summary>
    /// Runs one routine on scaled waits and one on real-time waits side by side, so a stopped time
    /// scale shows up as one count standing still while the other goes on.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Scaled;
        public int Realtime;

        protected override void Start()
        {
            StartRoutine(Tick(() => new WaitForSeconds(0.1f), () => Scaled++));
            StartRoutine(Tick(() => new WaitForSecondsRealtime(0.1f), () => Realtime++));
        }

        /// <summary>
        /// Takes a factory instead of a wait object, so every round of the loop yields a fresh wait
        /// of 0.1 seconds. The count rises only after a wait has ended, so it is still 0 right
        /// after Start.
        /// </summary>
        private static IEnumerator Tick(Func<object> wait, Action count)
        {
            while (true)
            {
                yield return wait();
                count();
            }
        }
    }

    private sealed class ServiceWithCar : CarService
    {
        /// <summary>
        /// A non-null PassBehaviour is what makes the service count as occupied; the component uses
        /// itself as that value, so no real car is needed.
        /// </summary>
        public void SetInService(bool value) => PassBehaviour = value ? this : null;
    }

    /// <summary>
    /// Both objects are switched off while they are set up: the pause component must have its
    /// screen and volume before it wakes, and the screen has to start hidden.
    /// </summary>
    private static GamePause Pause(TestWorld world)
    {
        var screen = world.Create("PauseScreen");
        screen.AddComponent<RectTransform>();
        screen.SetActive(false);
        var obj = world.Create("Pause");
        obj.SetActive(false);
        var pause = obj.AddComponent<GamePause>();
        pause.pauseUI = screen.GetComponent<RectTransform>();
        pause.audioVolumeAtPause = 0.2f;
        obj.SetActive(true);
        return pause;
    }

    [Fact]
    public void PausingStopsGameTimeAndScaledWaitsWhileRealTimeAndThePauseScreenGoOn()
    {
        using var world = new TestWorld();
        var pause = Pause(world);
        var counter = world.Add<Counter>();
        world.Run(1f);
        int scaledBefore = counter.Scaled;
        float gameTime = Time.Now;

        pause.SetPause(true);
        world.Run(2f);

        Assert.True(GamePause.Paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0.2f, AudioListener.Volume);
        Assert.True(pause.pauseUI!.SceneObject.ActiveSelf);
        Assert.Equal(gameTime, Time.Now, 4);
        Assert.Equal(scaledBefore, counter.Scaled);
        // The counter has run since before the pause: 1 second plus 2 paused seconds at 0.1 per
        // wait gives about 30. Waits end on frame boundaries, so some rounds take longer and the
        // lower bound is 25.
        Assert.InRange(counter.Realtime, 25, 31);

        pause.SetPause(false);
        world.Run(1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(pause.pauseUI.SceneObject.ActiveSelf);
        // Only the second after resuming is counted: at most 10 waits of 0.1 fit in it, and
        // rounding up to whole frames may cost one or two.
        Assert.InRange(counter.Scaled - scaledBefore, 8, 10);
    }

    [Fact]
    public void WakingResumesAndTheEventTellsTheNewState()
    {
        using var world = new TestWorld();
        // A world left at time scale 0 is the starting point, so the first event, false, can only
        // come from the component resuming the game as it wakes.
        Time.TimeScale = 0f;
        var heard = new List<bool>();
        // Must be subscribed before the component is built, or the event raised on waking would be
        // missed and the list would hold only true.
        GamePause.onGamePaused += heard.Add;

        var pause = Pause(world);
        pause.SetPause(true);

        Assert.Same(pause, GamePause.Instance);
        Assert.Equal(new[] { false, true }, heard);
    }

    /// <summary>
    /// With no obstacle, losing focus pauses. Each of the other three rows switches on one
    /// condition, and that one alone must hold the automatic pause back.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    public void LosingFocusPausesUnlessAlreadyPausedTypingOrInTheCarService(bool alreadyPaused, bool typing, bool inService, bool pauses)
    {
        using var world = new TestWorld();
        var service = world.Add<ServiceWithCar>("Service");
        service.SetInService(inService);
        var pause = Pause(world);
        if (alreadyPaused)
        {
            pause.SetPause(true);
        }
        if (typing)
        {
            var field = world.Create("Field");
            field.AddComponent<RectTransform>();
            field.AddComponent<InputField>().ActivateInputField();
        }
        // Subscribed only after the set-up, so the events from waking and from the SetPause call
        // above are not counted.
        var heard = new List<bool>();
        GamePause.onGamePaused += heard.Add;

        world.Runtime.SetPaused(true);

        Assert.Equal(pauses, heard.Count == 1);
        // In the first blocked row the game stays paused from before, although no new event was
        // raised; in the typing and service rows it keeps running.
        Assert.Equal(alreadyPaused || pauses, GamePause.Paused);
    }

    [Fact]
    public void RegainingFocusDoesNotResume()
    {
        using var world = new TestWorld();
        Pause(world);
        world.Runtime.SetPaused(true);
        world.Runtime.SetPaused(false);
        Assert.True(GamePause.Paused);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// A positive cap is passed on unchanged, while 0 and negative values both end as -1.
    /// </summary>
    [Theory]
    [InlineData(60, 60)]
    [InlineData(30, 30)]
    [InlineData(0, -1)]
    [InlineData(-5, -1)]
    public void BuildCapsTheFrameRateOrLeavesThePlatformDefault(int maxFrameRate, int expected)
    {
        using var world = new TestWorld();
        var obj = world.Create("Build");
        // Switched off until maxFrameRate is set, because the cap is applied when the component
        // wakes.
        obj.SetActive(false);
        obj.AddComponent<Build>().maxFrameRate = maxFrameRate;
        obj.SetActive(true);
        Assert.Equal(expected, Time.TargetFrameRate);
    }

    private sealed class BackCounter : MobileBehaviour
    {
        public int Presses;

        public override void OnBackPressed() => Presses++;
    }

    [Fact]
    public void TheBackKeyReachesTheHookOnceOnTheFrameOfItsRelease()
    {
        using var world = new TestWorld();
        var counter = world.Add<BackCounter>();
        world.Step();
        world.Runtime.Input.Press(KeyCode.Escape);
        world.Step();
        Assert.Equal(0, counter.Presses);

        world.Runtime.Input.Release(KeyCode.Escape);
        world.Step();
        // The extra frame after the release would raise the count to 2 if the release were seen
        // for longer than one frame.
        world.Step();

        Assert.Equal(1, counter.Presses);
    }
}
