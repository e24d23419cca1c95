/*
 * Tests doors, trunks and windows that open and close: the single-step part, its two-step variant,
 * a window tied to its door, and a button tied to a trunk. An interaction flips the part's own
 * opened flag at the start, moves it over its time, and reports the end, at which point the typed
 * CarPart takes over the new state. The nested Door writes these notifications to one journal, so
 * tests can check their order as well as their presence. Snapping changes skip the movement and
 * finish inside the call.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class InteractiveCarPartTests
{
    /// <summary>A door on its own: closed at (1, 0, 0) facing ahead, open turned 70 degrees and moved 0.1 m out.</summary>
    private sealed class Door : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly InteractiveCarPart Part;
        public readonly CarPart Typed;
        /// <summary>
        /// One list for the events of both components, because their order relative to each other
        /// is part of what is tested.
        /// </summary>
        public readonly List<string> Journal = new();

        public Door(float time = 1f)
        {
            var obj = World.Create("Door");
            // The pose and targets are set before activation, so the part starts with (1, 0, 0) as
            // its closed position and the handlers miss nothing.
            obj.SetActive(false);
            obj.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            Typed = obj.AddComponent<CarPart>();
            Typed.type = CarPartType.DOOR_FL;
            Part = obj.AddComponent<InteractiveCarPart>();
            Part.time = time;
            Part.rotateOnInteract = true;
            Part.targetLocalRotation = new Vector3(0f, 70f, 0f);
            Part.moveOnInteract = true;
            Part.targetLocalPosition = new Vector3(1.1f, 0f, 0f);
            Part.onInteractionStateChanged += on => Journal.Add(on ? "start" : "finish");
            Part.onInteract.AddListener(() => Journal.Add("actions"));
            Typed.onBeginOpenStateChange += (_, opening) => Journal.Add(opening ? "will open" : "will close");
            Typed.onOpenStateChanged += (_, opened) => Journal.Add(opened ? "opened" : "closed");
            obj.SetActive(true);
        }

        /// <summary>
        /// The yaw as it is, without wrapping. Checks against 0 use this one, since a tiny negative
        /// angle wrapped to the 0 to 360 range would read as almost 360.
        /// </summary>
        public float Yaw => Maths.ToEuler(Part.Transform.LocalRotation).Y;

        public void Dispose() => World.Dispose();
    }

    private static float YawOf(Quaternion q) => Maths.Wrap360(Maths.ToEuler(q).Y);

    /// <summary>
    /// Two flags with different timing: the part counts as opened from the start, the typed part
    /// only once the movement has ended. Code that needs the door to be really open has to look at
    /// the typed part.
    /// </summary>
    [Fact]
    public void OpeningMovesTheDoorOverItsTimeAndTheTypedPartLearnsTheStateWhenItEnds()
    {
        using var d = new Door();
        d.Part.Interact();

        // The flag flips at the start; the typed part only announces the coming state.
        Assert.True(d.Part.IsOpened);
        Assert.False(d.Typed.IsOpened);
        Assert.Equal(new[] { "start", "will open", "actions" }, d.Journal);

        // Half of the one second gives about 35 degrees and x = 1.05; the ranges allow for the
        // frame in which the movement begins.
        d.World.Run(0.5f);
        Assert.InRange(YawOf(d.Part.Transform.LocalRotation), 30f, 37f);
        Assert.InRange(d.Part.Transform.LocalPosition.X, 1.04f, 1.06f);
        Assert.DoesNotContain("finish", d.Journal);

        // 0.5 + 0.6 = 1.1 s is just past the door's time, so the final pose must be exact and not
        // merely close.
        d.World.Run(0.6f);
        Assert.Equal(new[] { "start", "will open", "actions", "finish", "opened" }, d.Journal);
        Assert.True(d.Typed.IsOpened);
        Assert.Equal(70f, YawOf(d.Part.Transform.LocalRotation), 3);
        Assert.Equal(new Vector3(1.1f, 0f, 0f), d.Part.Transform.LocalPosition);

        d.Part.Interact();
        d.World.Run(1.1f);
        Assert.False(d.Typed.IsOpened);
        Assert.Equal("closed", d.Journal[^1]);
        Assert.Equal(0f, d.Yaw, 3);
        Assert.Equal(new Vector3(1f, 0f, 0f), d.Part.Transform.LocalPosition);
    }

    /// <summary>
    /// A turn of 170 degrees makes the two methods easy to tell apart. At 70 degrees a quarter of
    /// the way would be about 17.1 against 17.5, too close for a useful check.
    /// </summary>
    [Fact]
    public void RotationIsInterpolatedLinearlyNotSpherically()
    {
        using var d = new Door();
        // Movement is switched off so that the test concerns the rotation alone.
        d.Part.moveOnInteract = false;
        d.Part.targetLocalRotation = new Vector3(0f, 170f, 0f);
        d.Part.Interact();
        // The frame that ends the first wait makes the first step: 15 frames, a quarter of the second.
        d.World.Frames(15);

        var expected = Quaternion.Lerp(Quaternion.Identity, Maths.Euler(0f, 170f, 0f), 15f / 60f);
        Assert.Equal(YawOf(expected), YawOf(d.Part.Transform.LocalRotation), 1); // about 36 degrees, where a spherical turn would be at 42.5
        Assert.InRange(YawOf(d.Part.Transform.LocalRotation), 34f, 38f);
    }

    /// <summary>
    /// The part is turned to 50 degrees by hand, but opening starts again from 0: two steps at 70 /
    /// 60 degrees each give a little over 2. Starting from where the part stood would leave it
    /// above 50.
    /// </summary>
    [Fact]
    public void OpeningStartsFromTheClosedPoseWhereverThePartIs()
    {
        using var d = new Door();
        d.Part.Transform.LocalRotation = Maths.Euler(0f, 50f, 0f);
        d.Part.Interact();
        d.World.Step();
        d.World.Step();
        Assert.InRange(YawOf(d.Part.Transform.LocalRotation), 1f, 3f); // two steps of 70 degrees a second
    }

    /// <summary>
    /// The start and finish notices still come in pairs, so listeners see a complete change, but
    /// "actions" is missing and no audio source is created. Nothing is stepped, so it has all
    /// happened when the call returns.
    /// </summary>
    [Fact]
    public void SnappingOpenNotifiesAtOnceWithoutSoundActionsOrMotion()
    {
        using var d = new Door();
        d.Part.clip = new AudioClip("door", 0.5f);

        d.Part.SetOpened(true, withAnimation: false);

        Assert.Equal(new[] { "start", "will open", "finish", "opened" }, d.Journal);
        Assert.True(d.Typed.IsOpened);
        Assert.Equal(70f, YawOf(d.Part.Transform.LocalRotation), 3);
        Assert.Empty(World.FindObjectsOfType<AudioSource>());
        Assert.False(d.Part.IsInteracting);
    }

    /// <summary>
    /// The door starts closed, so asking for closed is a request without change, with or without
    /// animation. The 1.2 s is longer than a full movement and would reveal a late notification.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void AskingForTheStateAlreadyReachedDoesNothing(bool opened, bool withAnimation)
    {
        using var d = new Door();
        d.Part.SetOpened(opened, withAnimation);
        d.World.Run(1.2f);
        Assert.Empty(d.Journal);
        Assert.False(d.Part.IsOpened);
    }

    /// <summary>
    /// In contrast to snapping, the animated call behaves like an interaction by hand: the sound
    /// starts within the call, and "actions" comes before the movement ends.
    /// </summary>
    [Fact]
    public void AnimatedSetOpenedPlaysTheSoundAndRunsTheActions()
    {
        using var d = new Door();
        d.Part.clip = new AudioClip("door", 0.5f);
        d.Part.SetOpened(true, withAnimation: true);
        Assert.Single(World.FindObjectsOfType<AudioSource>(), s => s.LastOneShot == d.Part.clip);
        d.World.Run(1.2f);
        Assert.Equal(new[] { "start", "will open", "actions", "finish", "opened" }, d.Journal);
    }

    /// <summary>
    /// Asking an open part to open through SetState replays the opening. The journal shows a full
    /// snapped close, without "actions", and then the start of an animated opening, all before the
    /// first frame.
    /// </summary>
    [Fact]
    public void SetStateOnAnOpenPartClosesItAtOnceThenAnimatesItOpenFromClosed()
    {
        using var d = new Door();
        d.Part.SetOpened(true, false);
        d.Journal.Clear();

        d.Part.SetState(true);

        Assert.Equal(new[] { "start", "will close", "finish", "closed", "start", "will open", "actions" }, d.Journal);
        Assert.Equal(0f, d.Yaw, 3);
        // Half a second brings the door to about 35 degrees, counted from the closed pose.
        d.World.Run(0.5f);
        Assert.InRange(YawOf(d.Part.Transform.LocalRotation), 25f, 40f);
        d.World.Run(0.6f);
        Assert.True(d.Typed.IsOpened);
    }

    /// <summary>
    /// A closed part gives no notifications on Reset, while an open one snaps shut and reports it
    /// like any other change.
    /// </summary>
    [Fact]
    public void ResetClosesAnOpenPartAtOnceAndLeavesAClosedOneAlone()
    {
        using var d = new Door();
        d.Part.Reset();
        Assert.Empty(d.Journal);

        d.Part.SetOpened(true, false);
        d.Part.Reset();
        Assert.False(d.Part.IsOpened);
        Assert.Equal("closed", d.Journal[^1]);
        Assert.Equal(new Vector3(1f, 0f, 0f), d.Part.Transform.LocalPosition);
    }

    /// <summary>
    /// The mirror's world position is read as its place on the closed door, even though the door is
    /// open. At the closed pose (1, 0, 0) the point (1, 0.5, 0.3) means an offset of (0, 0.5, 0.3),
    /// so closing the door brings the mirror to exactly that point. Keeping its world position
    /// while open would have swung it elsewhere.
    /// </summary>
    [Fact]
    public void ChildSetOnAnOpenPartSitsAsOnTheClosedOneAndFollowsIt()
    {
        using var d = new Door();
        d.Part.SetOpened(true, false);
        var mirror = d.World.Create("Mirror");
        mirror.Transform.Position = new Vector3(1f, 0.5f, 0.3f);

        d.Part.SetChild(mirror.Transform);

        // The part stays where it was.
        Assert.Equal(70f, YawOf(d.Part.Transform.LocalRotation), 3);
        Assert.Same(d.Part.Transform, mirror.Transform.Parent);
        d.Part.SetOpened(false, false);
        var p = mirror.Transform.Position;
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(0.5f, p.Y, 4);
        Assert.Equal(0.3f, p.Z, 4);
    }

    /// <summary>
    /// The pose and the state are independent: with both kinds of motion off, the notifications
    /// still run their course and the typed part ends up opened.
    /// </summary>
    [Fact]
    public void APartThatNeitherMovesNorTurnsStillFlipsAndNotifies()
    {
        using var d = new Door();
        d.Part.rotateOnInteract = false;
        d.Part.moveOnInteract = false;
        d.World.Create("x"); // keep frames going
        d.Part.Interact();
        d.World.Run(1.2f);
        Assert.True(d.Typed.IsOpened);
        Assert.Equal(Quaternion.Identity, d.Part.Transform.LocalRotation);
        Assert.Equal(new Vector3(1f, 0f, 0f), d.Part.Transform.LocalPosition);
    }

    /// <summary>
    /// Disabling stops the movement for good, so the finish never comes and the two flags stay
    /// apart: the part says opened, the typed part does not. The further 1 s exceeds the 0.6 s that
    /// was left.
    /// </summary>
    [Fact]
    public void DisablingMidwayStopsWhereItIsAndKeepsTheFlippedState()
    {
        using var d = new Door();
        d.Part.Interact();
        d.World.Run(0.4f);
        float yaw = YawOf(d.Part.Transform.LocalRotation);

        d.Part.Enabled = false;
        d.World.Run(1f);

        Assert.True(d.Part.IsOpened);
        Assert.False(d.Typed.IsOpened);
        Assert.DoesNotContain("finish", d.Journal);
        Assert.Equal(yaw, YawOf(d.Part.Transform.LocalRotation), 3);
    }

    /// <summary>
    /// Opening takes 0.5 s to swing and 1 s to slide. At 0.6 s the first step is complete and the
    /// slide is 0.1 s old, so z is at most about -0.1.
    /// </summary>
    [Fact]
    public void TwoStepDoorSwingsThenSlidesAndComesBackTheSameWay()
    {
        using var world = new TestWorld();
        var obj = world.Create("Sliding Door");
        obj.SetActive(false);
        var door = obj.AddComponent<InteractiveCarPartTwoStep>();
        door.time = 0.5f;
        door.secondStepTime = 1f;
        door.moveOnInteract = true;
        door.targetLocalPosition = new Vector3(0.2f, 0f, 0f);
        door.targetLocalPositionStepTwo = new Vector3(0.2f, 0f, -1f);
        obj.SetActive(true);

        door.Interact();
        world.Run(0.6f);
        Assert.Equal(0.2f, obj.Transform.LocalPosition.X, 4);
        Assert.InRange(obj.Transform.LocalPosition.Z, -0.1f, 0f); // the slide has barely begun
        // In total 1.7 s have passed, more than the 1.5 s both steps need.
        world.Run(1.1f);
        Assert.Equal(new Vector3(0.2f, 0f, -1f), obj.Transform.LocalPosition);
        Assert.False(door.IsInteracting);

        door.Interact();
        // Closing runs the steps in reverse, so after half of the 1 s slide z is about -0.5 while
        // x still holds its first-step value.
        world.Run(0.5f);
        Assert.Equal(0.2f, obj.Transform.LocalPosition.X, 4);
        Assert.InRange(obj.Transform.LocalPosition.Z, -0.6f, -0.4f); // sliding back first
        world.Run(1.2f);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    /// <summary>
    /// Snapping must go straight to the second target; stopping at the first would leave z at 0.
    /// </summary>
    [Fact]
    public void SnappingATwoStepPartOpenPutsItAtTheSecondStage()
    {
        using var world = new TestWorld();
        var door = world.Add<InteractiveCarPartTwoStep>("Sliding Door");
        door.moveOnInteract = true;
        door.targetLocalPosition = new Vector3(0.2f, 0f, 0f);
        door.targetLocalPositionStepTwo = new Vector3(0.2f, 0f, -1f);
        door.SetOpened(true, false);
        Assert.Equal(new Vector3(0.2f, 0f, -1f), door.Transform.LocalPosition);
    }

    /// <summary>
    /// The window is meant to match its door, not to toggle with it: opening the door opens a
    /// closed window and leaves an open one as it is.
    /// </summary>
    [Theory]
    [InlineData(false, true)] // a closed window opens with its door
    [InlineData(true, true)]  // one already open stays open
    public void WindowFollowsItsDoorWhileInStep(bool windowOpenFirst, bool windowOpenAfter)
    {
        using var world = new TestWorld();
        var doorObj = world.Create("Door");
        var door = doorObj.AddComponent<InteractiveCarPart>();
        door.time = 0.5f;
        var windowObj = world.Create("Window", doorObj);
        windowObj.SetActive(false);
        var window = windowObj.AddComponent<InteractiveCarPartChild>();
        window.time = 0.5f;
        window.parent = door;
        windowObj.SetActive(true);
        if (windowOpenFirst)
        {
            window.SetOpened(true, false);
        }

        door.Interact();
        // Door and window take 0.5 s each, so 0.8 s is enough only if they move together; one
        // after the other would need 1 s.
        world.Run(0.8f);

        Assert.True(door.IsOpened);
        Assert.Equal(windowOpenAfter, window.IsOpened);
        Assert.False(window.IsInteracting);

        // Closing the door closes a window that is open with it.
        door.Interact();
        world.Run(0.8f);
        Assert.False(window.IsOpened);
    }

    /// <summary>
    /// The button registers itself with the trunk when it is activated, which is why dependedObject
    /// is set while it is inactive. It is hidden from the start, since the trunk is closed.
    /// </summary>
    [Fact]
    public void DependentButtonOfAClosedTrunkIsHiddenAtOnceAndShownWhenItHasOpened()
    {
        using var world = new TestWorld();
        var trunk = world.Add<InteractiveCarPart>("Trunk");
        trunk.time = 0.5f;
        var thumbObj = world.Create("Take Cargo", trunk.SceneObject);
        thumbObj.SetActive(false);
        var thumb = thumbObj.AddComponent<ButtonThumb>();
        thumb.dependedObject = trunk;
        thumbObj.SetActive(true);

        Assert.Contains(thumb, trunk.dependedObjects);
        Assert.False(thumb.IsVisible);

        trunk.Interact();
        // At 0.3 s of 0.5 the trunk is still moving and the button stays hidden; at 0.7 s it has
        // opened.
        world.Run(0.3f);
        Assert.False(thumb.IsVisible);
        world.Run(0.4f);
        Assert.True(thumb.IsVisible);

        Assert.False(trunk.AttachDependedThumb(thumb)); // already listed
        Assert.Single(trunk.dependedObjects);
    }
}
