using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;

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

    [Fact]
    public void TheListenerVolumeFallsToZeroAndStaysThere()
    {
        using var world = new TestWorld();
        var water = Water(world);
        typeof(DrowningController).GetMethod("Drown", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(water, null);

        world.Run(2f);

        Assert.Equal(0f, AudioListener.Volume);
        water.Enabled = false;
        Assert.Equal(1f, AudioListener.Volume);
    }
}
