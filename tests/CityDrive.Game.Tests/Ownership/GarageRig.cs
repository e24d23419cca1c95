using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Tests.Ownership;

/// <summary>
/// A light car model in memory and garages with places, built under one switched-off root so that
/// everything is configured before it wakes, in hierarchy order, as a scene would.
/// </summary>
internal static class GarageRig
{
    public const string CarsPath = "Resources/Cars.asset.json";
    public const string ModelPath = "Cars/test/Model";

    /// <summary>
    /// A car without wheels or gravity: its controller is switched off so a test sets its speed;
    /// a fuel tank, a horn, a switched-off police light bar and a hood viewpoint among its children.
    /// </summary>
    public const string Model = """
        {"name": "Test Car", "components": [
          {"type": "Rigidbody", "fields": {"useGravity": false}},
          {"type": "VDX_CarControllerV3", "enabled": false},
          {"type": "VDX_EnterExitCar"},
          {"type": "TuningController"},
          {"type": "Gasoline", "fields": {"isStaticGasoline": true}}
        ], "children": [
          {"name": "Horn", "components": [{"type": "AudioSource", "fields": {"playOnAwake": false}}, {"type": "Horn"}]},
          {"name": "Light Bar", "active": false, "components": [{"type": "PoliceBlinker"}]},
          {"name": "Hood", "position": [0, 1.1, 0.2], "components": [{"type": "VDX_HoodCamera"}]}
        ]}
        """;

    public static string Car(string id, string lockType = "NONE", string model = ModelPath) =>
        $$"""{"id": "{{id}}", "primaryLock": "NONE", "lockType": "{{lockType}}", "gameModel": "{{model}}"}""";

    public static string Catalogue(params string[] cars) =>
        "{\"type\": \"CarSettings\", \"fields\": {\"cars\": [" + string.Join(", ", cars) + "]}}";

    /// <summary>Game content (vehicle settings, ads settings) with this catalogue and the light model.</summary>
    public static TestWorld World(params string[] cars)
    {
        var world = new TestWorld(useGameContent: true);
        world.Content.Add(CarsPath, Catalogue(cars));
        world.Content.Add("Resources/" + ModelPath + ".template.json", Model);
        // As the start-up does: a first save must not load over values a test has set.
        GameData.Load();
        return world;
    }

    /// <summary>A garage with a door, a spawn point and places; the garage and the places are returned.</summary>
    public static Garage Garage(TestWorld world, SceneObject parent, string id, int places, int price = 0, float x = 0f) =>
        Garage<Garage, GaragePlace>(world, parent, id, places, price, x);

    /// <summary>The same with garage and place kinds of a test's own.</summary>
    public static TGarage Garage<TGarage, TPlace>(TestWorld world, SceneObject parent, string id, int places, int price = 0, float x = 0f)
        where TGarage : Garage, new()
        where TPlace : GaragePlace, new()
    {
        var obj = world.Create("Garage " + id, parent);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        var garage = obj.AddComponent<TGarage>();
        garage.id = id;
        garage.price = price;
        var door = world.Create("Door", obj).AddComponent<GarageDoor>();
        door.time = 0.5f;
        garage.door = door;
        var spawn = world.Create("Spawn", obj);
        spawn.Transform.LocalPosition = new Vector3(0f, 1f, -6f);
        spawn.Transform.LocalRotation = Maths.Euler(0f, 90f, 0f);
        garage.playerSpawnPlace = spawn.Transform;
        var list = new GaragePlace[places];
        for (int i = 0; i < places; i++)
        {
            var place = world.Create("Place " + i, obj).AddComponent<TPlace>();
            place.placeId = "p" + i;
            place.Transform.LocalPosition = new Vector3(4f * i, 0.5f, 0f);
            list[i] = place;
        }
        garage.Places = list;
        return garage;
    }

    /// <summary>The saved-game key of a garage place, as the places use it.</summary>
    public static string PlaceKey(string garage, int place) => garage + "_p" + place;
}
