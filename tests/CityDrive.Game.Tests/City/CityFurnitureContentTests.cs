/*
 * Instantiates shipped templates at the origin of a world that uses the game content, then checks
 * their references and reactions. Place loads and settles an object, the test inspects or triggers
 * it, and AssertClean closes each test by reading the log gathered in that world. Tests that need
 * GameData load it before placing anything.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.City;

/// <summary>The shipped street furniture, each template on its own: it builds cleanly and is wired as the game needs it.</summary>
public class CityFurnitureContentTests
{
    /// <summary>
    /// A missing template throws with its path, so a content error is not mistaken for a failed
    /// assertion. Two frames pass before the object is returned, so callers inspect it after it has
    /// begun running.
    /// </summary>
    private static SceneObject Place(TestWorld world, string path)
    {
        var template = world.Runtime.Resources.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException("Missing " + path);
        var placed = CityDrive.Engine.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        world.Frames(2);
        return placed;
    }

    /// <summary>
    /// Warnings fail a test as well as errors. The log belongs to the world, so this has to be the
    /// last call to cover everything the test did; on failure it prints all messages, including the
    /// lower levels, for context.
    /// </summary>
    private static void AssertClean(TestWorld world) =>
        Assert.False(world.Logs.Entries.Any(e => e.Level >= LogLevel.Warning), string.Join("\n", world.Logs.Entries.Select(e => e.Message)));

    [Theory]
    [InlineData("City/World/Bin")]
    [InlineData("City/World/Pole")]
    [InlineData("City/World/Barrier")]
    public void EachPropHasAModelACrashSoundAndABrokenFormThatShowsOnceItCrashes(string path)
    {
        using var world = new TestWorld(useGameContent: true);
        GameData.Load();
        var prop = Place(world, path).GetComponent<DynamicObject>()!;

        Assert.NotNull(prop.model);
        Assert.NotNull(prop.crashClip);
        var broken = prop.model!.SceneObject.Transform.Find("Broken")!.SceneObject;
        Assert.False(broken.ActiveSelf);
        // The crash is raised directly with a null argument, so no collision has to be simulated.
        // Checking beforehand that the broken form is hidden proves that this call is what reveals
        // it.
        prop.OnCrashed(null);
        Assert.True(broken.ActiveSelf);
        Assert.False(prop.alliveObject!.ActiveSelf);
        AssertClean(world);
    }

    [Fact]
    public void TheDayCycleDrivesTheStreetLampsAndTheSky()
    {
        using var world = new TestWorld(useGameContent: true);
        var environment = Place(world, "City/World/Environment").GetComponentInChildren<EnvironmentController>()!;
        // The search starts from the environment's parent, because the lamps need not lie below
        // the environment controller itself.
        var lamps = environment.SceneObject.Transform.Parent!.SceneObject.GetComponentInChildren<StreetLightsController>()!;

        environment.SunAngle = 5f; // just above the horizon in the evening
        // The refresh is called by hand, so the new sun angle takes effect without running a
        // frame.
        environment.RefreshEnvironment(true);

        Assert.True(environment.IsLightsEnabled);
        Assert.True(lamps.LightsEnabled);
        Assert.NotEqual(Color.White, RenderSettings.ambientLight);
        AssertClean(world);
    }

    [Fact]
    public void ThePostTheCameraAndTheWaterFindTheirParts()
    {
        using var world = new TestWorld(useGameContent: true);
        GameData.Load();
        Place(world, "Localization");
        var post = Place(world, "City/World/PolicePost").GetComponent<PolicePost>()!;
        var camera = Place(world, "City/World/SpeedCamera").GetComponent<SpeedCameraTrigger>()!;
        var water = Place(world, "City/World/Water");

        Assert.NotNull(post.ui);
        Assert.NotNull(post.policeman);
        Assert.Same(post, post.GetComponentInChildren<PolicePostTrigger>()!.post);
        // Its police car stands by the post, honks when a car is stopped, and is not a car the post could stop.
        var policeCar = post.carSpawn!.SceneObject.GetComponentInChildren<VDX_CarControllerV3>();
        Assert.NotNull(policeCar);
        Assert.NotNull(post.policeHorn);
        Assert.True(post.policeHorn!.source!.loop);
        // The simulation needs time to report overlaps with the post's trigger; without this run,
        // the empty post below would prove nothing about the parked police car.
        world.Run(1f);
        Assert.Null(post.Car);
        Assert.Equal(0, post.CarsInside);
        Assert.Equal(3, camera.stars.Length);
        Assert.Equal("30 km/h", camera.neededSpeedText!.text);
        Assert.All(water.GetComponentsInChildren<DrowningTrigger>(), t => Assert.NotNull(t.controller));
        AssertClean(world);
    }

    [Fact]
    public void TheCrashEffectsHaveTheirClipsForEveryImpact()
    {
        using var world = new TestWorld(useGameContent: true);
        var effects = Place(world, "Cars/CollisionEffects").GetComponent<CollisionEffects>()!;

        // The first argument stays at 8 while the second grows tenfold per call, from 500 to
        // 50000, so a clip missing from any of the chosen effects is caught.
        Assert.NotNull(effects.Choose(8, 500f).Clip);
        Assert.NotNull(effects.Choose(8, 5000f).Clip);
        Assert.NotNull(effects.Choose(8, 50000f).Clip);
        Assert.NotNull(effects.defaultEffect.particle);
        AssertClean(world);
    }
}
