/*
 * Drives fingers through the pointer helper and checks what scripts see of them, by polling the
 * input each frame and by event handlers on an element. PinchProbe writes one line of text per
 * Update, so a whole gesture is compared as a list of frames. DragProbe adds up drag deltas and
 * counts presses, next to a button that counts clicks.
 */
using System.Numerics;

namespace CityDrive.Engine.Tests;

public class TouchTests
{
    private sealed class DragProbe : Behaviour, IDragHandler, IPointerDownHandler
    {
        public Vector2 Moved;
        public int Downs;

        public void OnDrag(PointerEventData eventData) => Moved += eventData.Delta;

        public void OnPointerDown(PointerEventData eventData) => Downs++;
    }

    private sealed class PinchProbe : Behaviour
    {
        public readonly List<string> Frames = new();

        protected override void Update()
        {
            var input = Runtime.Input;
            var text = input.TouchCount.ToString();
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                text += " " + t.fingerId + ":" + t.phase + "@" + t.position.X;
            }
            Frames.Add(text);
        }
    }

    [Fact]
    public void TwoFingersReportCountPositionAndPhaseFrameByFrame()
    {
        using var world = UiFixture.World(out _);
        var probe = world.Add<PinchProbe>("Probe");
        // A frame before any press, which gives the "0" at the head of the expected list.
        world.Step();
        Pointer.Press(0, new Vector2(100, 100));
        Pointer.Press(1, new Vector2(300, 100));
        world.Step();
        Pointer.Move(1, new Vector2(400, 100));
        world.Step();
        // The same frame again without a move, so finger 1 goes from Moved to Stationary.
        world.Step();
        Pointer.Release(0);
        // A lifted finger is still counted for one frame, as Ended, and is gone in the next.
        world.Step();
        world.Step();

        Assert.Equal(
            new[]
            {
                "0",
                "2 0:Began@100 1:Began@300",
                "2 0:Stationary@100 1:Moved@400",
                "2 0:Stationary@100 1:Stationary@400",
                "2 0:Ended@100 1:Stationary@400",
                "1 1:Stationary@400",
            },
            probe.Frames);
        // GetTouch takes an index below TouchCount, not a finger id: finger 1 is still down, but
        // it is now at index 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Runtime.Input.GetTouch(1));
    }

    [Fact]
    public void AFingerDragsTheElementItPressedAndClicksOnlyWhenLiftedOverIt()
    {
        using var world = UiFixture.World(out var canvas);
        var obj = UiFixture.Box(world, "Pad", canvas, 0, 0, 100, 100).SceneObject;
        obj.AddComponent<Image>();
        var probe = obj.AddComponent<DragProbe>();
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Assert.Same(obj, Pointer.Press(3, new Vector2(50, 50)));
        Pointer.Move(3, new Vector2(60, 45));
        Pointer.Move(3, new Vector2(200, 45));
        // Lifted at x = 200, outside the 100 wide box, so there is no click although the drag
        // still belonged to the pad.
        Assert.False(Pointer.Release(3));
        Pointer.Press(3, new Vector2(10, 10));
        Assert.True(Pointer.Release(3));

        // The sum of (10, -5) and (140, 0). The second move counts in full even though it ends
        // outside the pad, and the later press and release in place add nothing.
        Assert.Equal(new Vector2(150, -5), probe.Moved);
        Assert.Equal(2, probe.Downs);
        Assert.Equal(1, clicks);
        Assert.Null(Pointer.Press(4, new Vector2(500, 500)));
    }
}
