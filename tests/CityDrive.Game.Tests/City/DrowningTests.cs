using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.Tests.Ownership;

namespace CityDrive.Game.Tests.City;

public class DrowningTests
{
    private static DrowningController Water(TestWorld world)
    {
        var obj = world.Create("Water");
        obj.SetActive(false);
        var controller = obj.AddComponent<DrowningController>();
        controller.playerLayer = 1 << 9;
        controller.carLayer = 1 << ZoneCar.Layer;
        var deep = world.Create("Deep", obj);
        deep.Transform.Position = new Vector3(0f, -5f, 0f);
        deep.AddComponent<BoxCollider>().size = new Vector3(20f, 8f, 20f);
        deep.AddComponent<DrowningTrigger>().type = DrowningTrigger.Type.UnderWater;
        obj.SetActive(true);
        return controller;
    }

    [Fact]
    public void WithoutThePlayerAnyCarInTheWaterDrownsNobody()
    {
        using var world = new TestWorld();
        var water = Water(world);
        int drowned = 0;
        GlobalEvents.onPlayerDrowned += () => drowned++;
        var car = new ZoneCar(world, "Traffic car", new Vector3(0f, -5f, 0f), colliders: 2);

        world.Run(6f);

        Assert.False(water.IsPlayerUnderWater);
        Assert.Equal(0, drowned);
    }
}

public class PlayerDrowningTests
{
    private static DrowningController WaterAround(TestWorld world, Vector3 centre, bool withSurface = false)
    {
        var obj = world.Create("Water");
        obj.SetActive(false);
        var controller = obj.AddComponent<DrowningController>();
        controller.playerLayer = 1 << 0;
        controller.carLayer = 1 << 8;
        controller.drownedUI = world.Create("Drowned", obj).AddComponent<CityDrive.Game.UI.GUIGroup>();
        var deep = world.Create("Deep", obj);
        deep.Transform.Position = centre;
        deep.AddComponent<BoxCollider>().size = new Vector3(12f, 12f, 12f);
        deep.AddComponent<DrowningTrigger>().type = DrowningTrigger.Type.UnderWater;
        if (withSurface)
        {
            var surface = world.Create("Surface", obj);
            surface.Transform.Position = centre;
            surface.AddComponent<BoxCollider>().size = new Vector3(12f, 12f, 12f);
            surface.AddComponent<DrowningTrigger>().type = DrowningTrigger.Type.Surface;
        }
        obj.SetActive(true);
        return controller;
    }

    [Fact]
    public void ThePlayerOnFootBelowTheSurfaceDrownsAfterFiveSecondsOnce()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: false);
        int drowned = 0;
        GlobalEvents.onPlayerDrowned += () => drowned++;
        var water = WaterAround(world, rig.Player.Transform.Position);

        world.Run(4.8f);
        Assert.True(water.IsPlayerDrowning);
        Assert.False(water.IsPlayerDrowned);
        world.Run(0.4f);
        world.Run(3f);

        Assert.True(water.IsPlayerDrowned);
        Assert.Equal(1, drowned);
        Assert.True(water.drownedUI!.SceneObject.ActiveSelf);
        // The sound fades out within a second of drowning and stays silent, never below zero.
        Assert.Equal(0f, AudioListener.Volume);
        water.Enabled = false;
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void AtTheSurfaceThereIsNoCountdown()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: false);
        var water = WaterAround(world, rig.Player.Transform.Position, withSurface: true);

        world.Run(6f);

        Assert.True(water.IsPlayerUnderWater);
        Assert.False(water.IsPlayerDrowning);
        Assert.False(water.IsPlayerDrowned);
    }

    [Fact]
    public void InTheCarOnlyTheCarCounts()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: true);
        // The garage's test car has no body of its own: give it one on the car layer.
        var body = world.Create("Body", rig.Car.sceneObject);
        body.Layer = 8;
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4.4f);
        var onFoot = WaterAround(world, rig.Player.Transform.Position);
        world.Run(1f);
        Assert.False(onFoot.IsPlayerUnderWater);
        onFoot.SceneObject.SetActive(false);

        var water = WaterAround(world, rig.Car.transform.Position);
        world.Run(1f);

        Assert.True(water.IsPlayerUnderWater);
        Assert.True(water.IsPlayerDrowning);
    }
}
