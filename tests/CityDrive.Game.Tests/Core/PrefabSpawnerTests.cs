/*
 * Checks that PrefabSpawner holds a pooled instance while the camera is near and gives it back
 * when the camera is far. Each test places a camera and a spawner, sets the template before the
 * first frame, and runs the world briefly so that the spawner can react to the distance.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class PrefabSpawnerTests
{
    /// <summary>
    /// The limit is inclusive: with the spawner at the origin, a camera 500 away still shows the
    /// instance and one at 500.5 does not.
    /// </summary>
    [Theory]
    [InlineData(500f, true)]
    [InlineData(500.5f, false)]
    [InlineData(20f, true)]
    public void TheInstanceExistsExactlyWithinTheSpawnDistance(float cameraDistance, bool shown)
    {
        using var world = new TestWorld();
        world.Create("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, cameraDistance);
        var spawner = world.Create("Spawner").AddComponent<PrefabSpawner>();
        spawner.template = ObjectTemplate.FromJson("Tree", "{\"name\": \"Tree\"}");

        world.Run(0.1f);

        Assert.Equal(shown, spawner.IsShown());
    }

    [Fact]
    public void MovingAwayGivesTheInstanceBackAndComingNearTakesItAgain()
    {
        using var world = new TestWorld();
        var camera = world.Create("Main Camera").AddComponent<Camera>();
        var spawner = world.Create("Spawner").AddComponent<PrefabSpawner>();
        spawner.Transform.Position = new Vector3(5f, 0f, 0f);
        spawner.template = ObjectTemplate.FromJson("Tree", "{\"name\": \"Tree\"}");
        world.Run(0.1f);
        // Single also fails if the frames run so far made more than one instance.
        var instance = PrefabPool.Entries[spawner.template].Single();
        Assert.Same(spawner.Transform, instance.Transform.Parent);
        Assert.Equal(new Vector3(5f, 0f, 0f), instance.Transform.Position);

        // The spawner is at x = 5, so the camera is now 995 away, well past the limit of 500.
        camera.Transform.Position = new Vector3(1000f, 0f, 0f);
        world.Run(0.1f);
        Assert.False(spawner.IsShown());
        Assert.False(instance.ActiveSelf);

        camera.Transform.Position = Vector3.Zero;
        world.Run(0.1f);
        Assert.True(spawner.IsShown());
        Assert.True(instance.ActiveSelf);
    }
}
