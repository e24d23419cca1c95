/*
 * Checks the routine helpers that delay, repeat or pump work on a host Behaviour. Each test starts
 * a routine, advances the TestWorld and then counts runs or the routines still alive in the
 * runtime. Setting Time.TimeScale to zero separates game time, which stops, from real time, which
 * goes on. PhysicsCounter records FixedUpdate calls, which shows what the pause pump sends to a
 * subtree.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class CoroutineUtilityTests
{
    private sealed class Host : Behaviour
    {
    }

    private sealed class PhysicsCounter : Behaviour
    {
        public int steps;

        protected override void FixedUpdate() => steps++;
    }

    [Fact]
    public void DoWithZeroDelayRunsOnALaterFrame()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        int runs = 0;

        // Even a zero delay does not run the action inside the call; it waits for a later step.
        CoroutineUtility.Do(host, () => runs++, 0f);
        Assert.Equal(0, runs);
        world.Step();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void DoWaitsGameTimeSoAPausedGameHoldsIt()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        bool ran = false;
        CoroutineUtility.Do(host, () => ran = true, 1f);

        Time.TimeScale = 0f;
        // Five seconds pass at time scale zero and count for nothing, so the full second is still
        // due: 0.5 s is too short, 1.1 s is enough.
        world.Run(5f);
        Assert.False(ran);

        Time.TimeScale = 1f;
        world.Run(0.5f);
        Assert.False(ran);
        world.Run(0.6f);
        Assert.True(ran);
    }

    [Fact]
    public void DoWithoutAnActionJustWaits()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();

        CoroutineUtility.Do(host, null, 0.1f);
        world.Run(0.5f);

        // A null action is allowed, and the routine still ends instead of staying registered.
        Assert.Equal(0, world.Runtime.RoutineCount);
    }

    [Fact]
    public void RoutinesEndWithTheHostsObjectButNotWithADisabledHost()
    {
        using var world = new TestWorld();
        var deactivated = world.Add<Host>("Deactivated");
        var disabled = world.Add<Host>("Disabled");
        var ran = new List<string>();
        CoroutineUtility.Do(deactivated, () => ran.Add("deactivated"), 1f);
        CoroutineUtility.DoRepeating(deactivated, 0.1f, () => true, () => ran.Add("repeating"));
        CoroutineUtility.Do(disabled, () => ran.Add("disabled"), 1f);

        world.Step();
        // Drops what the first step already produced, such as an early repeat, so the list holds
        // only runs after the hosts are switched off.
        ran.Clear();
        deactivated.SceneObject.SetActive(false);
        disabled.Enabled = false;
        world.Run(2f);
        // Reactivating the object must not bring its routines back: the condition is constantly
        // true, so a revived repeat would show up within this second.
        deactivated.SceneObject.SetActive(true);
        world.Run(1f);

        Assert.Equal(new[] { "disabled" }, ran);
    }

    [Fact]
    public void DoRepeatingRunsWhileTheConditionHoldsAndNeverAfter()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        int runs = 0;
        int checks = 0;
        // The condition is checked before each run: checks 1 to 3 pass and run the action, check 4
        // fails and ends the routine, giving 3 runs and 4 checks.
        CoroutineUtility.DoRepeating(host, 0.2f, () => ++checks <= 3, () => runs++);

        Assert.Equal(0, checks);
        world.Run(3f);

        Assert.Equal(3, runs);
        Assert.Equal(4, checks);
        Assert.Equal(0, world.Runtime.RoutineCount);
    }

    [Fact]
    public void DoRepeatingRepeatsInGameTime()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        int runs = 0;
        CoroutineUtility.DoRepeating(host, 0.5f, () => true, () => runs++);

        world.Run(1.1f);
        // The first run does not wait for the interval, so 1.1 s holds runs at about 0, 0.5 and
        // 1.0 s.
        Assert.Equal(3, runs);
    }

    [Fact]
    public void DoRepeatingWithAFalseOrMissingConditionNeverRunsTheAction()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        int runs = 0;

        CoroutineUtility.DoRepeating(host, 0.1f, () => false, () => runs++);
        // A missing condition counts as false, so the routine ends without a run.
        CoroutineUtility.DoRepeating(host, 0.1f, null, () => runs++);
        world.Run(1f);

        Assert.Equal(0, runs);
        Assert.Equal(0, world.Runtime.RoutineCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WaitForRealTimeWithoutADelayEndsOnItsFirstStep(float delay)
    {
        using var world = new TestWorld();

        // The first MoveNext already returns false, so a zero or negative delay costs no frame.
        Assert.False(CoroutineUtility.WaitForRealTime(delay).MoveNext());
    }

    [Fact]
    public void WaitForRealTimeGoesOnWhileTheGameIsPaused()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        bool done = false;
        host.StartRoutine(Wait());
        Time.TimeScale = 0f;

        world.Run(0.9f);
        Assert.False(done);
        world.Run(0.2f);
        Assert.True(done);

        System.Collections.IEnumerator Wait()
        {
            // Yielding the inner enumerator makes the host wait for it to finish before done is
            // set.
            yield return CoroutineUtility.WaitForRealTime(1f);
            done = true;
        }
    }

    [Fact]
    public void PausePumpDrivesTheSubtreeAtThirtyStepsPerRealSecondUntilPlayResumes()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>("Pause screen");
        var child = world.Create("Child", host.SceneObject).AddComponent<PhysicsCounter>();
        Time.TimeScale = 0f;

        CoroutineUtility.StartUnscaledTimeUpdate(host, host.SceneObject, CoroutineUtility.UNSCALED_INTERVAL);
        world.Run(1f);

        // Paused, the engine runs no physics steps: every one of them came from the pump.
        Assert.InRange(child.steps, 15, 31);
        Time.TimeScale = 1f;
        // The pump notices the restored time scale on its next step and ends by itself.
        world.Step();
        Assert.Equal(0, world.Runtime.RoutineCount);
    }

    [Fact]
    public void PausePumpStartedWhilePlayingEndsAfterOneFrameWithoutSending()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        var counter = host.SceneObject.AddComponent<PhysicsCounter>();
        // A ten-second physics step keeps the engine from running its own FixedUpdate in this
        // frame, so any counted step would have come from the pump.
        world.Time.FixedDeltaTime = 10f;

        CoroutineUtility.StartUnscaledTimeUpdate(host, host.SceneObject, CoroutineUtility.UNSCALED_INTERVAL);
        world.Step();

        Assert.Equal(0, world.Runtime.RoutineCount);
        Assert.Equal(0, counter.steps);
    }
}
