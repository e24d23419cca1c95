/*
 * Checks the audio of two trigger volumes by letting simulated cars enter and leave them in a
 * TestWorld. SoundTrigger keeps a looping source per car body in activeRigs, and the tests look a
 * source up there by the car's Rigidbody. ShipHornZone makes the horn carried by a passing ship
 * play one-shots, which are counted on the horn's AudioSource. Cars are placed directly or glide
 * freely, and a few frames are run before the asserts so that the zones can react.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

public class SoundZoneTests
{
    private static SoundTrigger Zone(TestWorld world)
    {
        var obj = world.Create("Zone");
        // Kept inactive until the collider, mask and clip are set, so the trigger does not become
        // active half configured.
        obj.SetActive(false);
        obj.AddComponent<SphereCollider>().radius = 10f;
        var zone = obj.AddComponent<SoundTrigger>();
        zone.mask = 1 << ZoneCar.Layer;
        zone.clip = new AudioClip("engine hum", 2f);
        obj.SetActive(true);
        return zone;
    }

    [Fact]
    public void EachCarGetsItsOwnLoopLoudAtSpeedNearTheCentreAndSilentStandingStill()
    {
        using var world = new TestWorld();
        var zone = Zone(world);
        var fast = new ZoneCar(world, "Fast", new Vector3(2f, 0f, 0f), colliders: 2);
        var still = new ZoneCar(world, "Still", new Vector3(-2f, 0f, 0f));
        // 36 km/h, above the 20 of full volume: a free body gliding through, no ground needed.
        fast.Body.isKinematic = false;
        fast.Body.useGravity = false;
        fast.Body.velocity = new Vector3(10f, 0f, 0f);

        world.Frames(3);

        Assert.Equal(2, zone.activeRigs.Count);
        var loud = zone.activeRigs[fast.Body];
        Assert.True(loud.loop);
        Assert.Equal(1f, loud.volume, 3);
        Assert.Equal(1.05f, loud.pitch, 3);
        Assert.Equal(0f, zone.activeRigs[still.Body].volume);
    }

    [Fact]
    public void ACarLosesItsLoopOnlyWhenItsLastColliderLeaves()
    {
        using var world = new TestWorld();
        var zone = Zone(world);
        var car = new ZoneCar(world, "Car", new Vector3(0f, 0f, 0f), colliders: 3);
        world.Frames(2);
        // Held on to so the test can tell that the same source survives a partial exit, and can
        // inspect it after it has left activeRigs: the release must clear its clip and loop flag.
        var source = zone.activeRigs[car.Body];

        car.Root.Transform.Position = new Vector3(0f, 0f, -12.5f); // only the front collider still inside
        world.Frames(2);
        Assert.Same(source, zone.activeRigs[car.Body]);

        car.Root.Transform.Position = new Vector3(0f, 0f, -40f);
        world.Frames(2);
        Assert.Empty(zone.activeRigs);
        Assert.Null(source.clip);
        Assert.False(source.loop);
    }

    [Fact]
    public void AShipSoundsItsHornComingIntoAHornZoneAndLeavingIt()
    {
        using var world = new TestWorld();
        var zone = world.Create("Horn Zone");
        zone.SetActive(false);
        zone.AddComponent<SphereCollider>().radius = 5f;
        zone.AddComponent<ShipHornZone>().mask = 1 << ZoneCar.Layer;
        zone.SetActive(true);
        var ship = new ZoneCar(world, "Ship", new Vector3(30f, 0f, 0f));
        var hornObject = world.Create("Horn", ship.Root.Transform.GetChild(0).SceneObject); // under the hull's collider
        var source = hornObject.AddComponent<AudioSource>();
        var horn = hornObject.AddComponent<ShipHorn>();
        horn.clip = new AudioClip("horn", 3f);
        // One frame with the ship 30 m away, outside the 5 m radius, makes the later move a real
        // entry.
        world.Frames(1);

        ship.MoveTo(0f, 0f);
        world.Frames(2);
        Assert.Equal(1, source.OneShotCount);
        ship.MoveTo(30f, 0f);
        world.Frames(2);
        Assert.Equal(2, source.OneShotCount);
    }
}
