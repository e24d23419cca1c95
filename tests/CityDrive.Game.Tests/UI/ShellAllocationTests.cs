/*
 * Guards the map and the main menu against allocating memory while they run. Both tests bring a
 * scene to a steady state, then run 300 frames and count the bytes allocated. The limit of 299
 * stays below one byte per frame, so an object created every frame cannot slip through. Each also
 * checks that the measured scene was really alive.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class ShellAllocationTests
{
    [Fact]
    public void AnOpenMapWithMovingMarkersAllocatesNothingPerFrame()
    {
        using var world = new TestWorld();
        var player = world.Create("Player");
        var map = InteractiveMapTests.Map(world, configure: m => m.target = player.Transform);
        var markers = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var obj = world.Create("Marker" + i);
            obj.SetActive(false);
            var marker = obj.AddComponent<PlaceMapProjectable>();
            marker.mainMap = map;
            marker.calculateRotation = true;
            obj.SetActive(true);
            markers.Add(obj);
        }
        var text = world.Create("Zoom", map.SceneObject);
        text.AddComponent<Text>();
        text.AddComponent<MapText>();
        map.ShowPaused();
        // Lets one-time work such as start-up and first layout finish before the count begins.
        world.Frames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Player, markers and map all move every frame, so positions have to be worked out
            // anew and a shortcut for unchanged ones cannot hide an allocation.
            player.Transform.Position += new Vector3(0.5f, 0f, 0.3f);
            foreach (var marker in markers)
            {
                marker.Transform.Position += new Vector3(0.1f, 0f, -0.2f);
            }
            map.OnMove(new Vector2(1f, 0f));
            world.Step();
        }

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 299);
        Assert.Equal(20, map.mapProjectables.Count);
    }

    [Fact]
    public void TheMainMenuWithItsTurningCarAllocatesNothingPerFrame()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        // The saved data is loaded first and the car chosen after it, both before the scene, so
        // the menu finds a car to show when it starts.
        Game.Core.GameData.Load();
        Game.Core.GameState.DefaultCarSelected = true;
        Game.Core.GameState.CurrentCar = "sedan";
        world.Runtime.Scenes.LoadScene("Menu");
        world.Run(5f);
        var menu = world.Runtime.FindObjectOfType<MainMenuController>()!;
        Assert.NotNull(menu.createdCarModel);
        var camera = menu.staticCamera!.Transform;
        var start = camera.Position;

        Assert.InRange(Allocations.InQuietWindow(() => world.Frames(300), allowed: 299), 0, 299);
        // A camera that has moved shows that the frames counted were those of a turning menu.
        Assert.NotEqual(start, camera.Position);
    }
}
