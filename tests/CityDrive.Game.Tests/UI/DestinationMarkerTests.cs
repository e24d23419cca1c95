/*
 * Checks the on-screen markers that point to places in the world, along with two small widgets, a
 * sliding one and a fill gradient. Scene sets up a known screen, camera and marker manager, so
 * expected positions can be worked out by hand. Markers are requested through static calls on
 * CameraTargetManager, which creates them from a template, and they take their place when the
 * world is stepped. The widget tests need no manager and use a plain world.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class DestinationMarkerTests
{
    /// <summary>
    /// A marker as scene data. The refs are paths from the root's name, so renaming "Marker" or a
    /// child means changing them too. The 40 × 40 size matters: the edge test expects the marker
    /// one height, 40, from the border.
    /// </summary>
    private const string Template = """
        {"name": "Marker", "components": [
          {"type": "RectTransform", "fields": {"sizeDelta": [40, 40]}},
          {"type": "CameraTargetV2", "fields": {
            "image": {"ref": "Marker/Icon", "component": "Image"}, "arrowImage": {"ref": "Marker/Arrow", "component": "Image"},
            "arrow": {"ref": "Marker/Arrow", "component": "RectTransform"},
            "text": {"ref": "Marker/Title", "component": "Text"}, "distance": {"ref": "Marker/Distance", "component": "Text"}}}],
         "children": [
          {"name": "Icon", "components": [{"type": "RectTransform"}, {"type": "Image"}]},
          {"name": "Arrow", "components": [{"type": "RectTransform"}, {"type": "Image"}]},
          {"name": "Title", "components": [{"type": "RectTransform"}, {"type": "Text"}]},
          {"name": "Distance", "components": [{"type": "RectTransform"}, {"type": "Text"}]}]}
        """;

    /// <summary>A 1000 x 500 screen, a camera at the origin looking along +z, and a marker manager on a canvas.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Sprite DefaultIcon = new("pin");
        public readonly CameraTargetManager Manager;

        public Scene()
        {
            World.Runtime.Screen.Width = 1000;
            World.Runtime.Screen.Height = 500;
            // The template must be in the content before Resources.Load asks for it below.
            World.Content.Add("Resources/UI/Marker.template.json", Template);
            World.Create("Camera").AddComponent<Camera>();
            var canvas = World.Create("Markers");
            // The canvas stays inactive until the manager has its template, default icon and
            // preview spot, so that it wakes fully set up.
            canvas.SetActive(false);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            Manager = canvas.AddComponent<CameraTargetManager>();
            Manager.targetTemplate = Resources.Load<ObjectTemplate>("UI/Marker");
            Manager.defaultTarget = DefaultIcon;
            var preview = World.Create("Preview", canvas).AddComponent<RectTransform>();
            // Measured from the centre of the canvas, so on this screen the preview spot is (500,
            // 250 + 100) = (500, 350).
            preview.anchoredPosition = new Vector2(0f, 100f);
            Manager.previewPosition = preview;
            canvas.SetActive(true);
        }

        public Transform Point(Vector3 position, string name = "Target")
        {
            var point = World.Create(name);
            point.Transform.Position = position;
            return point.Transform;
        }

        public void Dispose() => World.Dispose();
    }

    private static Vector2 ScreenOf(CameraTargetV2 marker) => marker.GetComponent<RectTransform>()!.ScreenPosition;

    [Fact]
    public void AVisibleMarkerSitsOnItsTargetWithTitleAndDistance()
    {
        using var s = new Scene();
        // Just under 200 metres, to show that the distance is cut and not rounded: 199.9 reads
        // "199m". From the 1234 used below, the text changes to kilometres with one decimal,
        // "1.2km".
        var target = s.Point(new Vector3(0f, 0f, 199.9f));

        var marker = CameraTargetManager.ShowTarget(target, "fuel", true, false, false, null, null, true)!;
        s.World.Step();

        Assert.Same(s.DefaultIcon, marker.Image);
        Assert.Equal("fuel", marker.Text);
        Assert.Equal("199m", marker.distance!.text);
        Assert.Equal(new Vector2(500f, 250f), ScreenOf(marker));
        Assert.False(marker.arrowImage!.Enabled);
        Assert.Same(marker, CameraTargetManager.FindTarget(target));

        target.Position = new Vector3(0f, 0f, 1234f);
        s.World.Step();
        Assert.Equal("1.2km", marker.distance.text);

        Assert.True(CameraTargetManager.HideTarget(target));
        Assert.False(marker.SceneObject.ActiveSelf);
        // Hiding a marker that is already hidden returns false, so the result tells whether
        // anything changed.
        Assert.False(CameraTargetManager.HideTarget(marker));
    }

    [Fact]
    public void ATargetBehindTheCameraPinsTheMarkerToTheBottomEdgeWithItsArrowOn()
    {
        using var s = new Scene();
        // The first flag is false here, which turns the title off, as the last check shows. The
        // final true keeps the marker on screen when its target is out of view.
        var marker = CameraTargetManager.ShowTarget(s.Point(new Vector3(-100f, 0f, -10f)), "back", false, false, false, null, null, true)!;

        s.World.Step();

        var at = ScreenOf(marker);
        Assert.Equal(40f, at.Y, 3); // the bottom edge, one marker height in
        Assert.True(at.X < 500f); // the projection mirrors points behind; the marker mirrors back to the side the target is on
        Assert.True(marker.arrowImage!.Enabled);
        Assert.False(marker.text!.Enabled);
    }

    [Fact]
    public void AMarkerNotKeptOnScreenLeavesTheViewWithItsTarget()
    {
        using var s = new Scene();
        var target = s.Point(new Vector3(0f, 0f, -10f));
        var marker = CameraTargetManager.ShowTarget(target, "garage", false, false, false, null, null, false)!;

        s.World.Step();
        // With the last flag false the marker is parked at twice the screen's width and height,
        // well outside the view, and its object is not needed to be switched off.
        Assert.Equal(new Vector2(2000f, 1000f), ScreenOf(marker));

        target.Position = new Vector3(0f, 0f, 10f);
        s.World.Step();
        Assert.Equal(new Vector2(500f, 250f), ScreenOf(marker));
    }

    [Fact]
    public void APreviewHoldsTheMarkerEnlargedAtThePreviewSpotThenItReturns()
    {
        using var s = new Scene();
        // The third flag asks for a preview: the marker first appears enlarged at the preview spot
        // and only then goes to its target.
        var marker = CameraTargetManager.ShowTarget(s.Point(new Vector3(0f, 0f, 10f)), "pistol", true, false, true, null, null, true)!;
        Assert.True(marker.DisplayPreview);

        s.World.Step();
        Assert.Equal(new Vector2(500f, 350f), ScreenOf(marker));
        Assert.Equal(1.2f, marker.Transform.LocalScale.X, 4);
        // The distance is blank during the preview, although the marker was asked to show a title.
        Assert.Equal(string.Empty, marker.distance!.text);

        Assert.True(s.World.RunUntil(() => !marker.DisplayPreview, 4f));
        Assert.InRange(s.World.Time.Time, 3.2f, 3.5f);
        // One more step is needed because the preview may end after the marker was placed for that
        // frame.
        s.World.Step();
        Assert.Equal(new Vector2(500f, 250f), ScreenOf(marker));
        Assert.Equal(1f, marker.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void WithoutAManagerRequestsGiveNothing()
    {
        using var s = new Scene();
        // Disabling the manager is enough to withdraw it from the static calls, which then return
        // null or false instead of throwing.
        s.Manager.Enabled = false;

        Assert.Null(CameraTargetManager.ShowTarget(s.Point(Vector3.UnitZ), "x", true, false, true, null, null, true));
        Assert.False(CameraTargetManager.HideTarget(s.Point(Vector3.UnitZ, "Other")));
    }

    [Fact]
    public void ASlidingWidgetMovesAtItsSpeedAndSwitchesItselfOffOnArrival()
    {
        using var world = new TestWorld();
        var obj = world.Create("Button");
        var rect = obj.AddComponent<RectTransform>();
        rect.anchoredPosition = new Vector2(0f, 30f);
        var move = obj.AddComponent<MoveToPositionUI>();
        move.speed = 60f;
        world.Step();
        Assert.Equal(new Vector2(0f, 30f), rect.anchoredPosition); // at rest where it stands

        move.Target = new Vector2(-85f, 30f);
        move.Enabled = true;
        // Ten steps of 0.1 seconds at 60 units per second give 60 units. The next second could
        // cover 60 more, but only 25 remain, so the widget must stop exactly at -85 and disable
        // itself.
        world.Run(1f, 0.1f);
        Assert.Equal(-60f, rect.anchoredPosition.X, 3);
        world.Run(1f, 0.1f);
        Assert.Equal(new Vector2(-85f, 30f), rect.anchoredPosition);
        Assert.False(move.Enabled);

        // Returns to the x at which the widget first stood, 0, and does so at once, even though
        // the component is now disabled.
        move.ResetXPosition();
        Assert.Equal(new Vector2(0f, 30f), rect.anchoredPosition);
    }

    [Fact]
    public void AFillGradientFromSceneDataColoursItsImageByTheFillAmount()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/UI/Gauge.template.json", """
            {"name": "Gauge", "components": [{"type": "Image", "fields": {"fillAmount": 0.25}},
              {"type": "ImageFillGradient", "fields": {"gradient": {"colorKeys": [{"color": "#FF0000", "time": 0}, {"color": "#00FF00", "time": 1}]}}}]}
            """);

        var gauge = World.Instantiate(Resources.Load<ObjectTemplate>("UI/Gauge")!);
        world.Step();

        var color = gauge.GetComponent<Image>()!.color;
        // A fill of 0.25 lies a quarter of the way from red to green: red 1 - 0.25 = 0.75, green
        // 0.25.
        Assert.Equal(0.75f, color.R, 3);
        Assert.Equal(0.25f, color.G, 3);
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }
}
