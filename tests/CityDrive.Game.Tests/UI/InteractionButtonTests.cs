/*
 * Tests the on-screen buttons that stand for interactive objects in the world, from appearing near
 * the player to operating their objects. Scene builds a camera, a canvas and the objects; each
 * object carries a thumb, and showing the thumb makes a button from a template under the canvas's
 * container. The button lives only while the thumb is shown, so thumbObject has to be read again
 * after hiding and showing. Tests click through Pointer and step the world wherever a position, a
 * fade or a blocked state has to catch up.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class InteractionButtonTests
{
    /// <summary>
    /// Used both as the layer of the thumb objects and, shifted, as the search mask; the two must
    /// agree or the search finds nothing.
    /// </summary>
    private const int InteractiveLayer = 11;

    /// <summary>
    /// A ref names an object by its id within the template, so "b" points the marker's image field
    /// at the Image on the button's own object.
    /// </summary>
    private const string ButtonTemplate =
        "{\"name\": \"ThumbButton\", \"id\": \"b\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Image\"}, {\"type\": \"Button\"}," +
        " {\"type\": \"InteractiveThumbButton\", \"fields\": {\"image\": {\"ref\": \"b\", \"component\": \"Image\"}}}]}";

    /// <summary>
    /// The child Mark is the toggle's graphic. It takes no raycasts, so a click on it reaches the
    /// toggle underneath.
    /// </summary>
    private const string ToggleTemplate =
        "{\"name\": \"ThumbToggle\", \"id\": \"t\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Image\"}, {\"type\": \"Toggle\", \"fields\": {\"graphic\": {\"ref\": \"t/Mark\", \"component\": \"Image\"}}}," +
        " {\"type\": \"InteractiveThumbToggle\", \"fields\": {\"image\": {\"ref\": \"t\", \"component\": \"Image\"}}}]," +
        " \"children\": [{\"name\": \"Mark\", \"id\": \"t/Mark\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Image\", \"fields\": {\"raycastTarget\": false}}]}]}";

    /// <summary>
    /// One Image serves as both the button's picture and its fill, so the hold progress can be read
    /// from its fillAmount.
    /// </summary>
    private const string CircleTemplate =
        "{\"name\": \"ThumbCircle\", \"id\": \"c\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Image\"}," +
        " {\"type\": \"InteractiveThumbCircleButton\", \"fields\": {\"image\": {\"ref\": \"c\", \"component\": \"Image\"}, \"fillImage\": {\"ref\": \"c\", \"component\": \"Image\"}}}]}";

    /// <summary>A camera at the origin looking along +z and the interaction canvas with a plain button as its default template.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Camera Camera;
        public readonly InteractiveCanvas Canvas;
        public readonly SceneObject Container;

        public Scene()
        {
            Camera = World.Add<Camera>("Camera");
            var canvas = World.Create("InteractiveCanvas");
            // Kept inactive while it is put together, so the canvas component starts with its
            // template and container already assigned.
            canvas.SetActive(false);
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            Container = World.Create("Buttons", canvas);
            Container.AddComponent<RectTransform>();
            Canvas = canvas.AddComponent<InteractiveCanvas>();
            Canvas.defaultTemplate = ObjectTemplate.FromJson("ThumbButton", ButtonTemplate);
            Canvas.container = Container.Transform;
            canvas.SetActive(true);
        }

        /// <summary>An interactive object at a point with its thumb; the scene data gives the thumb a detection sphere.</summary>
        public (TObject Target, TThumb Thumb) Thing<TObject, TThumb>(Vector3 position, float sphereRadius = 1f, Action<TObject, TThumb>? configure = null)
            where TObject : InteractiveObject, new()
            where TThumb : InteractiveThumb, new()
        {
            var obj = World.Create(typeof(TObject).Name);
            // Inactive until the end for the same reason as the canvas: the thumb must find its
            // object, collider and configured fields when it starts.
            obj.SetActive(false);
            obj.Transform.Position = position;
            var target = obj.AddComponent<TObject>();
            var thumbObject = World.Create("Thumb", obj);
            thumbObject.Layer = InteractiveLayer;
            // A radius of zero or less leaves the collider out, which lets a test see the thumb
            // fall back to its default sphere.
            if (sphereRadius > 0f)
            {
                thumbObject.AddComponent<SphereCollider>().radius = sphereRadius;
            }
            var thumb = thumbObject.AddComponent<TThumb>();
            thumb.attachedObject = target;
            // Runs after attachedObject is set and before activation, so a test can override any
            // of the defaults, even set attachedObject back to null.
            configure?.Invoke(target, thumb);
            obj.SetActive(true);
            return (target, thumb);
        }

        /// <summary>What the player's periodic search does: the thumbs whose spheres are in reach get buttons, the others lose them.</summary>
        public void Search(Vector3 player, float radius)
        {
            // OverlapSphere takes a bit mask, not a layer number, so layer 11 becomes 1 << 11.
            var nearby = Physics.OverlapSphere(player, radius, 1 << InteractiveLayer)
                .Select(c => c.GetComponent<InteractiveThumb>())
                .OfType<InteractiveThumb>()
                .ToList();
            Canvas.ShowOnly(nearby);
        }

        /// <summary>
        /// Valid only while the thumb is shown, since thumbObject is null otherwise.
        /// </summary>
        public RectTransform ButtonOf(InteractiveThumb thumb) => thumb.thumbObject!.GetComponent<RectTransform>()!;

        /// <summary>
        /// Counts the container's children, inactive buttons included.
        /// </summary>
        public int Buttons => Container.Transform.ChildCount;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void NearbySearchGivesButtonsToThumbsInReachOnly()
    {
        using var s = new Scene();
        var (_, near) = s.Thing<InteractiveObject, ButtonThumb>(new Vector3(0f, 0f, 10f));
        var (_, far) = s.Thing<InteractiveObject, ButtonThumb>(new Vector3(30f, 0f, 10f));
        // A thumb has no detection sphere until a physics step has passed, so searching at once
        // would find nothing.
        s.World.Frames(3);

        // The near thumb is 2 units away, within the search radius of 1.5 plus its sphere's 1; the
        // far one is about 30 away.
        s.Search(new Vector3(0f, 0f, 8f), radius: 1.5f);
        Assert.True(s.Canvas.IsThumbShown(near));
        Assert.False(s.Canvas.IsThumbShown(far));
        Assert.Equal(1, s.Buttons);

        // Searching elsewhere must both give the far thumb a button and take the near one's away,
        // leaving one in total.
        s.Search(new Vector3(30f, 0f, 8f), radius: 1.5f);
        s.World.Step();
        Assert.False(s.Canvas.IsThumbShown(near));
        Assert.Null(near.thumbObject);
        Assert.True(s.Canvas.IsThumbShown(far));
        Assert.Equal(1, s.Buttons);

        s.Canvas.HideAll();
        Assert.Equal(0, s.Buttons);
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0f, InteractiveThumb.DEFAULT_COLLIDER_RADIUS)]
    public void ThumbGetsATriggerDetectionSphereAfterThePhysicsStep(float sceneRadius, float expected)
    {
        using var s = new Scene();
        var (_, thumb) = s.Thing<InteractiveObject, ButtonThumb>(Vector3.Zero, sceneRadius);
        // Holds in both cases: even a sphere supplied by the scene is absent at first and comes
        // back with the physics step.
        Assert.Null(thumb.GetComponent<SphereCollider>());

        s.World.Step(0.02f);

        var sphere = thumb.GetComponent<SphereCollider>()!;
        Assert.True(sphere.isTrigger);
        Assert.Equal(expected, sphere.radius);
        // The sphere is put back once with the scene's radius, not added beside an older one.
        Assert.Single(thumb.GetComponents<SphereCollider>());
    }

    [Fact]
    public void ShowingTwiceMakesOneButtonAndWithoutACanvasNoneAtAll()
    {
        using var s = new Scene();
        var (_, thumb) = s.Thing<InteractiveObject, ButtonThumb>(new Vector3(0f, 0f, 10f), configure: (_, t) => t.scale = 1.5f);

        thumb.Show();
        var first = thumb.thumbObject;
        thumb.Show();
        Assert.Same(first, thumb.thumbObject);
        Assert.Equal(1, s.Buttons);
        // The scale applies to X and Y only; Z comes out as 0, which a flat button does not need.
        Assert.Equal(new Vector3(1.5f, 1.5f, 0f), first!.Transform.LocalScale);

        // Hiding first clears thumbObject, so the null at the end shows that the last Show made
        // nothing rather than kept an old button.
        thumb.Hide();
        World.Destroy(s.Canvas.SceneObject);
        thumb.Show();
        Assert.Null(thumb.thumbObject);
    }

    [Fact]
    public void ButtonFollowsItsObjectsScreenPointAndGoesOffScreenBehindTheCamera()
    {
        using var s = new Scene();
        var (door, thumb) = s.Thing<InteractiveObject, ButtonThumb>(new Vector3(0f, 0f, 10f));
        thumb.Show();
        s.World.Step();
        // An object straight ahead of the camera lands in the middle of a 1920 by 1080 screen.
        AssertNear(new Vector2(960f, 540f), s.ButtonOf(thumb).ScreenPosition);

        door.Transform.Position = new Vector3(2f, 1f, 10f);
        s.World.Step();
        var expected = s.Camera.WorldToScreenPoint(thumb.Transform.Position);
        AssertNear(new Vector2(expected.X, expected.Y), s.ButtonOf(thumb).ScreenPosition);
        // Confirms that the move really took the point right of and above the centre, so the
        // comparison before it is not passed by a button that stood still.
        Assert.True(expected.X > 1000f && expected.Y > 560f);

        // A point behind the camera would otherwise project to a mirrored place on the screen. The
        // button is moved to a height of 2160, twice the screen's, where it cannot be seen or
        // pressed.
        door.Transform.Position = new Vector3(0f, 0f, -10f);
        s.World.Step();
        Assert.Equal(2160f, s.ButtonOf(thumb).ScreenPosition.Y, 2);
    }

    [Fact]
    public void PressingTheButtonOperatesItsObjectsThenItsActionsAndTakesNoClicksUntilTheInteractionEnds()
    {
        using var s = new Scene();
        // An opening time of half a second sets how long the button refuses clicks after a press.
        var (door, thumb) = s.Thing<InteractiveTransform, ButtonThumb>(new Vector3(0f, 0f, 10f), configure: (d, _) => d.time = 0.5f);
        var lamp = s.World.Add<InteractiveObject>("Lamp");
        thumb.attachedObjects = new InteractiveObject[] { lamp };
        var order = new List<string>();
        door.onInteract.AddListener(() => order.Add("door"));
        lamp.onInteract.AddListener(() => order.Add("lamp"));
        thumb.onClick.AddListener(() => order.Add("click"));
        thumb.Show();
        s.World.Step();

        Assert.True(Pointer.ClickAt(s.ButtonOf(thumb).ScreenPosition));
        // The thumb's main object comes first, then the extra ones, and the click listeners last,
        // so a listener can rely on the door having already been operated.
        Assert.Equal(new[] { "door", "lamp", "click" }, order);
        Assert.True(door.IsOpened);

        // Mid-interaction the button refuses clicks.
        s.World.Run(0.2f);
        Pointer.Click(thumb.thumbObject!);
        Assert.Equal(3, order.Count);
        Assert.True(door.IsOpened);

        // Now 0.7 seconds after the press, past the door's 0.5, so the click is taken and closes
        // the door.
        s.World.Run(0.5f);
        Assert.True(Pointer.Click(thumb.thumbObject!));
        Assert.False(door.IsOpened);
    }

    /// <summary>
    /// Switching an object off cuts its interaction short, so the end that would normally release
    /// the button never comes. The object has to drop its busy state by itself.
    /// </summary>
    [Fact]
    public void ButtonOfAnObjectSwitchedOffMidInteractionIsNotBlockedForGood()
    {
        using var s = new Scene();
        var (door, thumb) = s.Thing<InteractiveTransform, ButtonThumb>(new Vector3(0f, 0f, 10f));
        thumb.Show();
        thumb.OnInteract();
        // The button picks up the object's state during a frame, so a step is needed before it
        // shows as blocked, and another later before it is free.
        s.World.Step();
        var button = thumb.thumbObject!.GetComponent<Button>()!;
        Assert.False(button.interactable);

        door.Enabled = false;
        door.Enabled = true;
        s.World.Step();

        Assert.True(button.interactable);
        Assert.True(Pointer.Click(thumb.thumbObject!));
        // The door was opened by OnInteract, so a working click closes it again.
        Assert.False(door.IsOpened);
    }

    /// <summary>
    /// With no object there is no interaction to wait for. The step between the clicks gives the
    /// button the chance to block itself wrongly, and the second click must still count.
    /// </summary>
    [Fact]
    public void ButtonWithoutAnAttachedObjectIsNeverBlocked()
    {
        using var s = new Scene();
        var (_, thumb) = s.Thing<InteractiveTransform, ButtonThumb>(new Vector3(0f, 0f, 10f), configure: (_, t) => t.attachedObject = null);
        int clicks = 0;
        thumb.onClick.AddListener(() => clicks++);
        thumb.Show();

        Pointer.Click(thumb.thumbObject!);
        s.World.Step();
        Pointer.Click(thumb.thumbObject!);

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void InvisibleThumbKeepsAnInactiveButton()
    {
        using var s = new Scene();
        var (_, thumb) = s.Thing<InteractiveObject, ButtonThumb>(new Vector3(0f, 0f, 10f));
        // Set before the button exists, so the thumb has to remember it and apply it on Show. The
        // button is still made, merely inactive, and can be switched on without a new Show.
        thumb.SetVisible(false);

        thumb.Show();
        Assert.False(thumb.thumbObject!.ActiveSelf);
        Assert.False(Pointer.Click(thumb.thumbObject));

        thumb.SetVisible(true);
        Assert.True(thumb.thumbObject.ActiveSelf);
    }

    [Fact]
    public void SharedOpacityFadesEveryButtonButTheOnesThatKeepTheirOwn()
    {
        using var s = new Scene();
        var (_, shared) = s.Thing<InteractiveObject, ButtonThumb>(new Vector3(0f, 0f, 10f));
        var (_, own) = s.Thing<InteractiveObject, ButtonThumb>(new Vector3(1f, 0f, 10f), configure: (_, t) => t.ignoreCanvasAlpha = true);
        shared.Show();
        own.Show();
        Image ImageOf(InteractiveThumb t) => t.thumbObject!.GetComponent<Image>()!;
        // The shared opacity starts at its minimum until something asks for the interactive
        // elements to be visible.
        Assert.Equal(InteractiveCanvas.MIN_ALPHA, ImageOf(shared).color.A, 4);

        GlobalEvents.SetInteractiveUIVisible(true);
        // Stops part of the way through the fade, so that the reversal below starts from neither
        // end.
        s.World.Run(0.25f);
        float midway = s.Canvas.interactiveUIAlpha;
        Assert.InRange(midway, 0.3f, 0.5f);

        // A fade begun during another starts from the opacity reached so far.
        GlobalEvents.SetInteractiveUIVisible(false);
        s.World.Step();
        // One frame after reversing, the opacity may have dropped by at most 0.05. A fade
        // restarted from the maximum or the minimum would fall outside this range.
        Assert.InRange(s.Canvas.interactiveUIAlpha, midway - 0.05f, midway);
        GlobalEvents.SetInteractiveUIVisible(true);
        s.World.Run(0.6f);

        Assert.Equal(InteractiveCanvas.MAX_ALPHA, s.Canvas.interactiveUIAlpha);
        Assert.Equal(InteractiveCanvas.MAX_ALPHA, ImageOf(shared).color.A, 4);
        Assert.Equal(1f, ImageOf(own).color.A);
        // A button shown later starts at the shared opacity.
        var (_, later) = s.Thing<InteractiveObject, ButtonThumb>(new Vector3(2f, 0f, 10f));
        later.Show();
        Assert.Equal(InteractiveCanvas.MAX_ALPHA, ImageOf(later).color.A, 4);
    }

    /// <summary>
    /// The second request comes at 4 seconds, while the first highlight still holds. By 8.5 seconds
    /// the opacity is back at the minimum, so the request did not extend the hold, and two seconds
    /// later it is still there, so the request was not queued either.
    /// </summary>
    [Fact]
    public void HighlightHoldsTheShownOpacityForAWhileAndIgnoresASecondRequest()
    {
        using var s = new Scene();
        s.Canvas.HighlightInteractiveElements();
        Assert.True(s.Canvas.highlighted);
        s.World.Run(1f);
        Assert.Equal(InteractiveCanvas.MAX_ALPHA, s.Canvas.interactiveUIAlpha);

        s.World.Run(3f);
        s.Canvas.HighlightInteractiveElements();
        s.World.Run(4.5f);
        Assert.Equal(InteractiveCanvas.MIN_ALPHA, s.Canvas.interactiveUIAlpha);
        Assert.False(s.Canvas.highlighted);
        s.World.Run(2f);
        Assert.Equal(InteractiveCanvas.MIN_ALPHA, s.Canvas.interactiveUIAlpha);
    }

    [Fact]
    public void HighlightCutShortByAVisibilityChangeNoLongerBlocksTheNextOne()
    {
        using var s = new Scene();
        s.Canvas.HighlightInteractiveElements();
        s.World.Run(1f);

        // The visibility change takes over the fade and must clear the flag at once. Were the flag
        // left set, the next highlight would be ignored as a repeat.
        GlobalEvents.SetInteractiveUIVisible(false);
        Assert.False(s.Canvas.highlighted);
        s.World.Run(1f);
        s.Canvas.HighlightInteractiveElements();
        s.World.Run(1f);

        Assert.True(s.Canvas.highlighted);
        Assert.Equal(InteractiveCanvas.MAX_ALPHA, s.Canvas.interactiveUIAlpha);
    }

    /// <summary>
    /// The thumb, not the button, owns the value: each Show makes a new toggle from it, and only a
    /// click by the player operates the object.
    /// </summary>
    [Fact]
    public void ToggleButtonOperatesOnEveryChangeAndKeepsItsValueOffScreen()
    {
        using var s = new Scene();
        var values = new List<bool>();
        var (lamp, thumb) = s.Thing<InteractiveObject, InteractiveToggleThumb>(new Vector3(0f, 0f, 10f), configure: (_, t) =>
        {
            // Replaces the canvas's default template for this thumb, since the plain button has no
            // Toggle.
            t.thumbTemplate = ObjectTemplate.FromJson("ThumbToggle", ToggleTemplate);
            t.defaultValue = true;
            t.onValueChanged.AddListener(values.Add);
        });
        int interactions = 0;
        lamp.onInteract.AddListener(() => interactions++);

        thumb.Show();
        var toggle = thumb.thumbObject!.GetComponent<Toggle>()!;
        // Showing sets the value without operating anything.
        Assert.True(toggle.IsOn);
        Assert.Equal(0, interactions);

        Pointer.Click(thumb.thumbObject);
        Assert.Equal(new[] { false }, values);
        Assert.Equal(1, interactions);
        // Alpha is levelled to 1 on the found colour because the shared opacity has faded it; just
        // the tint is compared.
        Assert.Equal(new Color(1f, 0.92f, 0.016f), toggle.graphic!.color.WithAlpha(1f));

        thumb.Hide();
        thumb.Show();
        // The new toggle shows the value the player left, false, and not the defaultValue of true.
        // Restoring it must not count as a change, so the interactions stay at one.
        Assert.False(thumb.thumbObject!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(1, interactions);
    }

    [Fact]
    public void HoldToPressButtonClicksOnceWhenHeldLongEnough()
    {
        using var s = new Scene();
        var (lamp, thumb) = s.Thing<InteractiveObject, CircleThumb>(new Vector3(0f, 0f, 10f), configure: (_, t) =>
        {
            t.thumbTemplate = ObjectTemplate.FromJson("ThumbCircle", CircleTemplate);
            t.timeToClick = 0.5f;
        });
        int interactions = 0;
        lamp.onInteract.AddListener(() => interactions++);
        thumb.Show();
        var path = thumb.thumbObject!.Transform.GetPath();
        var marker = thumb.thumbObject.GetComponent<InteractiveThumbCircleButton>()!;
        // The hold time is set on the thumb and has to be passed on to the button made from the
        // template.
        Assert.Equal(0.5f, marker.timeToClick);

        // Let go too early: nothing.
        Pointer.Down(path);
        s.World.Run(0.3f);
        // After 0.3 of the 0.5 seconds the fill is about 0.6; the range allows for a frame or so
        // of delay.
        Assert.InRange(marker.fillImage!.fillAmount, 0.5f, 0.65f);
        Pointer.Up(path);
        s.World.Step();
        // Letting go early empties the fill, so two short presses do not add up to one long one.
        Assert.Equal(0f, marker.fillImage.fillAmount);

        Pointer.Down(path);
        // Held for three times the needed 0.5 seconds, yet it clicks once. Letting go afterwards
        // must not add an ordinary click.
        s.World.Run(1.5f);
        Assert.Equal(1, interactions);
        Pointer.Up(path);
        s.World.Run(0.2f);
        Assert.Equal(1, interactions);
    }

    [Fact]
    public void OpenerSoundPlaysTheOpeningThenTheClosingClipAttachedToIt()
    {
        using var s = new Scene();
        var open = new AudioClip("open", 0.3f);
        var close = new AudioClip("close", 0.3f);
        var (door, _) = s.Thing<InteractiveTransform, ButtonThumb>(new Vector3(4f, 0f, 10f), configure: (d, _) =>
        {
            var sound = d.SceneObject.AddComponent<InteractiveSound>();
            sound.open = open;
            sound.close = close;
            sound.volume = 0.5f;
        });

        // Freed pooled sources can still carry their last clip, so only active ones count.
        // Assert.Single also fails if the clip was started twice.
        AudioSource Playing(AudioClip clip) => Assert.Single(World.FindObjectsOfType<AudioSource>(), a => a.LastOneShot == clip && a.SceneObject.ActiveInHierarchy);

        door.Interact();
        var opening = Playing(open);
        Assert.Same(door.Transform, opening.Transform.Parent);
        Assert.Equal(0.5f, opening.LastOneShotVolume, 4);
        // Lets both the opening and its clip finish, so that the next Interact is a closing rather
        // than a press in mid-movement.
        s.World.Run(1.5f);

        door.Interact();
        Assert.Same(door.Transform, Playing(close).Transform.Parent);
    }

    [Fact]
    public void DependedThumbRegistersWithItsObjectAndLeavesWhenDestroyed()
    {
        using var s = new Scene();
        var part = s.World.Add<TestPart>("Hood");
        var (lamp, thumb) = s.Thing<InteractiveObject, ButtonThumb>(Vector3.Zero, configure: (_, t) => t.dependedObject = part);

        Assert.Equal(new DependedInteractiveThumb[] { thumb }, part.dependedObjects);
        Assert.Equal(new InteractiveThumb[] { thumb }, lamp.attachedThumbs);
        // The thumb registered itself when it was activated, so attaching it again is refused and
        // the list holds no duplicate.
        Assert.False(part.AttachDependedThumb(thumb));

        // Destroys the thumb component alone. Both lists must drop it at once, without a step, so
        // neither object keeps a reference to a destroyed thumb.
        World.Destroy(thumb);
        Assert.Empty(part.dependedObjects);
        Assert.Empty(lamp.attachedThumbs);
    }

    /// <summary>
    /// Allows a hundredth of a pixel for rounding in the projection, and reports both points on
    /// failure.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, "expected " + expected + ", was " + actual);

    /// <summary>
    /// Adds nothing of its own, so the test sees just the registration behaviour of the base class.
    /// </summary>
    private sealed class TestPart : DependableInteractiveObject
    {
    }
}
