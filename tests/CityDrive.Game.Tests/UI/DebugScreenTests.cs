/*
 * Checks the development panel and the actions behind its controls: time of day, car materials,
 * fuel and the switching off of a car's parts. Most tests build a bare DebugScreen through a
 * helper and call its methods directly, then read the effect on the environment or the current
 * car. The last one loads the shipped panel and clicks its button, so it also covers the wiring in
 * the content.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.Tests.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.UI;

public class DebugScreenTests
{
    /// <summary>
    /// The build kind is set before the object is activated because the screen decides on waking
    /// whether to show its panel. The three panels start active, so finding them closed proves that
    /// the screen closed them.
    /// </summary>
    private static DebugScreen Screen(TestWorld world, bool development)
    {
        Platform.IsDevelopmentBuild = development;
        var obj = world.Create("Debug");
        obj.SetActive(false);
        var screen = obj.AddComponent<DebugScreen>();
        screen.ui = world.Create("Panel", obj);
        screen.renderOptions = world.Create("Render", obj);
        screen.utils = world.Create("Utils", obj);
        screen.simpleCarMaterial = new Material("Simple");
        screen.mediumCarMaterial = new Material("Medium");
        obj.SetActive(true);
        return screen;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePanelShowsOnlyInDevelopmentBuildsWithItsSubPanelsClosed(bool development)
    {
        using var world = new TestWorld();
        var screen = Screen(world, development);
        Assert.Equal(development, screen.ui!.ActiveSelf);
        Assert.False(screen.renderOptions!.ActiveSelf);
        Assert.False(screen.utils!.ActiveSelf);
    }

    [Fact]
    public void TheTimeOfDaySetsTheSunAtOnceAndTheCycleCanBeStopped()
    {
        using var world = new TestWorld();
        var sun = world.Create("Sun").AddComponent<Light>();
        var env = world.Create("Environment");
        env.SetActive(false);
        var environment = env.AddComponent<EnvironmentController>();
        environment.sun = sun;
        env.SetActive(true);
        // Gives the environment a frame to start before the screen looks for it and changes it.
        world.Frames(1);
        var screen = Screen(world, true);

        // The cycle is stopped first so that two seconds of running cannot carry the sun away from
        // the angle set next. The check rounds to whole degrees.
        screen.SetDaytimeEnabled(false);
        screen.SetDayTime(270f);
        world.Run(2f);

        Assert.Equal(270f, environment.SunAngle, 0); // the forced refresh turns it by one frame's step
        Assert.True(environment.IsLightsEnabled);
        screen.SetDaytimeEnabled(true);
        Assert.True(environment.Enabled);
    }

    [Fact]
    public void HeavyAfterMediumRestoresThePaintAndTheCarOperationsActOnTheCurrentCar()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: true);
        var car = rig.Car.controller!.SceneObject;
        var bodyObject = world.Create("Body", car);
        var paint = new Material("Paint");
        bodyObject.AddComponent<MeshRenderer>().sharedMaterials = new[] { paint };
        bodyObject.AddComponent<CarChasisRenderer>();
        // Reuses a tank the car already has, including one on an inactive child, and adds one only
        // if there is none. With two tanks the screen might fill the one this test does not read.
        var tank = car.GetComponentInChildren<Gasoline>(true) ?? car.AddComponent<Gasoline>();
        var screen = Screen(world, true);

        screen.SetMediumMaterial(true);
        Assert.Equal("Medium", bodyObject.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.Name);
        screen.SetHeavyMaterial(false); // a toggle switched off changes nothing
        Assert.Equal("Medium", bodyObject.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.Name);
        screen.SetHeavyMaterial(true);
        // Same, not Equal: the renderer must get back the very material instance it had before the
        // medium one replaced it.
        Assert.Same(paint, bodyObject.GetComponent<MeshRenderer>()!.GetSharedMaterial(0));

        screen.SetGasoline(0.25f);
        Assert.Equal(0.25f, tank.gasoline);
        // Switches off the renderer alone; the car object itself goes inactive only with the
        // SetCarEnabled call below.
        screen.SetCarMeshesEnabled(false);
        Assert.False(bodyObject.GetComponent<MeshRenderer>()!.Enabled);
        screen.SetCarEnabled(false);
        Assert.False(car.ActiveSelf);
    }

    [Fact]
    public void TheShippedPanelsNightButtonDrivesTheDayCycle()
    {
        using var world = new TestWorld(useGameContent: true);
        Platform.IsDevelopmentBuild = true;
        var environment = World.Instantiate(world.Runtime.Resources.Load<ObjectTemplate>("City/World/Environment")!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)
            .GetComponentInChildren<EnvironmentController>()!;
        World.Instantiate(world.Runtime.Resources.Load<ObjectTemplate>("UI/DebugScreen")!);
        world.Frames(2);
        // The sub-panel starts closed, so it is opened here before the button inside it can be
        // clicked.
        World.Find("Debug Screen/Panel/Utils")!.SetActive(true);

        Assert.True(Pointer.Click("Debug Screen/Panel/Utils/Night"));

        Assert.Equal(270f, environment.SunAngle, 0);
        Assert.True(environment.IsLightsEnabled);
        // Shipped content with a broken reference or an unknown field could load and still log a
        // warning, so the log is checked as well as the result.
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }
}
