/*
 * Checks the static access to the current camera: what it returns with no camera, which camera it
 * picks and when it lets go of it. Reading StaticCamera.Camera creates a holder object on demand
 * and caches the active camera it finds. After a camera is switched or destroyed the tests step
 * the world once before they read again.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class StaticCameraTests
{
    [Fact]
    public void WithoutACameraTheGettersReturnTheirFallbacksAndCreateTheHolder()
    {
        using var world = new TestWorld();
        // These two checks come first because the reads below create the holder.
        Assert.False(StaticCamera.Initialized);
        Assert.Null(World.Find(StaticCamera.HOLDER_NAME));

        Assert.Null(StaticCamera.Camera);
        Assert.Null(StaticCamera.Object);
        Assert.Null(StaticCamera.Transform);
        Assert.Equal(Vector3.Zero, StaticCamera.Position);
        Assert.Equal(Quaternion.Identity, StaticCamera.Rotation);
        Assert.Equal(Vector3.One, StaticCamera.Direction);
        // With no camera every point counts as farthest away, so a test for nearness fails instead
        // of passing by chance.
        Assert.Equal(float.MaxValue, StaticCamera.DistanceFromCamera(new Vector3(1f, 2f, 3f)));

        Assert.NotNull(World.Find(StaticCamera.HOLDER_NAME));
        Assert.Same(StaticCamera.Instance, World.Find(StaticCamera.HOLDER_NAME)!.GetComponent<StaticCamera>());
    }

    [Fact]
    public void TheFirstActiveCameraIsCachedUntilItIsSwitchedOffOrDestroyed()
    {
        using var world = new TestWorld();
        // Created before the main camera and switched off, so a search that ignored the active
        // state could pick it.
        var hidden = world.Create("Hidden").AddComponent<Camera>();
        hidden.SceneObject.SetActive(false);
        var main = world.Create("Main").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        // A yaw of 90 degrees turns the forward axis onto +X, the direction compared below.
        main.Transform.Rotation = Maths.Euler(0f, 90f, 0f);

        Assert.Same(main, StaticCamera.Camera);
        Assert.True(StaticCamera.Initialized);
        Assert.Equal(10f, StaticCamera.DistanceFromCamera(Vector3.Zero), 4);
        Assert.True(Vector3.Distance(Vector3.UnitX, StaticCamera.Direction) < 1e-5f);

        // Another camera switched on later does not take over while the cached one stays active.
        hidden.SceneObject.SetActive(true);
        world.Step();
        Assert.Same(main, StaticCamera.Camera);

        main.SceneObject.SetActive(false);
        world.Step();
        Assert.Same(hidden, StaticCamera.Camera);
        Assert.Same(hidden.Transform, StaticCamera.Transform);

        // The last camera is gone, so the getters have to go back to their fallbacks and not
        // return the destroyed one.
        World.Destroy(hidden.SceneObject);
        world.Step();
        Assert.Null(StaticCamera.Camera);
        Assert.False(StaticCamera.Initialized);
        Assert.Equal(Vector3.Zero, StaticCamera.Position);
    }

    [Fact]
    public void ACameraUnderAnInactiveParentIsNotCurrent()
    {
        using var world = new TestWorld();
        var rig = world.Create("Rig");
        var camera = world.Create("Camera", rig).AddComponent<Camera>();
        // The camera itself stays switched on; its parent makes it inactive. The choice must
        // follow the state of the whole hierarchy.
        rig.SetActive(false);

        Assert.Null(StaticCamera.Camera);
        rig.SetActive(true);
        world.Step();
        Assert.Same(camera, StaticCamera.Camera);
    }
}
