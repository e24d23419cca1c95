/*
 * Checks InteractiveObject, whose Interact starts a routine that notifies, runs the configured
 * actions, waits for InteractionProcess and notifies again, and InteractiveTransform, a door-like
 * object that moves between two local poses. Journal records the notifications with their frame
 * numbers, and SlowObject stretches the process so that tests can act in the middle of it. Tests
 * advance the world by frames or seconds and then look at poses, flags and journal lines. Much of
 * the coverage is about interruption: overlapping interactions, switching off, pausing, and a
 * child door following its parent.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class InteractiveObjectTests
{
    /// <summary>Records the notifications and configured actions of an interactive object, with the frame each came in.</summary>
    private sealed class Journal
    {
        /// <summary>
        /// Each line is a word and a frame number with a space between, so tests can match the
        /// whole line or just the word.
        /// </summary>
        public readonly List<string> Lines = new();

        public Journal(InteractiveObject obj)
        {
            obj.onInteractionStateChanged += on => Lines.Add((on ? "started " : "finished ") + Time.FrameCount);
            obj.onInteract.AddListener(() => Lines.Add("actions " + Time.FrameCount));
        }
    }

    /// <summary>A process of a given number of frames, for the sequence around it.</summary>
    private sealed class SlowObject : InteractiveObject
    {
        public int frames = 3;

        public override IEnumerator InteractionProcess()
        {
            // Each yield of null waits one frame, so the process lasts as many frames as the field
            // says.
            for (int i = 0; i < frames; i++)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void PlainObjectStartsRunsItsActionsAndFinishesOnTheNextFrameWithoutASound()
    {
        using var world = new TestWorld();
        var obj = world.Add<InteractiveObject>("Lever");
        var journal = new Journal(obj);
        world.Step();
        // Read right before Interact. The start and the actions must carry this same number,
        // because they run inside the call, and only the finish waits for the next frame.
        int frame = Time.FrameCount;

        obj.Interact();
        Assert.True(obj.IsInteracting);
        world.Step();

        Assert.Equal(new[] { "started " + frame, "actions " + frame, "finished " + (frame + 1) }, journal.Lines);
        Assert.False(obj.IsInteracting);
        Assert.Empty(World.FindObjectsOfType<AudioSource>());
    }

    [Fact]
    public void ClipPlaysOnceAtTheObjectAtItsVolume()
    {
        using var world = new TestWorld();
        var obj = world.Add<InteractiveObject>("Radio");
        // Moved away from the origin so that the position check below cannot pass by default.
        obj.Transform.Position = new Vector3(3f, 1f, 2f);
        obj.clip = new AudioClip("click", 0.2f);
        obj.volume = 0.4f;

        obj.Interact();

        var source = Assert.Single(World.FindObjectsOfType<AudioSource>(), s => s.LastOneShot == obj.clip);
        Assert.Equal(1, source.OneShotCount);
        Assert.Equal(0.4f, source.LastOneShotVolume, 4);
        Assert.Equal(obj.Transform.Position, source.Transform.Position);
    }

    [Fact]
    public void SecondInteractionRunsAlongsideTheFirstAndBothNotify()
    {
        using var world = new TestWorld();
        var obj = world.Add<SlowObject>();
        var journal = new Journal(obj);

        obj.Interact();
        world.Step();
        // The first process lasts three frames and is still running here. An interaction does not
        // block another, so listeners must expect overlapping starts and finishes.
        obj.Interact();
        world.Frames(5);

        Assert.Equal(2, journal.Lines.Count(l => l.StartsWith("started", StringComparison.Ordinal)));
        Assert.Equal(2, journal.Lines.Count(l => l.StartsWith("finished", StringComparison.Ordinal)));
    }

    /// <summary>
    /// False disables the component alone, true deactivates its whole scene object; both must stop
    /// the routine.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingOffCutsTheInteractionShortWithoutItsFinishedNotification(bool deactivate)
    {
        using var world = new TestWorld();
        var obj = world.Add<SlowObject>();
        var journal = new Journal(obj);
        obj.Interact();
        world.Step();

        if (deactivate)
        {
            obj.SceneObject.SetActive(false);
        }
        else
        {
            obj.Enabled = false;
        }
        world.Frames(5);
        // The flag has to be cleared on switching off, since the routine that would normally clear
        // it is gone.
        Assert.False(obj.IsInteracting);
        Assert.Equal(0, world.Runtime.RoutineCount);

        // Back on, it interacts normally again.
        if (deactivate)
        {
            obj.SceneObject.SetActive(true);
        }
        else
        {
            obj.Enabled = true;
        }
        obj.Interact();
        world.Frames(5);
        // Two starts but one finish, the second. A listener that pairs the two notifications must
        // cope with a missing finish.
        Assert.Equal(new[] { "started", "actions", "started", "actions", "finished" }, journal.Lines.Select(l => l.Split(' ')[0]));
    }

    [Fact]
    public void SwitchedOffObjectDoesNotInteract()
    {
        using var world = new TestWorld();
        var obj = world.Add<InteractiveObject>();
        var journal = new Journal(obj);
        obj.Enabled = false;

        obj.Interact();
        world.Frames(3);

        Assert.Empty(journal.Lines);
        // The refused call is silent: it leaves no warning or error in the log.
        Assert.Empty(world.Logs.Entries);
    }

    [Fact]
    public void ThumbsAttachOnceAndDetach()
    {
        using var world = new TestWorld();
        var obj = world.Add<InteractiveObject>();
        var thumb = world.Add<CityDrive.Game.UI.ButtonThumb>("Thumb");

        Assert.True(obj.AttachThumb(thumb));
        // The result tells whether the list changed, so attaching the same thumb twice gives false
        // and leaves one entry.
        Assert.False(obj.AttachThumb(thumb));
        Assert.Single(obj.attachedThumbs);
        Assert.True(obj.DetachThumb(thumb));
        Assert.False(obj.DetachThumb(thumb));
    }

    /// <summary>
    /// Builds a door that moves 2 along local Z and turns 90 degrees. The object stays inactive
    /// until its start position, fields and the configure callback are applied, because the door
    /// takes the pose it wakes in as its closed pose.
    /// </summary>
    private static InteractiveTransform Door(TestWorld world, float time = 1f, Action<InteractiveTransform>? configure = null, SceneObject? parent = null)
    {
        var obj = world.Create("Door", parent);
        obj.SetActive(false);
        obj.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var door = obj.AddComponent<InteractiveTransform>();
        door.time = time;
        door.moveOnInteract = true;
        door.rotateOnInteract = true;
        door.targetLocalPosition = new Vector3(1f, 0f, 2f);
        door.targetLocalRotation = new Vector3(0f, 90f, 0f);
        configure?.Invoke(door);
        obj.SetActive(true);
        return door;
    }

    /// <summary>The local yaw in degrees, -180..180.</summary>
    private static float Yaw(Transform t)
    {
        // Angles above 180 become negative, so 350 reads as -10. Without this a yaw just below
        // zero would look almost a full turn away.
        float yaw = Maths.ToEuler(t.LocalRotation).Y;
        return yaw > 180f ? yaw - 360f : yaw;
    }

    [Fact]
    public void DoorOpensByInterpolatingItsLocalPoseAndClosesBackToWhereItWoke()
    {
        using var world = new TestWorld();
        var door = Door(world);
        var journal = new Journal(door);

        door.Interact();
        Assert.True(door.IsOpened);
        // Halfway through the one second, Z should be near 1 of 2 and yaw near 45 of 90. The
        // ranges leave room for frame timing.
        world.Run(0.5f);
        Assert.InRange(door.Transform.LocalPosition.Z, 0.8f, 1.2f);
        Assert.InRange(Yaw(door.Transform), 35f, 55f);
        // That makes 1.1 seconds in all, past the end, so the pose must equal the target exactly
        // and not just come close.
        world.Run(0.6f);
        Assert.Equal(new Vector3(1f, 0f, 2f), door.Transform.LocalPosition);
        Assert.Equal(90f, Yaw(door.Transform), 2);
        Assert.Contains(journal.Lines, l => l.StartsWith("finished", StringComparison.Ordinal));

        door.Interact();
        Assert.False(door.IsOpened);
        world.Run(1.2f);
        Assert.Equal(new Vector3(1f, 0f, 0f), door.Transform.LocalPosition);
        Assert.Equal(0f, Yaw(door.Transform), 2);
    }

    [Fact]
    public void DoorOfZeroTimeReachesItsEndPoseOnTheFirstStep()
    {
        using var world = new TestWorld();
        var door = Door(world, time: 0f);

        door.Interact();
        // Even with no duration the pose does not change inside Interact; the routine applies it
        // on the next step.
        Assert.Equal(new Vector3(1f, 0f, 0f), door.Transform.LocalPosition);
        world.Step();

        Assert.Equal(new Vector3(1f, 0f, 2f), door.Transform.LocalPosition);
    }

    [Fact]
    public void DoorStandsStillWhileTheGameIsPaused()
    {
        using var world = new TestWorld();
        var door = Door(world);
        door.Interact();
        world.Run(0.3f);
        float reached = door.Transform.LocalPosition.Z;

        // Movement follows scaled time, so two seconds at scale 0 add nothing. After that, 0.3 and
        // 1 second together exceed the duration and the door arrives.
        Time.TimeScale = 0f;
        world.Run(2f);
        Assert.Equal(reached, door.Transform.LocalPosition.Z);

        Time.TimeScale = 1f;
        world.Run(1f);
        Assert.Equal(2f, door.Transform.LocalPosition.Z);
    }

    [Fact]
    public void InteractionBegunMidwayJumpsToTheOppositeEndFirst()
    {
        using var world = new TestWorld();
        var door = Door(world);
        door.Interact();
        world.Run(0.5f);

        // Closing from half open starts at the open pose.
        door.Interact();
        world.Step();
        world.Step();
        // The door was near Z 1 when closing began. A value close to 2 shows that it jumped to the
        // open pose and did not continue from where it stood.
        Assert.InRange(door.Transform.LocalPosition.Z, 1.9f, 2f);
        world.Run(1.2f);
        Assert.Equal(0f, door.Transform.LocalPosition.Z);
    }

    [Fact]
    public void TwoInteractionsInOneFrameFlipTwice()
    {
        using var world = new TestWorld();
        var door = Door(world);

        door.Interact();
        door.Interact();

        // The state flips inside each call, to open and back to closed, before any movement. The
        // end pose is not checked, only that both routines come to an end.
        Assert.False(door.IsOpened);
        world.Run(1.5f);
        Assert.False(door.IsInteracting);
    }

    [Fact]
    public void SwitchingADoorOffStopsItWhereItIsAndKeepsItsState()
    {
        using var world = new TestWorld();
        var door = Door(world);
        var journal = new Journal(door);
        door.Interact();
        world.Run(0.5f);

        door.Enabled = false;
        float reached = door.Transform.LocalPosition.Z;
        world.Run(1f);

        Assert.Equal(reached, door.Transform.LocalPosition.Z);
        // The state changed when the interaction began, so a door stopped halfway already counts
        // as open.
        Assert.True(door.IsOpened);
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("finished", StringComparison.Ordinal));
    }

    [Fact]
    public void ChildFollowsItsParentOnlyWhileInStep()
    {
        using var world = new TestWorld();
        var parent = Door(world);
        // The child sits under the parent in the scene and is also linked to it for following. Its
        // poses are local, so being carried along by the parent does not disturb the Z checks.
        var child = Door(world, configure: d => d.parentInteractiveTransform = parent, parent: parent.SceneObject);

        // Opened alone, the child is out of step: opening the parent leaves it.
        child.Interact();
        world.Run(1.2f);
        parent.Interact();
        world.Run(1.2f);
        Assert.True(parent.IsOpened);
        // Had the child followed, it would have flipped to closed. It compares states and follows
        // only when both agreed beforehand.
        Assert.True(child.IsOpened);
        Assert.Equal(2f, child.Transform.LocalPosition.Z);

        // Both open: closing the parent closes the child with it.
        parent.Interact();
        world.Run(1.2f);
        Assert.False(parent.IsOpened);
        Assert.False(child.IsOpened);
        Assert.Equal(0f, child.Transform.LocalPosition.Z);

        // A switched-off child no longer listens.
        child.Enabled = false;
        parent.Interact();
        world.Run(1.2f);
        Assert.False(child.IsOpened);
    }
}
