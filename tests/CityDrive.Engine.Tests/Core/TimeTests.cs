/*
 * Checks how real frame time becomes game time, physics steps, waits and clock ticks. A counting
 * behaviour records what its callbacks see, while each test drives the world with frames of chosen
 * length and compares the counts. The expected numbers rest on a physics step of 0.02 s, so
 * changing that default changes most of them.
 */
using System.Collections;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class TimeTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float StepDelta;
        public float StepTime;
        public int Frames;
        public int LateFrames;
        public int GuiPasses;
        /// <summary>
        /// Starts at a value no frame can produce, so a measured delta of 0 is not mistaken for an
        /// Update that never ran.
        /// </summary>
        public float FrameDelta = -1f;
        public float UnscaledFrameDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            // Inside a physics step DeltaTime is the fixed step, not the length of the frame.
            StepDelta = Time.DeltaTime;
            StepTime = Time.Now;
        }

        protected override void Update()
        {
            Frames++;
            FrameDelta = Time.DeltaTime;
            UnscaledFrameDelta = Time.UnscaledDeltaTime;
        }

        protected override void LateUpdate() => LateFrames++;

        protected override void OnGUI() => GuiPasses++;
    }

    /// <summary>
    /// Each row gives frame length, number of frames and steps due. Two frames of 0.05 s make 5
    /// steps: the first runs 2 and keeps 0.01, the second has 0.06 and runs 3.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1, 0)] // half a step owed, none due
    [InlineData(0.01f, 2, 1)]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 1, 2)] // 0.01 carried over
    [InlineData(0.05f, 2, 5)]
    [InlineData(1f / 60f, 60, 50)]
    public void PhysicsStepsFollowScaledTimeThroughAnAccumulator(float frame, int frames, int expectedSteps)
    {
        using var world = new TestWorld();
        var counter = world.Add<StepCounter>();
        world.Frames(frames, frame);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0)
        {
            Assert.Equal(TimeState.DefaultFixedDeltaTime, counter.StepDelta);
        }
    }

    [Fact]
    public void AHeavyFrameIsCappedAndSlowsGameTimeToMatch()
    {
        using var world = new TestWorld();
        var counter = world.Add<StepCounter>();
        int cap = world.Runtime.Options.MaxPhysicsStepsPerFrame;
        // At 0.02 s a step this frame owes 15 steps, so the cap has to be lower for it to count as
        // heavy. Real time still advances by the full 0.3 s.
        world.Step(0.3f);
        Assert.Equal(cap, counter.Steps);
        // Game time advanced only as far as physics did, so the two clocks stay together.
        Assert.Equal(cap * 0.02f, world.Time.Time, 4);
        Assert.Equal(cap * 0.02f, counter.FrameDelta, 4);
        Assert.Equal(0.3f, world.Time.RealtimeSinceStartup, 5);
        world.Step(0.02f);
        Assert.Equal(cap + 1, counter.Steps); // no debt is carried into later frames
        Assert.Equal(counter.StepTime, world.Time.Time, 4);
    }

    [Fact]
    public void LongFramesAreClampedToTheMaximumDelta()
    {
        using var world = new TestWorld();
        var counter = world.Add<StepCounter>();
        // Raised out of the way, since the step cap would otherwise shorten the frame before the
        // maximum delta could be observed.
        world.Runtime.Options.MaxPhysicsStepsPerFrame = 100;
        world.Step(5f);
        Assert.Equal(world.Time.MaximumDeltaTime, counter.FrameDelta, 5);
        Assert.Equal(5f, counter.UnscaledFrameDelta);
        // Sixteen steps take 0.32 s, so this holds while the maximum delta is at least 0.32 and
        // below 0.34 s.
        Assert.Equal(16, counter.Steps);
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsAndScaledWaitsButNotFrames()
    {
        using var world = new TestWorld();
        var counter = world.Add<StepCounter>();
        bool waited = false;
        bool realWaited = false;
        counter.StartRoutine(Wait(new WaitForSeconds(0.5f), () => waited = true));
        counter.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f), () => realWaited = true));
        world.Time.TimeScale = 0f;

        // One second makes 60 frames. Both waits last 0.5 s, but the scaled one gains nothing
        // while the scale is zero.
        world.Run(1f);
        Assert.Equal(0, counter.Steps);
        Assert.False(waited);
        Assert.True(realWaited);
        Assert.Equal(60, counter.Frames);
        Assert.Equal(60, counter.LateFrames);
        Assert.Equal(60, counter.GuiPasses);
        Assert.Equal(0f, counter.FrameDelta);
        Assert.Equal(TestWorld.Frame, counter.UnscaledFrameDelta);
        Assert.Equal(0f, world.Time.Time);
        Assert.Equal(1f, world.Time.UnscaledTime, 4);
        Assert.Equal(1f, world.Time.RealtimeSinceStartup, 4);

        world.Time.TimeScale = 1f;
        // Game time starts from 0 here, so half a second is exactly what the scaled wait still
        // needs, and it gives 0.5 / 0.02 = 25 steps.
        world.Run(0.5f);
        Assert.True(waited);
        Assert.Equal(25, counter.Steps);
    }

    [Fact]
    public void TimeScaleTwoRunsTwiceTheSteps()
    {
        using var world = new TestWorld();
        var counter = world.Add<StepCounter>();
        world.Time.TimeScale = 2f;
        // Half a real second at double scale is one game second, hence 50 steps.
        world.Run(0.5f);
        Assert.Equal(50, counter.Steps);
        Assert.Equal(1f, world.Time.Time, 4);
        Assert.Equal(2f * TestWorld.Frame, counter.FrameDelta, 6);
    }

    /// <summary>
    /// NaN has its own row because it compares false with everything, so a plain test for less than
    /// zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void TimeScaleNeverGoesNegative(float set, float expected)
    {
        using var world = new TestWorld();
        Time.TimeScale = set;
        Assert.Equal(expected, Time.TimeScale);
    }

    [Fact]
    public void UtcTicksComeFromTheInjectedClockAndAdvanceWithRealTime()
    {
        using var world = new TestWorld();
        Assert.Equal(SimulatedClock.DefaultStartTicks, Time.UtcNowTicks);
        world.Time.TimeScale = 0f; // real time, not game time
        // Half-second frames are longer than the maximum delta, so the ticks must follow the
        // unclamped time. 0.5 is exact in binary, which allows an exact comparison.
        world.Run(2f, 0.5f);
        Assert.Equal(SimulatedClock.DefaultStartTicks + 2 * TimeSpan.TicksPerSecond, Time.UtcNowTicks);

        world.Clock.Offset = TimeSpan.FromDays(1);
        // A frame of zero length is accepted and adds no time, leaving the offset's one day as the
        // only difference.
        world.Step(0f);
        Assert.Equal(SimulatedClock.DefaultStartTicks + TimeSpan.TicksPerDay + 2 * TimeSpan.TicksPerSecond, Time.UtcNowTicks);
    }

    [Fact]
    public void FrameCountStartsAtZeroAndIsOneInTheFirstUpdate()
    {
        using var world = new TestWorld();
        int seen = -1;
        // Keeps the first value seen; later frames leave it alone.
        world.Add<Probe>().onUpdate = p => seen = seen < 0 ? Time.FrameCount : seen;
        Assert.Equal(0, Time.FrameCount);
        world.Frames(3);
        Assert.Equal(1, seen);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void NegativeOrNaNFramesAreRefused()
    {
        using var world = new TestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.NaN));
    }

    /// <summary>
    /// Sets the flag only once the routine is resumed after its wait, whichever kind of wait it was
    /// given.
    /// </summary>
    private static IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }
}
