/*
 * Drives a ZoneCar through a LOAD zone at x = 0 and an UNLOAD zone at x = 50 and checks that the
 * second scene in the build list comes and goes with it. Zone builds the triggers; the world's
 * frames give the scene load time to finish.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

public class AdditionalSceneZoneTests
{
    private static AdditionalSceneZone Zone(TestWorld world, AdditionalSceneZone.ZoneType type, float x)
    {
        var obj = world.Create(type + " zone");
        // Kept inactive while it is built, so the zone wakes only with its mask, type and scene
        // index set.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        obj.AddComponent<SphereCollider>().radius = 3f;
        var zone = obj.AddComponent<AdditionalSceneZone>();
        zone.mask = 1 << ZoneCar.Layer;
        zone.type = type;
        zone.sceneIndex = 1;
        obj.SetActive(true);
        return zone;
    }

    [Fact]
    public void ThePlayerArrivingLoadsThePropsSceneOnceAndLeavingThroughTheOtherZoneUnloadsIt()
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Main", "Props"]}""");
        world.Content.Add("Scenes/Main.scene.json", """{"objects": [{"name": "Road"}]}""");
        world.Content.Add("Scenes/Props.scene.json", """{"objects": [{"name": "Bin"}]}""");
        Scenes.LoadScene(0);
        Zone(world, AdditionalSceneZone.ZoneType.LOAD, 0f);
        Zone(world, AdditionalSceneZone.ZoneType.UNLOAD, 50f);
        // Two colliders can enter the trigger for a single arrival, which must still load the
        // scene only once.
        var car = new ZoneCar(world, "Car", new Vector3(-20f, 0f, 0f), colliders: 2);

        car.MoveTo(0f, 0f);
        world.Frames(1);
        // 20 m out is well clear of the 3 m sphere, so the next move is a second arrival.
        car.MoveTo(-20f, 0f);
        world.Frames(1);
        car.MoveTo(0f, 0f); // back in before the load has finished
        world.Frames(10);

        Assert.Equal(1, world.Runtime.Scenes.LoadedScenes.Count(s => s.Name == "Props"));
        Assert.NotNull(World.Find("Bin"));

        car.MoveTo(50f, 0f);
        world.Frames(3);
        Assert.Null(World.Find("Bin"));
        Assert.Null(Scenes.GetLoadedScene(1));
    }
}
