/*
 * Drives the on-screen joystick by calling its pointer handlers directly, then checks the last
 * vector sent through onMove and the screen positions of base and stick. The Joystick helper
 * builds the canvas, base and stick, and collects the reported vectors in the caller's list. The
 * expected numbers rest on a range of 50 px: a report is the stick's offset from the base divided
 * by 50, at most 1 long. Each test presses with OnPointerDown before it drags, because the drag
 * deltas add up from the pressed point.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class VirtualJoystickTests
{
    private static VirtualJoistickV2 Joystick(TestWorld world, List<Vector3> moves, bool moveBase = true, bool snaps = true,
        ControlMovementDirection axes = ControlMovementDirection.Both)
    {
        world.Runtime.Screen.Width = 800;
        world.Runtime.Screen.Height = 600;
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var area = world.Create("Joystick", canvas);
        area.AddComponent<RectTransform>();
        // The area stays inactive until the component has its base, stick, options and listener,
        // so the joystick does not come alive with its fields still unset.
        area.SetActive(false);
        var stickBase = world.Create("Base", area).AddComponent<RectTransform>();
        stickBase.anchorMin = stickBase.anchorMax = Vector2.Zero;
        stickBase.anchoredPosition = new Vector2(150f, 150f);
        var stick = world.Create("Stick", area).AddComponent<RectTransform>();
        stick.anchorMin = stick.anchorMax = Vector2.Zero;
        // Stick and base share anchors and position, so the stick's offset is zero at rest.
        stick.anchoredPosition = new Vector2(150f, 150f);
        var joystick = area.AddComponent<VirtualJoistickV2>();
        joystick.JoystickBase = stickBase;
        joystick.Stick = stick;
        joystick.MoveBase = moveBase;
        joystick.SnapsToFinger = snaps;
        joystick.JoystickMoveAxis = axes;
        joystick.onMove.AddListener(moves.Add);
        area.SetActive(true);
        return joystick;
    }

    /// <summary>
    /// Only Delta is filled in and Position keeps its default, so the expected positions come from
    /// adding the deltas to the pressed point.
    /// </summary>
    private static void Drag(VirtualJoistickV2 joystick, Vector2 delta) => joystick.OnDrag(new PointerEventData { Delta = delta });

    [Fact]
    public void TheStickSnapsToTheFingerAndReportsItsOffsetOverTheRange()
    {
        using var world = new TestWorld();
        var moves = new List<Vector3>();
        var joystick = Joystick(world, moves);

        joystick.OnPointerDown(new PointerEventData { Position = new Vector2(300f, 200f) });
        Assert.Equal(new Vector2(300f, 200f), joystick.JoystickBase!.ScreenPosition);
        Drag(joystick, new Vector2(25f, -10f));

        // 25 / 50 gives 0.5 and -10 / 50 gives -0.2; the third component stays zero.
        Assert.Equal(new Vector3(0.5f, -0.2f, 0f), moves[^1]);
        Assert.Equal(new Vector2(325f, 190f), joystick.Stick!.ScreenPosition);
    }

    [Fact]
    public void BeyondTheRangeTheBaseFollowsTheFinger()
    {
        using var world = new TestWorld();
        var moves = new List<Vector3>();
        var joystick = Joystick(world, moves);
        joystick.OnPointerDown(new PointerEventData { Position = new Vector2(300f, 200f) });

        // 80 px is 30 more than the range. The report stops at 1, the stick stays under the finger
        // at 300 + 80 = 380, and the base moves to 330 so that the two are 50 apart again.
        Drag(joystick, new Vector2(80f, 0f));

        Assert.Equal(new Vector3(1f, 0f, 0f), moves[^1]);
        Assert.Equal(new Vector2(330f, 200f), joystick.JoystickBase!.ScreenPosition); // pulled by the 30 px beyond
        Assert.Equal(new Vector2(380f, 200f), joystick.Stick!.ScreenPosition);
        Drag(joystick, new Vector2(-50f, 0f)); // back to the base's new centre
        Assert.Equal(Vector3.Zero, moves[^1]);
    }

    [Fact]
    public void WithoutMovingTheBaseTheStickIsHeldAtTheRange()
    {
        using var world = new TestWorld();
        var moves = new List<Vector3>();
        var joystick = Joystick(world, moves, moveBase: false);
        joystick.OnPointerDown(new PointerEventData { Position = new Vector2(300f, 200f) });

        // 120 px is 70 more than the range. With the base fixed at 200, the stick stops at 200 +
        // 50 = 250 and does not reach the finger at 320.
        Drag(joystick, new Vector2(0f, 120f));

        Assert.Equal(new Vector3(0f, 1f, 0f), moves[^1]);
        Assert.Equal(new Vector2(300f, 250f), joystick.Stick!.ScreenPosition);
        Assert.Equal(new Vector2(300f, 200f), joystick.JoystickBase!.ScreenPosition);
    }

    [Fact]
    public void AHorizontalJoystickIgnoresVerticalMovement()
    {
        using var world = new TestWorld();
        var moves = new List<Vector3>();
        var joystick = Joystick(world, moves, snaps: false, axes: ControlMovementDirection.Horizontal);
        var rest = joystick.Stick!.ScreenPosition;

        joystick.OnPointerDown(new PointerEventData { Position = rest });
        Assert.Equal(rest, joystick.JoystickBase!.ScreenPosition); // no snapping: a press is a drag
        Drag(joystick, new Vector2(-20f, 40f));

        // -20 / 50 gives -0.4. The 40 px of vertical movement must be missing from the report and
        // from the stick's position alike.
        Assert.Equal(new Vector3(-0.4f, 0f, 0f), moves[^1]);
        Assert.Equal(rest + new Vector2(-20f, 0f), joystick.Stick.ScreenPosition);
    }

    [Fact]
    public void LettingGoReturnsBaseAndStickHomeAndReportsZero()
    {
        using var world = new TestWorld();
        var moves = new List<Vector3>();
        var joystick = Joystick(world, moves);
        var home = joystick.JoystickBase!.ScreenPosition;
        // The press is far from home, so the base really leaves its place and the checks after the
        // release cannot pass by accident.
        joystick.OnPointerDown(new PointerEventData { Position = new Vector2(500f, 400f) });
        Drag(joystick, new Vector2(10f, 10f));

        // The release event carries no position, so the way home can only come from what the
        // joystick remembered itself.
        joystick.OnPointerUp(new PointerEventData());

        Assert.Equal(Vector3.Zero, moves[^1]);
        Assert.Equal(home, joystick.JoystickBase.ScreenPosition);
        Assert.Equal(home, joystick.Stick!.ScreenPosition);

        joystick.Hide(true);
        // The or inside Assert.False fails the test if even one of the two objects is still
        // active.
        Assert.False(joystick.Stick.SceneObject.ActiveSelf || joystick.JoystickBase.SceneObject.ActiveSelf);
        joystick.Hide(false);
        Assert.True(joystick.Stick.SceneObject.ActiveSelf && joystick.JoystickBase.SceneObject.ActiveSelf);
    }
}
