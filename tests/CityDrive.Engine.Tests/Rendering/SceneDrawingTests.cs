/*
 * Draws small scenes and checks the result pixel by pixel: coverage, depth order, clipping at the
 * near plane, drawing from inside a box, and screenshots. CameraAtOrigin and Box build the scene,
 * a world step follows, and then either Render fills the camera's target texture or ScreenCapture
 * takes the screen. Pixel rows count upward from the bottom, as the ground test shows by finding
 * red at low y. Expected pixels come from the 60 degree view, whose half height at depth d is
 * 0.577·d. The last scene loads a car from the game content, with Find and Vector reading its
 * placement.
 */
using System.Numerics;
using System.Text.Json;
using CityDrive.Engine.Testing;
using SkiaSharp;

namespace CityDrive.Engine.Tests;

public class SceneDrawingTests
{
    /// <summary>
    /// With a null target the camera draws for the screen, which the screenshot test relies on. The
    /// black background is what the tests compare uncovered pixels with.
    /// </summary>
    private static Camera CameraAtOrigin(TestWorld world, RenderTexture? target)
    {
        var camera = world.Create("Camera").AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.backgroundColor = Color.Black;
        camera.targetTexture = target;
        return camera;
    }

    /// <summary>
    /// No mesh is attached, so the renderer is drawn as the box of its local bounds, a cube with
    /// edges of the given size centred on the position.
    /// </summary>
    private static MeshRenderer Box(TestWorld world, string name, Vector3 position, float size, Color colour)
    {
        var obj = world.Create(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.localSize = new Vector3(size);
        renderer.sharedMaterial = new Material(name) { color = colour };
        return renderer;
    }

    /// <summary>
    /// Accepts a range of reds and not one exact value, so brightness may differ from face to face;
    /// the low limits on green and blue rule out white and grey.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.5f && c.G < 0.05f && c.B < 0.05f;

    [Fact]
    public void ARedBoxInFrontOfTheCameraCoversTheSquareItsFrontFaceProjectsTo()
    {
        using var world = new TestWorld();
        using var target = new RenderTexture(64, 64);
        var camera = CameraAtOrigin(world, target);
        Box(world, "Red", new Vector3(0, 0, 5), 2f, Color.Red);
        world.Step();

        camera.Render();

        // The front face at depth 4 spans tan(30°)·4 = 2.31 units each side of the centre: pixels 18.1 to 45.9.
        foreach (var (x, y) in new[] { (32, 32), (19, 19), (44, 44), (19, 44), (44, 19) })
        {
            Assert.True(IsRed(target.GetPixel(x, y)), $"pixel {x},{y} is {target.GetPixel(x, y)}");
        }
        // These lie just past the four edges, at 17 and 46, and in two far corners. Together with
        // the samples inside they pin the square to about a pixel on each side.
        foreach (var (x, y) in new[] { (17, 32), (46, 32), (32, 17), (32, 46), (0, 0), (63, 63) })
        {
            Assert.Equal(Color.Black, target.GetPixel(x, y));
        }
    }

    [Fact]
    public void TheNearerObjectCoversTheFartherAndThingsBehindOrOffAreLeftOut()
    {
        using var world = new TestWorld();
        using var target = new RenderTexture(64, 64);
        var camera = CameraAtOrigin(world, target);
        Box(world, "Red", new Vector3(0, 0, 8), 4f, Color.Red);
        Box(world, "Blue", new Vector3(0, 0, 4), 0.5f, Color.Blue);
        Box(world, "Behind", new Vector3(0, 0, -20), 20f, Color.Green);
        // Disabled, though nearest of all and straight ahead: if it were drawn, the centre would
        // be green.
        Box(world, "Hidden", new Vector3(0, 0, 3), 0.4f, Color.Green).Enabled = false;
        world.Step();

        camera.Render();

        var centre = target.GetPixel(32, 32);
        Assert.True(centre.B > 0.5f && centre.R < 0.05f, $"centre is {centre}");
        // The blue front face, at depth 3.75, covers only pixels 28.3 to 35.7, while the red one,
        // at depth 6, covers 13.5 to 50.5, so at x = 24 the red box shows beside the blue.
        Assert.True(IsRed(target.GetPixel(24, 32)));
    }

    [Fact]
    public void AMeshIsDrawnByItsTrianglesAndAScreenshotIsAPngOfTheScreen()
    {
        using var world = new TestWorld(dataFolder: Directory.CreateTempSubdirectory("shots").FullName);
        world.Runtime.Screen.SetResolution(80, 40);
        CameraAtOrigin(world, null);
        var obj = world.Create("Triangle");
        obj.Transform.Position = new Vector3(0, 0, 2);
        var mesh = new Mesh("Triangle");
        mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(0, 1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material("Red") { color = Color.Red };
        world.Step();

        // Both captures draw the scene themselves; the test makes no call to Render. The file goes
        // to the world's data folder, here a temporary one.
        string? path = ScreenCapture.CaptureScreenshot("shot.png");
        var texture = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.Equal(Path.Combine(world.DataFolder!, "shot.png"), path);
        using var decoded = SKBitmap.Decode(path);
        Assert.Equal((80, 40), (decoded.Width, decoded.Height));
        // At depth 2 the view is 1.155 high each way, so the apex reaches row 37.3. Row 15 cuts
        // the triangle well below that, where it is wide. The black sample at (30, 33) lies within
        // the triangle's bounding square but outside its sides, so drawing the bounds would fail
        // there.
        Assert.True(IsRed(texture.GetPixel(40, 15)));
        // Beside the apex the triangle has narrowed to nothing.
        Assert.Equal(Color.Black, texture.GetPixel(30, 33));
        Directory.Delete(world.DataFolder!, recursive: true);
    }

    [Fact]
    public void APauseStylePictureShowsTheCameraThroughARawImageOnTheScreen()
    {
        using var world = new TestWorld();
        world.Runtime.Screen.SetResolution(100, 100);
        using var small = new RenderTexture(10, 10);
        var camera = CameraAtOrigin(world, small);
        camera.backgroundColor = Color.Green;
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var rect = world.Create("Picture", canvas).AddComponent<RectTransform>();
        // Anchors from corner to corner with no extra size stretch the picture over its parent, so
        // the 10 by 10 texture fills the screen.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.SceneObject.AddComponent<RawImage>().texture = small;
        world.Step();

        // The texture must be filled before the capture, since the screen shows the camera only
        // through the image that uses it.
        camera.Render();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.Equal(Color.Green, shot.GetPixel(50, 50));
        // The camera's pixel size follows its target texture, not the 100 pixel screen.
        Assert.Equal(10, camera.PixelWidth);
    }

    [Fact]
    public void GroundReachingBehindTheCameraIsCutAtTheNearPlaneAndFillsOnlyTheLowerHalf()
    {
        using var world = new TestWorld();
        using var target = new RenderTexture(64, 64);
        var camera = CameraAtOrigin(world, target);
        var ground = Box(world, "Ground", new Vector3(0, -1.5f, 0), 1f, Color.Red);
        // The slab's top is at y = -1 and it runs from z = -100 to 100, so part of it lies behind
        // the eye. Projecting those corners without cutting would mirror them into the upper half,
        // where the last two samples expect black.
        ground.localSize = new Vector3(200f, 1f, 200f);
        world.Step();

        camera.Render();

        Assert.True(IsRed(target.GetPixel(32, 5)));
        Assert.True(IsRed(target.GetPixel(1, 1)));
        Assert.Equal(Color.Black, target.GetPixel(32, 40));
        Assert.Equal(Color.Black, target.GetPixel(1, 62));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // mirrored: its corners' winding turns over, its faces' outward sides do not
    public void AnEyeInsideABoxDrawnAsItsBoundsSeesOutAndOneOutsideSeesIt(float mirror)
    {
        using var world = new TestWorld();
        using var target = new RenderTexture(64, 64);
        var camera = CameraAtOrigin(world, target);
        // The shell spans z = -1.5 to 2.5, so it encloses the eye at the origin. Its faces must
        // not be drawn from within, or green would hide the red box ahead.
        var shell = Box(world, "Shell", new Vector3(0, 0, 0.5f), 4f, Color.Green);
        shell.Transform.LocalScale = new Vector3(mirror, 1f, 1f);
        Box(world, "Ahead", new Vector3(0, 0, 12), 4f, Color.Red);
        world.Step();

        camera.Render();
        Assert.True(IsRed(target.GetPixel(32, 32)), $"from inside the centre is {target.GetPixel(32, 32)}");

        // Now the eye is outside and the shell's near face stands in front of the red box. No step
        // is needed between the two renders: the camera's new position is used at once.
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.Render();
        var centre = target.GetPixel(32, 32);
        Assert.True(centre.G > 0.3f && centre.R < 0.05f, $"from outside the centre is {centre}");
    }

    /// <summary>
    /// The sedan's body and steering wheel as its template places them, seen from its hood camera
    /// with a red box down the road: the road ahead shows at the centre of the view.
    /// </summary>
    [Fact]
    public void FromTheDriversSeatOfTheSedanTheRoadAheadShowsAtTheCentre()
    {
        using var world = new TestWorld(useGameContent: true);
        using var target = new RenderTexture(192, 108);
        using var template = JsonDocument.Parse(world.Content.ReadBytes("Resources/Cars/sedan/Drivable.template.json"));
        var car = world.Create("Sedan");
        foreach (var (part, mesh) in new[] { ("Body", "Cars/sedan/Body"), ("Steering Wheel", "Cars/sedan/SteeringWheel") })
        {
            // A part missing from the template stops the test here with an exception instead of
            // leaving a scene without it.
            var element = Find(template.RootElement, part)!.Value;
            var obj = world.Create(part, car);
            obj.Transform.LocalPosition = Vector(element, "position");
            obj.Transform.LocalRotation = Maths.Euler(Vector(element, "rotation"));
            var shape = world.Runtime.Resources.Load<Mesh>(mesh)!;
            obj.AddComponent<MeshFilter>().sharedMesh = shape;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = new Material(part) { color = Color.White };
            // The renderer's box is set to match the mesh, so the bounds agree with the shape that
            // is drawn.
            renderer.localCenter = shape.bounds.Center;
            renderer.localSize = shape.bounds.Size;
        }
        // The template position is used directly as a world position, which fits because the car
        // stays at the origin.
        var eye = Vector(Find(template.RootElement, "Hood Camera")!.Value, "position");
        var camera = CameraAtOrigin(world, target);
        camera.fieldOfView = 65f;
        camera.Transform.Position = eye;
        Box(world, "Ahead", eye + new Vector3(0, 0, 15), 1.5f, Color.Red);
        world.Step();

        camera.Render();

        Assert.True(IsRed(target.GetPixel(96, 54)), $"the centre is {target.GetPixel(96, 54)}");
        // The hood still shows below, as from a real driver's seat.
        Assert.NotEqual(Color.Black, target.GetPixel(96, 4));
    }

    /// <summary>
    /// Searches depth first and returns the first element with the name, testing an element before
    /// its children. Anything that is not an object, or a branch without a match, gives null.
    /// </summary>
    private static JsonElement? Find(JsonElement element, string name)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        if (element.TryGetProperty("name", out var n) && n.GetString() == name)
        {
            return element;
        }
        if (element.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                if (Find(child, name) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// A missing property counts as zero, so a part without a rotation stays unturned. A present
    /// one must hold at least three numbers.
    /// </summary>
    private static Vector3 Vector(JsonElement element, string property) =>
        element.TryGetProperty(property, out var v) ? new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle()) : Vector3.Zero;

    [Fact]
    public void ASizeOutOfRangeIsRefused()
    {
        // Zero is refused as well as a negative size, for either dimension tried here.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(10, -1));
    }
}
