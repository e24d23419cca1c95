/*
 * Checks how a camera maps points between world, viewport and screen in both directions, how its
 * per-layer cull distances limit visibility, which camera the first-active lookup picks, and how a
 * renderer's bounds follow its transform. Each test owns a fresh TestWorld, disposed when the test
 * ends. The projection and culling tests take their camera from MakeCamera, which fixes the screen
 * size, so the expected numbers can be worked out by hand. The lookup tests switch, add and
 * destroy cameras and ask again after each change.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The 1000 by 500 screen gives the aspect of 2 that the expected pixels and viewport shares in
    /// these tests rest on; another size would break them.
    /// </summary>
    private static Camera MakeCamera(TestWorld world, float fov = 90f)
    {
        world.Runtime.Screen.Width = 1000;
        world.Runtime.Screen.Height = 500;
        var camera = world.Create("Camera").AddComponent<Camera>();
        camera.fieldOfView = fov;
        return camera;
    }

    [Fact]
    public void PointsInFrontLandOnTheScreenByFieldOfViewAndAspect()
    {
        using var world = new TestWorld();
        var camera = MakeCamera(world);

        // 90 degrees vertically: at depth 10 the top edge is 10 up; aspect 2 puts the right edge 20 across.
        Assert.Equal(new Vector3(500f, 250f, 10f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f)));
        var corner = camera.WorldToScreenPoint(new Vector3(20f, 10f, 10f));
        Assert.Equal(1000f, corner.X, 2);
        Assert.Equal(500f, corner.Y, 2);
        // Half of each half-extent to the left and below: -10 of 20 and -5 of 10 both give 0.5 -
        // 0.5 / 2 = 0.25.
        var viewport = camera.WorldToViewportPoint(new Vector3(-10f, -5f, 10f));
        Assert.Equal(0.25f, viewport.X, 4);
        Assert.Equal(0.25f, viewport.Y, 4);
    }

    [Fact]
    public void PointsBehindTheCameraMirrorThroughTheCentreWithNegativeDepth()
    {
        using var world = new TestWorld();
        var camera = MakeCamera(world, fov: 60f);
        camera.Transform.Position = new Vector3(3f, 1f, -2f);
        // The turn is about the vertical axis only, so world up is still the camera's up and UnitY
        // serves as the upward offset below.
        camera.Transform.Rotation = Maths.Euler(0f, 90f, 0f);

        // Same offsets to the camera's right and up, once ahead of it and once behind it.
        var ahead = camera.WorldToViewportPoint(camera.Transform.Position + camera.Transform.Forward * 8f + camera.Transform.Right * 2f + Vector3.UnitY);
        var behind = camera.WorldToViewportPoint(camera.Transform.Position - camera.Transform.Forward * 8f + camera.Transform.Right * 2f + Vector3.UnitY);

        Assert.True(ahead.X > 0.5f && ahead.Y > 0.5f);
        Assert.Equal(8f, ahead.Z, 3);
        Assert.Equal(-8f, behind.Z, 3);
        // Dividing by a negative depth flips the sign of both offsets from the centre. At depth 8
        // the half height is 8·tan(30°) = 4.62 and the half width 9.24, so ahead lands near 0.608
        // on both axes and behind near 0.392; each pair sums to 1.
        Assert.Equal(1f - ahead.X, behind.X, 4);
        Assert.Equal(1f - ahead.Y, behind.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenRaysAndViewportPointsInvertTheProjection(bool orthographic)
    {
        using var world = new TestWorld();
        var camera = MakeCamera(world, fov: 50f);
        camera.orthographic = orthographic;
        camera.orthographicSize = 7f;
        camera.Transform.Position = new Vector3(-4f, 6f, 2f);
        camera.Transform.Rotation = Maths.Euler(20f, -35f, 0f);
        // The point is given in the camera's own space, 1.5 right, 2 down and 12 ahead, then
        // turned and moved into the world, so it stays in view whatever pose is chosen above.
        var point = camera.Transform.Position + Vector3.Transform(new Vector3(1.5f, -2f, 12f), camera.Transform.Rotation);

        var screen = camera.WorldToScreenPoint(point);
        // The Z of the screen point carries the depth; without it the way back could not tell
        // which point along the pixel's ray was meant.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(point, back) < 1e-3f);

        var ray = camera.ScreenPointToRay(screen);
        var toPoint = point - ray.Origin;
        // The point lies on the ray, ahead of its origin on the near plane.
        Assert.True(Vector3.Cross(ray.Direction, Vector3.Normalize(toPoint)).Length() < 1e-4f);
        // The cross product above is also near zero for a ray pointing the opposite way, so the
        // sign of the dot product is needed to settle the direction.
        Assert.True(Vector3.Dot(ray.Direction, toPoint) > 0f);
        Assert.Equal(camera.nearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 3);
    }

    [Fact]
    public void OrthographicProjectionIgnoresDepthForPlacement()
    {
        using var world = new TestWorld();
        var camera = MakeCamera(world);
        camera.orthographic = true;
        camera.orthographicSize = 10f;

        // Half the height is 10 and, at aspect 2, half the width is 20, so (10, 5) lands at 0.75
        // on both axes. In perspective, going from depth 2 to 200 would shrink the offset a
        // hundredfold.
        var near = camera.WorldToViewportPoint(new Vector3(10f, 5f, 2f));
        var far = camera.WorldToViewportPoint(new Vector3(10f, 5f, 200f));
        Assert.Equal(near.X, far.X, 5);
        Assert.Equal(0.75f, near.Y, 5);
        Assert.Equal(0.75f, near.X, 5);
    }

    [Fact]
    public void LayerCullDistancesAreCopiedAndLimitVisibilityPerLayer()
    {
        using var world = new TestWorld();
        var camera = MakeCamera(world);
        var distances = new float[40];
        distances[4] = 50f;
        distances[35] = 1f;
        camera.LayerCullDistances = distances;
        // Changing the caller's array after the assignment must not reach the camera, and neither
        // must the change to the returned array below: layer 4 keeps its 50 throughout.
        distances[4] = 1f;

        var read = camera.LayerCullDistances;
        Assert.Equal(Camera.LayerCount, read.Length);
        Assert.Equal(50f, read[4]);
        read[4] = 2f;
        Assert.Equal(50f, camera.CullDistance(4));
        // A layer without its own distance draws to the far plane.
        Assert.Equal(camera.farClipPlane, camera.CullDistance(0));

        // Depth 80 lies past layer 4's 50 but within the far plane that layer 0 falls back to; the
        // negated point is behind the camera.
        var point = new Vector3(0f, 0f, 80f);
        Assert.True(camera.IsPointVisible(point, layer: 0));
        Assert.False(camera.IsPointVisible(point, layer: 4));
        Assert.False(camera.IsPointVisible(-point, layer: 0));
    }

    [Fact]
    public void FirstActiveCameraSkipsInactiveObjectsAndDisabledCameras()
    {
        using var world = new TestWorld();
        var inactive = world.Create("Off").AddComponent<Camera>();
        inactive.SceneObject.SetActive(false);
        var disabled = world.Create("Disabled").AddComponent<Camera>();
        disabled.Enabled = false;
        Assert.Null(Camera.FindFirstActive());

        var live = world.Create("Live").AddComponent<Camera>();
        Assert.Same(live, Camera.FindFirstActive());
        // This camera was created before the live one but enabled after it, and it takes the lead:
        // the moment of enabling does not decide the order.
        disabled.Enabled = true;
        Assert.Same(disabled, Camera.FindFirstActive());
    }

    [Fact]
    public void FirstActiveCameraIsFoundAgainAfterCamerasComeAndGo()
    {
        using var world = new TestWorld();
        Assert.Null(Camera.FindFirstActive());
        var first = world.Create("First").AddComponent<Camera>();
        Assert.Same(first, Camera.FindFirstActive());
        World.Destroy(first.SceneObject);
        world.Step();
        Assert.Null(Camera.FindFirstActive());

        // A camera made on an inactive object counts once the object is switched on.
        var holder = world.Create("Holder");
        holder.SetActive(false);
        var later = holder.AddComponent<Camera>();
        Assert.Null(Camera.FindFirstActive());
        holder.SetActive(true);
        Assert.Same(later, Camera.FindFirstActive());
        // Only the component is destroyed here, so the holder lives on and can take the new camera
        // that the last line expects to be found.
        World.Destroy(later);
        world.Step();
        Assert.Null(Camera.FindFirstActive());
        Assert.Same(holder.AddComponent<Camera>(), Camera.FindFirstActive());
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        using var world = new TestWorld();
        var obj = world.Create("Box");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.localCenter = new Vector3(0f, 0.5f, 0f);
        renderer.localSize = new Vector3(2f, 1f, 4f);
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.Transform.Rotation = Maths.Euler(0f, 90f, 0f);

        // A quarter turn about the vertical swaps the box's x and z: size (2, 1, 4) becomes (4, 1,
        // 2), with extents (2, 0.5, 1). The local centre lies on the turning axis, so it is only
        // moved by 10 along x.
        var bounds = renderer.Bounds;
        Assert.True(Vector3.Distance(new Vector3(10f, 0.5f, 0f), bounds.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 1f), bounds.Extents) < 1e-4f);
    }
}
