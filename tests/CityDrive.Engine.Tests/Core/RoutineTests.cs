/*
 * Checks when routines started on a Behaviour run, wait, resume and end. Tests start an iterator
 * on a Host, often the shared Yielding one, and then advance a TestWorld by frames of a chosen
 * length. Steps notes the frame number at each resume, so an expected list such as 0, 5, 10 states
 * both how often and when the routine ran. Frame 0 is the time before the first world step,
 * because StartRoutine runs the code up to its first wait at once. Tests that let code throw
 * create the world with rethrow off and then look for the exception in the log.
 */
using System.Collections;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Needs no code of its own; it is a plain Behaviour on which routines can be started and
    /// stopped.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>Records the frame each step of a routine ran in.</summary>
    private sealed class Steps
    {
        /// <summary>
        /// The count matters as much as the numbers: one entry means the routine started and has
        /// not resumed.
        /// </summary>
        public readonly List<int> Frames = new();

        public void Mark() => Frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// Marks once before the first wait and once after each, so a finished run leaves times + 1
    /// entries. The wait comes from a delegate called on each pass, so a test can supply a fresh
    /// wait object each time or the same one again.
    /// </summary>
    private static IEnumerator Yielding(Steps steps, Func<object?> wait, int times)
    {
        steps.Mark();
        for (int i = 0; i < times; i++)
        {
            yield return wait();
            steps.Mark();
        }
    }

    [Fact]
    public void ARoutineRunsAtOnceToItsFirstWaitThenOncePerFrame()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        var steps = new Steps();
        var routine = host.StartRoutine(Yielding(steps, () => null, 3));
        Assert.Equal(new[] { 0 }, steps.Frames);
        // Two frames more than the three waits need, which would show a routine that kept running
        // after its end.
        world.Frames(5);
        Assert.Equal(new[] { 0, 1, 2, 3 }, steps.Frames);
        Assert.False(routine!.IsRunning);
        Assert.Equal(0, world.Runtime.RoutineCount);
    }

    [Theory]
    [InlineData(0f, 2)] // a zero wait still lasts until the next frame
    [InlineData(0.1f, 7)] // six frames after the one it started in
    [InlineData(0.5f, 31)]
    public void ScaledSecondsWaitResumesOnTheFirstFrameAtOrPastItsTime(float seconds, int expectedFrame)
    {
        using var world = new TestWorld();
        // Starts the routine in frame 1 rather than 0. The default frame is a sixtieth of a
        // second, so 0.5 s takes 30 frames and resumes in frame 31.
        world.Step();
        var steps = new Steps();
        world.Add<Host>().StartRoutine(Yielding(steps, () => new WaitForSeconds(seconds), 1));
        world.Frames(40);
        Assert.Equal(new[] { 1, expectedFrame }, steps.Frames);
    }

    [Fact]
    public void FrameTimesThatSumAHairShortStillFinishOnTime()
    {
        // 50 frames of 0.02 s add up to 0.99999998 s in floats.
        using var world = new TestWorld();
        var steps = new Steps();
        world.Add<Host>().StartRoutine(Yielding(steps, () => new WaitForSeconds(1f), 1));
        // Exactly 50 frames run, so without a tolerance in the time comparison the wait would
        // still be pending here and the list would hold just the 0.
        world.Frames(50, 0.02f);
        Assert.Equal(new[] { 0, 50 }, steps.Frames);
    }

    [Fact]
    public void OneWaitObjectCanBeYieldedAgainAndAgain()
    {
        using var world = new TestWorld();
        // A reused wait has to measure from each new yield: 0.25 s at 0.05 s a frame is five
        // frames, four times over. Were the first end time kept in the object, later waits would
        // finish too early.
        var wait = new WaitForSeconds(0.25f);
        var steps = new Steps();
        world.Add<Host>().StartRoutine(Yielding(steps, () => wait, 4));
        world.Frames(60, 0.05f);
        Assert.Equal(new[] { 0, 5, 10, 15, 20 }, steps.Frames);
    }

    [Fact]
    public void RealTimeWaitIgnoresTheTimeScale()
    {
        using var world = new TestWorld();
        // Scaled time stands still from here, so only real time can end the wait: 0.5 s at 0.05 s
        // a frame is ten frames.
        world.Time.TimeScale = 0f;
        var steps = new Steps();
        world.Add<Host>().StartRoutine(Yielding(steps, () => new WaitForSecondsRealtime(0.5f), 1));
        world.Frames(20, 0.05f);
        Assert.Equal(new[] { 0, 10 }, steps.Frames);
    }

    [Fact]
    public void PhysicsStepWaitResumesAfterTheNextStepOnly()
    {
        using var world = new TestWorld();
        var steps = new Steps();
        world.Add<Host>().StartRoutine(Yielding(steps, () => WaitForFixedUpdate.Instance, 2));
        world.Step(0.01f); // no physics step in this frame
        Assert.Equal(new[] { 0 }, steps.Frames);
        // Two frames of 0.01 s together fill one physics step, so the routine resumes in frame 2
        // and begins its second wait.
        world.Step(0.01f);
        Assert.Equal(new[] { 0, 2 }, steps.Frames);
        // With time stopped no physics step follows, so frames alone must leave the second wait
        // pending.
        world.Time.TimeScale = 0f;
        world.Frames(3);
        Assert.Equal(new[] { 0, 2 }, steps.Frames);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterTheInterfacePass()
    {
        using var world = new TestWorld();
        var probe = world.Add<Probe>("A");
        probe.StartRoutine(EndOfFrame());
        // Drops what adding the probe recorded, so the list below holds the events of one frame
        // only. The routine is already waiting by now.
        CallTrace.Clear();
        world.Step();
        Assert.Equal(new[] { "A.Start", "A.Update", "A.LateUpdate", "A.OnGUI", "end" }, CallTrace.Events);

        static IEnumerator EndOfFrame()
        {
            // The "end" entry must come after OnGUI, the last of the probe's callbacks in the
            // frame.
            yield return WaitForEndOfFrame.Instance;
            CallTrace.Add("end");
        }
    }

    [Fact]
    public void UntilAndWhileArePolledEachFrame()
    {
        using var world = new TestWorld();
        bool flag = false;
        var until = new Steps();
        var whilst = new Steps();
        var host = world.Add<Host>();
        host.StartRoutine(Yielding(until, () => new WaitUntil(() => flag), 1));
        // The condition is negated, so both routines wait for the same change and must resume in
        // the same frame.
        host.StartRoutine(Yielding(whilst, () => new WaitWhile(() => !flag), 1));
        world.Frames(3);
        Assert.Single(until.Frames);
        // Three frames have passed, so the change is seen by the poll in frame 4.
        flag = true;
        world.Step();
        Assert.Equal(new[] { 0, 4 }, until.Frames);
        Assert.Equal(new[] { 0, 4 }, whilst.Frames);
    }

    [Fact]
    public void WaitsOnAnAsyncOperationUntilItIsDone()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/note.txt", "hello");
        string? text = null;
        world.Add<Host>().StartRoutine(LoadNote());
        // One frame is enough for both: the load completes and the routine waiting on it resumes,
        // without a further frame between them.
        world.Step();
        Assert.Equal("hello", text);

        IEnumerator LoadNote()
        {
            var request = Resources.LoadAsync<TextAsset>("note");
            yield return request;
            text = ((TextAsset)request.Asset!).Text;
        }
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        world.Add<Host>().StartRoutine(Outer());
        // All of this happens inside StartRoutine, since nothing up to the first yield of null
        // costs a frame, not even entering the nested routine.
        Assert.Equal(new[] { "outer", "inner 0", "empty done" }, log.Take(3));
        world.Frames(3);
        Assert.Equal(new[] { "outer", "inner 0", "empty done", "inner 1", "outer again" }, log);

        IEnumerator Outer()
        {
            log.Add("outer");
            // The parent continues after the nested routine has ended, which is why "outer again"
            // comes after "inner 1".
            yield return Inner();
            yield return Empty();
            log.Add("outer again");
        }

        IEnumerator Inner()
        {
            log.Add("inner 0");
            yield return Empty(); // an empty nested routine costs no frame
            log.Add("empty done");
            yield return null;
            log.Add("inner 1");
        }

        IEnumerator Empty()
        {
            yield break;
        }
    }

    [Fact]
    public void ARoutineCanWaitForAnotherToEnd()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        // Starts in frame 0 and ends in frame 3 after its three waits; the routine waiting for it
        // must resume in that same frame.
        var worker = host.StartRoutine(Yielding(new Steps(), () => null, 3))!;
        var steps = new Steps();
        host.StartRoutine(WaitFor(worker, steps));
        world.Frames(5);
        Assert.Equal(new[] { 3 }, steps.Frames);

        // Marks only after the wait, so unlike Yielding it leaves no entry for the start.
        static IEnumerator WaitFor(Routine other, Steps steps)
        {
            yield return other;
            steps.Mark();
        }
    }

    [Fact]
    public void StopRoutineAndStopAllRoutinesEndRoutinesOfTheirHostOnly()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        var other = world.Add<Host>();
        var a = new Steps();
        var b = new Steps();
        var c = new Steps();
        var ra = host.StartRoutine(Yielding(a, () => null, 10));
        host.StartRoutine(Yielding(b, () => null, 10));
        other.StartRoutine(Yielding(c, () => null, 10));
        world.Step();
        host.StopRoutine(ra);
        other.StopRoutine(host.StartRoutine(Yielding(new Steps(), () => null, 1))); // not its routine: ignored
        world.Step();
        // One mark at the start and one in frame 1; the stop came before frame 2.
        Assert.Equal(2, a.Frames.Count);
        Assert.Equal(3, b.Frames.Count);
        host.StopAllRoutines();
        world.Step();
        Assert.Equal(3, b.Frames.Count);
        // The routine of the other host went on through both stops: one mark at the start and
        // three frames.
        Assert.Equal(4, c.Frames.Count);
    }

    [Fact]
    public void ARoutineCanStopItself()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        int after = 0;
        host.StartRoutine(StopsItself());
        world.Frames(3);
        Assert.Equal(1, after); // the code up to its next wait still runs, nothing after it

        IEnumerator StopsItself()
        {
            yield return null;
            // Called from within the running routine, where the iterator cannot be cut off in
            // mid-step; the stop takes effect at the next yield.
            host.StopAllRoutines();
            after++;
            yield return null;
            after++;
        }
    }

    [Fact]
    public void RoutinesEndWhenTheObjectIsDeactivatedOrDestroyedButNotWhenDisabled()
    {
        using var world = new TestWorld();
        var disabled = world.Add<Host>();
        var deactivated = world.Add<Host>();
        var destroyed = world.Add<Host>();
        var child = world.Add<Host>();
        // Parenting comes first, so that switching off the parent below also makes the child
        // inactive.
        child.Transform.SetParent(deactivated.Transform);
        var d = new Steps();
        var a = new Steps();
        var x = new Steps();
        var c = new Steps();
        disabled.StartRoutine(Yielding(d, () => null, 10));
        deactivated.StartRoutine(Yielding(a, () => null, 10));
        destroyed.StartRoutine(Yielding(x, () => null, 10));
        child.StartRoutine(Yielding(c, () => null, 10));

        // Disabling the component is the one case that keeps its routine going: a start mark and
        // two frames give three.
        disabled.Enabled = false;
        deactivated.SceneObject.SetActive(false);
        World.Destroy(destroyed.SceneObject);
        world.Frames(2);
        Assert.Equal(3, d.Frames.Count);
        Assert.Single(a.Frames);
        Assert.Single(x.Frames);
        Assert.Single(c.Frames); // the child went inactive with its parent

        deactivated.SceneObject.SetActive(true);
        world.Frames(2);
        Assert.Single(a.Frames); // reactivation does not bring a routine back
    }

    [Fact]
    public void StartingOnAnInactiveObjectLogsAndReturnsNull()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>("Sleeper");
        host.SceneObject.SetActive(false);
        var steps = new Steps();
        // The iterator is not even begun, so its first mark is missing too.
        Assert.Null(host.StartRoutine(Yielding(steps, () => null, 1)));
        Assert.Empty(steps.Frames);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Routine cannot start because the object Sleeper is inactive."));
    }

    [Fact]
    public void AConditionThatThrowsEndsItsRoutineOnly()
    {
        // With rethrow off, an exception from engine callbacks goes to the log and the frame
        // carries on, which lets the test see what still runs.
        using var world = new TestWorld(rethrow: false);
        var host = world.Add<Host>();
        var steps = new Steps();
        var failing = host.StartRoutine(Yielding(new Steps(), () => new WaitUntil(() => throw new InvalidOperationException("bad condition")), 1))!;
        host.StartRoutine(Yielding(steps, () => null, 2));
        world.Frames(3);
        Assert.False(failing.IsRunning);
        Assert.Equal(3, steps.Frames.Count);
        // Exactly one entry over three frames shows that the condition is not polled again after
        // it threw.
        Assert.Equal(1, world.Logs.Entries.Count(e => e.Message.Contains("bad condition", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailingCompletionHandlerDoesNotStopTheOthers()
    {
        using var world = new TestWorld(rethrow: false);
        world.Content.Add("Resources/note.txt", "hello");
        var request = Resources.LoadAsync<TextAsset>("note");
        bool second = false;
        // Order matters: the throwing handler comes first. A plain call of the combined delegate
        // would stop at it and never reach the second.
        request.Completed += _ => throw new InvalidOperationException("handler failed");
        request.Completed += _ => second = true;
        world.Step();
        Assert.True(second);
        Assert.True(world.Logs.Contains(LogLevel.Error, "handler failed"));
    }

    [Fact]
    public void ARoutineExceptionEndsOnlyThatRoutine()
    {
        using var world = new TestWorld(rethrow: false);
        var host = world.Add<Host>();
        var steps = new Steps();
        host.StartRoutine(Throws());
        host.StartRoutine(Yielding(steps, () => null, 3));
        world.Frames(3);
        // A start mark and three frames, although the routine started before it threw in frame 1.
        Assert.Equal(4, steps.Frames.Count);
        Assert.True(world.Logs.Contains(LogLevel.Error, "FormatException in Host"));
        // Both have ended by now, one by its exception and one by running out, and neither may
        // stay registered.
        Assert.Equal(0, world.Runtime.RoutineCount);

        static IEnumerator Throws()
        {
            yield return null;
            throw new FormatException("bad");
        }
    }
}
