/*
 * Checks the pass that decides once a frame which renderers a camera can see and sends visible and
 * invisible notices to the behaviours on their objects. Scene sets up one camera and one box,
 * Frame advances the world by a step, and Notices records what the box hears, so a test moves or
 * switches something, runs a frame, then compares IsVisible and the recorded list. The later tests
 * hold the camera still, where only renderers whose place changed need another look, and check
 * that no change is missed, that notices keep their order and that the steady pass allocates
 * nothing.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Rendering;

public class RendererVisibilityTests
{
    /// <summary>Writes down the visibility notices of its object's renderer.</summary>
    private sealed class Notices : Behaviour, IVisibilityReceiver
    {
        public readonly List<string> Heard = new();

        /// <summary>A list shared by several objects, for the order of their notices.</summary>
        public List<string>? Order;

        /// <summary>
        /// Order stays null unless a test hands in a shared list, so the object's name is written
        /// only where the sequence across objects matters.
        /// </summary>
        public void OnBecameVisible()
        {
            Heard.Add("visible");
            Order?.Add(Name);
        }

        public void OnBecameInvisible() => Heard.Add("invisible");
    }

    /// <summary>A camera at the origin looking along +z (60 degrees, square screen) and a 1 m box renderer.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Camera Camera;
        public readonly MeshRenderer Renderer;
        public readonly Notices Notices;

        /// <summary>
        /// The square screen makes the horizontal half-angle equal the vertical one, and the far
        /// plane at 100 is what the depth cases rely on. The box keeps the renderer's default size.
        /// </summary>
        public Scene(Vector3 boxAt)
        {
            World.Runtime.Screen.Width = 800;
            World.Runtime.Screen.Height = 800;
            Camera = World.Create("Camera").AddComponent<Camera>();
            Camera.farClipPlane = 100f;
            var box = World.Create("Box");
            box.Transform.Position = boxAt;
            Renderer = box.AddComponent<MeshRenderer>();
            Notices = box.AddComponent<Notices>();
        }

        /// <summary>
        /// Visibility is worked out within the step, so a change to a transform, layer or camera
        /// shows in IsVisible only after the next call.
        /// </summary>
        public void Frame() => World.Step(1f / 60f);

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    // 30 degrees half-angle: at depth 10 the edge is 5.77 off the axis; the box's half width counts.
    [InlineData(6f, 0f, 10f, true)]
    [InlineData(7f, 0f, 10f, false)]
    [InlineData(0f, -7f, 10f, false)]
    [InlineData(0f, 0f, -10f, false)]
    // Nearer than the near plane, and beyond the far plane.
    [InlineData(0f, 0f, -0.4f, false)]
    [InlineData(0f, 0f, 100.4f, true)]
    [InlineData(0f, 0f, 101f, false)]
    public void ARendererIsVisibleInsideTheCamerasView(float x, float y, float z, bool expected)
    {
        using var s = new Scene(new Vector3(x, y, z));
        // Nothing counts as visible before the first pass, even a box placed straight ahead.
        Assert.False(s.Renderer.IsVisible);
        s.Frame();
        Assert.Equal(expected, s.Renderer.IsVisible);
        // A box that starts out of view hears nothing: notices report changes, and it was
        // invisible to begin with.
        Assert.Equal(expected ? new[] { "visible" } : Array.Empty<string>(), s.Notices.Heard);
    }

    [Fact]
    public void EnteringAndLeavingTheViewNotifiesOnceEach()
    {
        using var s = new Scene(new Vector3(0f, 0f, -10f));
        s.Frame();
        s.Renderer.Transform.Position = new Vector3(0f, 0f, 10f);
        s.Frame();
        s.Frame();
        // The box leaves the view because the camera turns, not because it moves, so both causes
        // of a change are covered. The repeated frames around it must stay silent.
        s.Camera.Transform.Rotation = Maths.Euler(0f, 180f, 0f);
        s.Frame();
        s.Frame();
        Assert.Equal(new[] { "visible", "invisible" }, s.Notices.Heard);
        Assert.False(s.Renderer.IsVisible);
    }

    [Fact]
    public void ALayersCullDistanceHidesRenderersBeyondIt()
    {
        using var s = new Scene(new Vector3(0f, 0f, 30f));
        s.Renderer.SceneObject.Layer = 4;
        var distances = new float[32];
        distances[4] = 20f;
        s.Camera.LayerCullDistances = distances;
        s.Frame();
        Assert.False(s.Renderer.IsVisible);
        // Layer 0 has a distance of zero in the array, which means the far plane at 100, so the
        // same box at 30 comes into view without moving.
        s.Renderer.SceneObject.Layer = 0;
        s.Frame();
        Assert.True(s.Renderer.IsVisible);
    }

    [Fact]
    public void AnyEnabledCameraCountsAndNoneHidesEverything()
    {
        using var s = new Scene(new Vector3(0f, 0f, -10f));
        // The two cameras look in opposite directions and the box is behind the first, so its
        // visibility hangs on this one alone.
        var back = s.World.Create("Back camera").AddComponent<Camera>();
        back.Transform.Rotation = Maths.Euler(0f, 180f, 0f);
        s.Frame();
        Assert.True(s.Renderer.IsVisible);
        back.Enabled = false;
        s.Frame();
        Assert.False(s.Renderer.IsVisible);
        back.SceneObject.SetActive(true);
        back.Enabled = true;
        s.Frame();
        s.Camera.SceneObject.SetActive(false);
        back.SceneObject.SetActive(false);
        s.Frame();
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, s.Notices.Heard);
    }

    [Fact]
    public void ACameraThatComesSeesRenderersWhereTheyMovedWhileNoneLooked()
    {
        using var s = new Scene(new Vector3(0f, 0f, 10f));
        s.Camera.Enabled = false;
        s.Frame();
        var box = s.Renderer.Transform;
        // With no camera on, the box goes behind and then ahead again. The pass after the camera
        // returns must judge the place it has now, not one remembered from an earlier frame.
        box.Position = new Vector3(0f, 0f, -10f);
        s.Frame();
        box.Position = new Vector3(0f, 0f, 20f);
        s.Frame();
        s.Frame();
        Assert.False(s.Renderer.IsVisible);
        s.Camera.Enabled = true;
        s.Frame();
        Assert.True(s.Renderer.IsVisible);
        s.Camera.Enabled = false;
        s.Frame();
        // The reverse case: last seen in view, moved behind while the camera is off. A stale
        // result would show it visible again and add a third notice.
        box.Position = new Vector3(0f, 0f, -10f);
        s.Frame();
        s.Camera.Enabled = true;
        s.Frame();
        Assert.False(s.Renderer.IsVisible);
        Assert.Equal(new[] { "visible", "invisible" }, s.Notices.Heard);
    }

    [Fact]
    public void ADisabledRendererIsInvisibleAtOnceAndSaysSoAtTheNextPass()
    {
        using var s = new Scene(new Vector3(0f, 0f, 10f));
        s.Frame();
        s.Renderer.Enabled = false;
        // The property reflects the disabled state at once, while the notice waits for the pass in
        // the next frame.
        Assert.False(s.Renderer.IsVisible);
        Assert.Equal(new[] { "visible" }, s.Notices.Heard);
        s.Frame();
        Assert.Equal(new[] { "visible", "invisible" }, s.Notices.Heard);
        s.Renderer.Enabled = true;
        s.Frame();
        Assert.Equal(new[] { "visible", "invisible", "visible" }, s.Notices.Heard);
    }

    [Fact]
    public void NoticesComeAfterTheLateUpdateOfTheFrame()
    {
        using var s = new Scene(new Vector3(0f, 0f, -10f));
        var mover = s.Renderer.SceneObject.AddComponent<LateMover>();
        s.Frame();
        // The late update put the box in view; the same frame's pass saw it there.
        Assert.True(s.Renderer.IsVisible);
        Assert.Equal(new[] { "visible" }, s.Notices.Heard);
        Assert.Equal(1, mover.Moves);
    }

    private sealed class LateMover : Behaviour
    {
        public int Moves;

        protected override void LateUpdate()
        {
            // Moves only on the first call but counts each one, so the test can tell that a single
            // late update ran before the box was seen.
            if (Moves++ == 0)
            {
                Transform.Position = new Vector3(0f, 0f, 10f);
            }
        }
    }

    [Fact]
    public void ABigBoxAroundTheCameraIsVisible()
    {
        // The camera sits inside the box. At the front face, 25 ahead, the view reaches only
        // 25·tan(30°) = 14.4 to each side while the corners lie at 25, so a check of corners alone
        // would miss it.
        using var s = new Scene(Vector3.Zero);
        s.Renderer.localSize = new Vector3(50f, 50f, 50f);
        s.Frame();
        Assert.True(s.Renderer.IsVisible);
    }

    [Fact]
    public void AnOrthographicCameraSeesItsBox()
    {
        // Three metres each way: a 1 m box at x = 3.4 reaches in, at 3.7 it does not.
        using var s = new Scene(new Vector3(3.4f, 0f, 10f));
        s.Camera.orthographic = true;
        s.Camera.orthographicSize = 3f;
        s.Frame();
        Assert.True(s.Renderer.IsVisible);
        s.Renderer.Transform.Position = new Vector3(3.7f, 0f, 10f);
        s.Frame();
        Assert.False(s.Renderer.IsVisible);
    }

    [Fact]
    public void TheSteadyPassAllocatesNothing()
    {
        using var s = new Scene(new Vector3(0f, 0f, 10f));
        for (int i = 0; i < 100; i++)
        {
            var r = s.World.Create("Extra" + i).AddComponent<MeshRenderer>();
            r.Transform.Position = new Vector3(i - 50f, 0f, 20f);
        }
        var pass = RendererVisibility.For(s.World.Runtime);
        // A first pass outside the measured window takes in the new renderers, so that the hundred
        // passes below are the steady case with nothing moved.
        pass.Update();
        long allocated = Allocations.InQuietWindow(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                pass.Update();
            }
        });
        Assert.Equal(0, allocated);
        // The hundred extras and the scene's own box.
        Assert.Equal(101, pass.RendererCount);
    }
    /// <summary>
    /// With the camera still, only renderers whose place changed are looked at again: each way a
    /// place changes (an ancestor's move, the object's own scale, its box, its layer) must reach the pass.
    /// </summary>
    [Theory]
    [InlineData("parent")]
    [InlineData("scale")]
    [InlineData("box")]
    [InlineData("layer")]
    public void WhileTheCameraStandsStillEveryChangeOfPlaceIsSeen(string change)
    {
        using var s = new Scene(new Vector3(0f, 0f, 10f));
        var parent = s.World.Create("Parent");
        s.Renderer.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // Only layer 3 has a limit, 5 m; the zeros leave the other listed layers at the far plane,
        // so the box at 10 on layer 0 is seen.
        s.Camera.LayerCullDistances = new[] { 0f, 0f, 0f, 5f };
        s.Frame();
        Assert.True(s.Renderer.IsVisible);
        // Still frames let the pass settle into skipping unmoved renderers before the change is
        // made.
        for (int i = 0; i < 3; i++)
        {
            s.Frame();
        }

        switch (change)
        {
            case "parent":
                // The box keeps its offset of 10 from the parent and so ends up at z = -20, behind
                // the camera.
                parent.Transform.Position = new Vector3(0f, 0f, -30f);
                break;
            case "scale":
                // Shrunk, the box no longer reaches the view's edge from 12 m aside.
                s.Renderer.Transform.Position = new Vector3(11f, 0f, 10f);
                s.Frame();
                Assert.False(s.Renderer.IsVisible);
                // At x = 11 the unscaled box starts at 10.5, outside the edge near 5.8. Twenty
                // times as wide, it spans 1 to 21 and reaches into view, so this case turns
                // visible while the others turn invisible.
                s.Renderer.Transform.LocalScale = new Vector3(20f, 1f, 1f);
                break;
            case "box":
                s.Renderer.localCenter = new Vector3(0f, 0f, -40f);
                break;
            case "layer":
                s.Renderer.SceneObject.Layer = 3;
                break;
        }
        // Read after the change but before the pass, so the comparison works for both directions.
        bool before = s.Renderer.IsVisible;
        s.Frame();
        Assert.NotEqual(before, s.Renderer.IsVisible);
    }

    [Fact]
    public void NoticesOfAStillCameraComeInTheOrderOfAFullPass()
    {
        using var s = new Scene(new Vector3(0f, 0f, -10f));
        var order = new List<string>();
        var boxes = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var box = s.World.Create("Box" + i);
            box.Transform.Position = new Vector3(0f, 0f, -10f);
            boxes.Add(box.AddComponent<MeshRenderer>());
            box.AddComponent<Notices>().Order = order;
        }
        // The camera and boxes rest for two frames, so the moves below are picked up as single
        // changes and not by a first full look.
        s.Frame();
        s.Frame();
        // Moved in the reverse order of their slots.
        for (int i = boxes.Count - 1; i >= 0; i--)
        {
            boxes[i].Transform.Position = new Vector3(0f, 0f, 10f);
        }
        s.Frame();
        Assert.All(boxes, b => Assert.True(b.IsVisible));
        // The boxes were moved last to first, yet the notices must follow the slots. Handling
        // changes in the order they arrived would give the reverse.
        Assert.Equal(boxes.OrderBy(b => b.visibilitySlot).Select(b => b.Name), order);
        Assert.All(boxes, b => Assert.Equal(new[] { "visible" }, b.SceneObject.GetComponent<Notices>()!.Heard));

        // A still camera and nothing moved: no renderer is looked at again, and nothing is heard.
        s.Frame();
        Assert.All(boxes, b => Assert.Single(b.SceneObject.GetComponent<Notices>()!.Heard));
    }
}
