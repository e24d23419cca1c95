/*
 * Pins down the frame loop: the order of its phases, who receives per-frame callbacks, what an
 * exception in a callback does, and how pause, focus and quit are passed on. A test fills a
 * TestWorld with small behaviours, steps it and reads CallTrace, the static log written by Probe
 * and by helpers here. As that log outlives a test, it is cleared before each one starts, and
 * again where set-up calls would spoil a comparison. Exceptions reach the test unless its world is
 * made with rethrow: false.
 */
using System.Collections;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them.
    /// </summary>
    public FrameLoopTests() => CallTrace.Clear();

    private sealed class RecordingPhysics : IPhysicsStep
    {
        public void Simulate(float deltaTime) => CallTrace.Add("physics.Simulate");
    }

    /// <summary>Records where in the frame each kind of wait resumes.</summary>
    private sealed class Waiter : Behaviour
    {
        protected override void Start()
        {
            StartRoutine(Loop(() => null, "routine.NextFrame"));
            StartRoutine(Loop(() => WaitForFixedUpdate.Instance, "routine.FixedStep"));
            StartRoutine(Loop(() => WaitForEndOfFrame.Instance, "routine.EndOfFrame"));
            // The period is far shorter than a frame, so the call is due in each. The 0.04 s frame
            // below still expects one "invoke", not forty.
            InvokeRepeating(nameof(Invoked), 0f, 0.001f);
        }

        private void Invoked() => CallTrace.Add("invoke");

        /// <summary>
        /// Yields before it records, so a label marks the moment of resuming, not the start of the
        /// routine. The wait is asked for anew on each round.
        /// </summary>
        private static IEnumerator Loop(Func<object?> wait, string label)
        {
            while (true)
            {
                yield return wait();
                CallTrace.Add(label);
            }
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        using var world = new TestWorld();
        world.Runtime.Physics = new RecordingPhysics();
        world.Add<Probe>("A");
        world.Add<Waiter>("W");
        // Gets waking, Start and the routines' run to their first yield out of the way, so the
        // trace cleared next holds nothing but a regular frame.
        world.Step(0.02f);
        CallTrace.Clear();

        world.Step(0.04f); // two physics steps
        // The 0.04 s step holds two fixed steps, and a fixed-step wait resumes after the physics
        // of each. The plain yield and the timed call come between Update and LateUpdate.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "physics.Simulate", "routine.FixedStep",
            "A.FixedUpdate", "physics.Simulate", "routine.FixedStep",
            "A.Update", "routine.NextFrame", "invoke", "A.LateUpdate", "A.OnGUI", "routine.EndOfFrame",
        }, CallTrace.Events);
    }

    private sealed class UpdateOnly : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private class LateOnlyBase : Behaviour
    {
        protected override void LateUpdate()
        {
        }
    }

    /// <summary>
    /// Declares no override itself, so it is counted only if the check also sees one inherited from
    /// a class between it and Behaviour.
    /// </summary>
    private sealed class InheritsLate : LateOnlyBase
    {
    }

    private sealed class HidesUpdate : Behaviour
    {
        // Hiding is not overriding: the engine never calls this.
        private new void Update() => CallTrace.Add("hidden");
    }

    [Fact]
    public void PerFrameCallbacksGoOnlyToTypesThatOverrideThem()
    {
        using var world = new TestWorld();
        var runtime = world.Runtime;
        world.Add<UpdateOnly>();
        world.Add<InheritsLate>();
        world.Add<HidesUpdate>();
        world.Add<Button>();
        // UpdateOnly is the one receiver here and InheritsLate the one below. HidesUpdate and
        // Button add to none of the four counts.
        Assert.Equal(1, runtime.CountReceivers(Callbacks.Update));
        Assert.Equal(1, runtime.CountReceivers(Callbacks.LateUpdate));
        Assert.Equal(0, runtime.CountReceivers(Callbacks.FixedUpdate));
        Assert.Equal(0, runtime.CountReceivers(Callbacks.Gui));
        world.Step();
        Assert.Empty(CallTrace.Events);

        // Disabled behaviours leave the lists.
        World.FindObjectOfType<UpdateOnly>()!.Enabled = false;
        Assert.Equal(0, runtime.CountReceivers(Callbacks.Update));
    }

    [Fact]
    public void ABehaviourDisabledDuringAPassMissesItsCallback()
    {
        using var world = new TestWorld();
        var first = world.Add<Probe>("First");
        var second = world.Add<Probe>("Second");
        // First was added earlier and updates earlier in the pass, so Second is switched off
        // before its turn. Updates already includes the running call, and the test for 1 keeps the
        // second step from disabling Second again.
        first.onUpdate = p =>
        {
            if (p.Updates == 1)
            {
                second.Enabled = false;
            }
        };
        world.Step();
        Assert.DoesNotContain("Update", CallTrace.Of("Second"));
        second.Enabled = true;
        world.Step();
        Assert.Contains("Update", CallTrace.Of("Second"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ACallbackExceptionIsLoggedAndTheFrameGoesOn()
    {
        // With rethrow off the exception goes to the log, where the test can look for it, instead
        // of out of Step.
        using var world = new TestWorld(rethrow: false);
        world.Add<Thrower>("T");
        world.Add<Probe>("A");
        world.Step();
        Assert.True(world.Logs.Contains(LogLevel.Error, "InvalidOperationException in Thrower on T: boom"));
        Assert.Contains("LateUpdate", CallTrace.Of("A"));
    }

    private sealed class SelfDestroyingThrower : Behaviour
    {
        protected override void Update()
        {
            // Destroyed before it throws, so the log entry has to name a behaviour and object that
            // are already gone.
            Runtime.Destroy(this);
            throw new InvalidOperationException("gone");
        }
    }

    [Fact]
    public void UpdatesAfterOneThatThrewStillRunAndTheThrowerIsNamedEvenOnceItIsGone()
    {
        using var world = new TestWorld(rethrow: false);
        world.Add<Thrower>("T");
        world.Add<SelfDestroyingThrower>("S");
        world.Add<Probe>("A");
        world.Step();
        Assert.True(world.Logs.Contains(LogLevel.Error, "InvalidOperationException in Thrower on T: boom"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "InvalidOperationException in SelfDestroyingThrower on S: gone"));
        Assert.Contains("Update", CallTrace.Of("A"));
    }

    [Fact]
    public void TestsSeeCallbackExceptions()
    {
        // Rethrow is left at its default here, so the exception comes out of Step and a failing
        // callback fails its test.
        using var world = new TestWorld();
        world.Add<Thrower>("T");
        Assert.Throws<InvalidOperationException>(() => world.Step());
    }

    [Fact]
    public void PauseFocusAndQuitReachEnabledBehaviours()
    {
        using var world = new TestWorld();
        var seen = new List<string>();
        world.Add<AppWatcher>().Seen = seen;
        world.Runtime.SetPaused(true);
        world.Runtime.SetPaused(false);
        world.Runtime.Quit();
        world.Runtime.Quit();
        // Focus changes before pause in both directions, and the second Quit sends no further
        // callback.
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "pause False", "quit" }, seen);
        Assert.True(world.Runtime.QuitRequested);
    }

    private sealed class AppWatcher : Behaviour
    {
        public List<string> Seen = new();

        protected override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);

        protected override void OnApplicationFocus(bool focused) => Seen.Add("focus " + focused);

        protected override void OnApplicationQuit() => Seen.Add("quit");
    }
}
