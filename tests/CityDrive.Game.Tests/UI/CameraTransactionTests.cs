/*
 * Checks the gliding of a camera from its own pose to a target's, and its return to its parent
 * when the glide ends. Shot builds the camera, its parent and the target; a test starts a
 * transition with CameraTransaction.Start, steps the world, then asks the Shot whether the camera
 * came back. During a glide the camera hangs under a runner object, so the parent and local pose
 * must be remembered and restored. One transition is current at a time, held by a shared instance,
 * which is why replacement, restarting and chaining from a callback have their own tests.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class CameraTransactionTests
{
    /// <summary>A camera under a parent with a local pose of its own, and a target camera elsewhere.</summary>
    private sealed class Shot
    {
        public Shot(TestWorld world, string name, Vector3 targetPosition, float targetFov = 80f)
        {
            Parent = world.Create(name + " Player");
            // The parent stands away from the origin, so local and world poses differ: the
            // camera's world position is (2, 0, 3) + (0, 1.7, 0.1) = (2, 1.7, 3.1). A hand-back
            // that confused the two would show.
            Parent.Transform.Position = new Vector3(2f, 0f, 3f);
            Camera = world.Create(name + " Camera", Parent).AddComponent<Camera>();
            Camera.fieldOfView = 60f;
            Camera.Transform.LocalPosition = new Vector3(0f, 1.7f, 0.1f);
            Camera.Transform.LocalRotation = Maths.Euler(5f, 0f, 0f);
            Target = world.Create(name + " Target").AddComponent<Camera>();
            Target.Transform.Position = targetPosition;
            Target.Transform.Rotation = Maths.Euler(10f, 120f, 0f);
            Target.fieldOfView = targetFov;
        }

        public SceneObject Parent { get; }

        public Camera Camera { get; }

        public Camera Target { get; }

        /// <summary>
        /// Checks the parent and the local pose set in the constructor. Position must match
        /// exactly, while rotation is compared by the dot product of the quaternions, where 1 means
        /// equal, to allow for rounding. Field of view is left out because it keeps the target's
        /// value.
        /// </summary>
        public void AssertHandedBack()
        {
            Assert.Same(Parent.Transform, Camera.Transform.Parent);
            Assert.Equal(new Vector3(0f, 1.7f, 0.1f), Camera.Transform.LocalPosition);
            Assert.True(Quaternion.Dot(Maths.Euler(5f, 0f, 0f), Camera.Transform.LocalRotation) > 0.99999f);
        }
    }

    [Fact]
    public void TheCameraGlidesOntoTheTargetThenGoesBackHomeKeepingTheTargetsFieldOfView()
    {
        using var world = new TestWorld();
        var shot = new Shot(world, "A", new Vector3(-6f, 2f, 10f));
        int completions = 0;

        CameraTransaction.Start(shot.Camera, shot.Target, () => completions++);
        var runner = World.Find("CameraTransaction");
        Assert.NotNull(runner);
        // Under the runner the camera renders from the moving pose even with its own parent switched off.
        shot.Parent.SetActive(false);
        Assert.Same(runner!.Transform, shot.Camera.Transform.Parent);
        Assert.True(shot.Camera.SceneObject.ActiveInHierarchy);

        world.Run(0.5f);
        Assert.Equal(0, completions);
        var halfway = shot.Camera.Transform.Position;
        // The fixed vector is the camera's starting world position, so this asks only that half a
        // second has brought it closer, without tying the test to an easing curve.
        Assert.True(Vector3.Distance(halfway, shot.Target.Transform.Position) < Vector3.Distance(new Vector3(2f, 1.7f, 3.1f), shot.Target.Transform.Position));

        Assert.True(world.RunUntil(() => completions > 0, maxSeconds: 3f));
        Assert.Equal(1, completions);
        shot.AssertHandedBack();
        // The field of view has gone from 60 to the target's 80 and is not restored with the pose.
        // The range accepts a glide that stops just short of 80.
        Assert.InRange(shot.Camera.fieldOfView, 79.9f, 80f);
        // The runner outlives the transition; only its current transaction is cleared.
        Assert.Null(CameraTransaction.Instance!.CurrentTransaction);
    }

    [Fact]
    public void ACallbackIsCalledForItsOwnTransitionOnlyWhileEverySubscriberHearsEach()
    {
        using var world = new TestWorld();
        var first = new Shot(world, "A", new Vector3(0f, 0f, 5f));
        var second = new Shot(world, "B", new Vector3(5f, 0f, 0f));
        int firstCalls = 0, secondCalls = 0, everyCalls = 0;
        // The static event fires for both transitions, unlike the callbacks passed to Start, hence
        // the expected counts of 1, 1 and 2.
        CameraTransaction.onTransactionComplete += () => everyCalls++;

        CameraTransaction.Start(first.Camera, first.Target, () => firstCalls++);
        Assert.True(world.RunUntil(() => firstCalls > 0, maxSeconds: 3f));
        CameraTransaction.Start(second.Camera, second.Target, () => secondCalls++);
        Assert.True(world.RunUntil(() => secondCalls > 0, maxSeconds: 3f));

        Assert.Equal((1, 1, 2), (firstCalls, secondCalls, everyCalls));
    }

    [Fact]
    public void ZeroTimeScaleHoldsTheTransition()
    {
        using var world = new TestWorld();
        var shot = new Shot(world, "A", new Vector3(0f, 0f, 20f));
        CameraTransaction.Start(shot.Camera, shot.Target);
        // Long enough to be under way but not finished, so the pose recorded next is one in
        // mid-glide.
        world.Run(0.2f);
        var held = shot.Camera.Transform.Position;

        Time.TimeScale = 0f;
        // Two seconds of running at zero time scale must change nothing: the same position, and
        // the transition still pending instead of timed out or completed.
        world.Run(2f);

        Assert.Equal(held, shot.Camera.Transform.Position);
        Assert.NotNull(CameraTransaction.Instance!.CurrentTransaction);
    }

    [Fact]
    public void AReplacedTransitionHandsItsCameraBackAndNeverCallsItsCallback()
    {
        using var world = new TestWorld();
        var first = new Shot(world, "A", new Vector3(0f, 0f, 30f));
        var second = new Shot(world, "B", new Vector3(30f, 0f, 0f));
        int firstCalls = 0, secondCalls = 0;

        CameraTransaction.Start(first.Camera, first.Target, () => firstCalls++);
        world.Run(0.2f);
        CameraTransaction.Start(second.Camera, second.Target, () => secondCalls++);

        // No step is run after the second Start, so the first camera must be handed back inside
        // that call and not on a later frame.
        first.AssertHandedBack();
        Assert.True(world.RunUntil(() => secondCalls > 0, maxSeconds: 3f));
        second.AssertHandedBack();

        // A later transition must not wake the replaced callback either.
        var third = new Shot(world, "C", new Vector3(-5f, 0f, 0f));
        // Started without a callback, so neither counter has a reason to move. If the first
        // callback were still stored, this completion would raise firstCalls above 0.
        CameraTransaction.Start(third.Camera, third.Target);
        Assert.True(world.RunUntil(() => CameraTransaction.Instance!.CurrentTransaction is null, maxSeconds: 3f));
        Assert.Equal((0, 1), (firstCalls, secondCalls));
    }

    [Fact]
    public void RestartingWithTheSameCameraStillHandsItBackToItsOwnParent()
    {
        using var world = new TestWorld();
        var shot = new Shot(world, "A", new Vector3(0f, 0f, 30f));
        var other = world.Create("Other Target");
        other.Transform.Position = new Vector3(-8f, 3f, 0f);
        int calls = 0;

        CameraTransaction.Start(shot.Camera, shot.Target, () => calls++);
        world.Run(0.2f);
        // At this moment the camera's parent is the runner, not its own parent. Start must
        // therefore end the old transition before it records where the camera belongs, or the
        // camera would be handed back to the runner. This overload takes a transform and a field
        // of view instead of a target camera.
        CameraTransaction.Start(shot.Camera, other.Transform, 40f, () => calls++);

        Assert.True(world.RunUntil(() => calls > 0, maxSeconds: 3f));
        shot.AssertHandedBack();
        // The second target's 40 wins over the first one's 80, with a small margin for a glide
        // that approaches it from above.
        Assert.InRange(shot.Camera.fieldOfView, 40f, 40.2f);
    }

    [Fact]
    public void ATargetThatKeepsRunningAwayEndsTheTransitionAtTheTimeLimit()
    {
        using var world = new TestWorld();
        var shot = new Shot(world, "A", new Vector3(0f, 0f, 10f));
        shot.Target.SceneObject.AddComponent<RunAway>();
        // A negative start value marks "not completed", since world time begins at zero and could
        // not produce it.
        float completedAt = -1f;

        CameraTransaction.Start(shot.Camera, shot.Target, () => completedAt = Time.Now);

        Assert.True(world.RunUntil(() => completedAt >= 0f, maxSeconds: 10f));
        // The transition starts before the world has run, so the completion time equals the
        // transition's length. The margins allow for the size of a step.
        Assert.InRange(completedAt, CameraTransaction.TRANSACTION_TIME_LIMIT - 0.05f, CameraTransaction.TRANSACTION_TIME_LIMIT + 0.1f);
        shot.AssertHandedBack();
    }

    [Fact]
    public void ACompletionCallbackMayStartTheNextTransition()
    {
        using var world = new TestWorld();
        var first = new Shot(world, "A", new Vector3(0f, 0f, 5f));
        var second = new Shot(world, "B", new Vector3(5f, 0f, 0f));
        int firstCalls = 0, secondCalls = 0;

        CameraTransaction.Start(first.Camera, first.Target, () =>
        {
            firstCalls++;
            // Starting from inside the callback requires the finished transition to be cleared
            // before callbacks run; otherwise the clean-up could wipe out the new one.
            CameraTransaction.Start(second.Camera, second.Target, () => secondCalls++);
        });

        // Six seconds leave room for two transitions in a row.
        Assert.True(world.RunUntil(() => secondCalls > 0, maxSeconds: 6f));
        Assert.Equal((1, 1), (firstCalls, secondCalls));
        second.AssertHandedBack();
    }

    [Fact]
    public void ASecondRunnerRemovesItselfWhenItWakes()
    {
        using var world = new TestWorld();
        var first = world.Add<CameraTransaction>("CameraTransaction");
        var second = world.Add<CameraTransaction>("Another");
        world.Step();

        Assert.Same(first, CameraTransaction.Instance);
        // Only the surplus component is removed. Its scene object stays, so other components on
        // that object would survive.
        Assert.False(second.Exists());
        Assert.True(second.SceneObject.Exists());
    }

    private sealed class RunAway : Behaviour
    {
        /// <summary>
        /// Moves the target 200 units per second along z, fast enough that the camera does not
        /// catch it and only the time limit can end the transition.
        /// </summary>
        protected override void FixedUpdate() => Transform.Position += new Vector3(0f, 0f, 200f * Time.DeltaTime);
    }
}
