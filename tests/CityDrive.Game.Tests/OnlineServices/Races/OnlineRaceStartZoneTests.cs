/*
 * Moves two cars in and out of a start zone and checks that the race's InZone follows the player's
 * own car alone. The cars begin 60 units to either side, car_a is made the player's car, and after
 * each move a few frames run so the zone can notice it.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Tests.Vehicles;

namespace CityDrive.Game.Tests.OnlineServices.Races;

public class OnlineRaceStartZoneTests
{
    [Fact]
    public void Only_the_players_own_car_stands_in_the_zone_however_many_colliders_it_has()
    {
        using var world = new TestWorld();
        world.Add<GameController>("Game");
        var race = world.Add<OnlineFreeRideRace>("Race");
        var zone = world.Create("Zone", race.SceneObject);
        zone.AddComponent<BoxCollider>().size = new Vector3(10f, 4f, 10f);
        // Admits layer 8 only. Both cars are on it, so the layer can't tell them apart.
        zone.AddComponent<OnlineFreeRideRaceTrigger>().mask = 1 << 8;
        var mine = new TankCar(world, "car_a", body: true, position: new Vector3(0f, 0f, 60f));
        var theirs = new TankCar(world, "car_b", body: true, position: new Vector3(0f, 0f, -60f));
        world.Step();
        GameController.Instance!.ChangePlayerInCarState(true, mine.EnterExit, ignoreCameraTransaction: true);
        world.Step();

        // Another member's car on the same layer offers nothing.
        theirs.Root.Transform.Position = Vector3.Zero;
        world.Frames(3);
        Assert.False(race.InZone);

        mine.Root.Transform.Position = new Vector3(1f, 0f, 0f);
        world.Frames(3);
        Assert.True(race.InZone);
        // The other car leaves while the player's stays, and its exit must not clear InZone.
        theirs.Root.Transform.Position = new Vector3(0f, 0f, -60f);
        world.Frames(3);
        Assert.True(race.InZone);
        mine.Root.Transform.Position = new Vector3(0f, 0f, 60f);
        world.Frames(3);
        Assert.False(race.InZone);
    }
}
