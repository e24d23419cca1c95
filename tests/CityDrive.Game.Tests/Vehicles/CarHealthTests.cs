/*
 * Tests how cars lose hit points and how a run from standstill to 100 km/h is timed. Damage is
 * checked at three levels: the bare formula, direct calls to Damage, and a real collision between
 * two CarRig cars. The timing test writes the controller's speed by hand and lets the tracker
 * observe it frame by frame.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarHealthTests
{
    /// <summary>
    /// For example 5 x 20 x 1000 / 1500 = 66.7 gives 66. A speed of exactly 1 does no damage,
    /// though the formula alone would give 20; just above it, 1.01 gives 20.2, cut to 20.
    /// </summary>
    [Theory]
    [InlineData(5f, 1000f, 1500f, 66)]
    [InlineData(1f, 1000f, 1000f, 0)]
    [InlineData(1.01f, 1000f, 1000f, 20)]
    [InlineData(10f, 2000f, 1000f, 400)]
    public void DamageIsSpeedTimesTwentyTimesTheMassRatioTruncated(float speed, float otherMass, float ownMass, int damage) =>
        Assert.Equal(damage, CarHealth.DamageFor(speed, otherMass, ownMass));

    [Fact]
    public void ZeroHitPointsStillStandsTheNextHitDestroysOnceAndLaterHitsAreIgnored()
    {
        using var world = new TestWorld();
        var car = world.Create("Car");
        car.AddComponent<Rigidbody>();
        var health = car.AddComponent<CarHealth>();
        health.Init(100, 1 << 8, null, null);
        int destroyed = 0;
        health.onCarDestroy += () => destroyed++;

        // 100 - 100 leaves 0, which still counts as standing; destruction needs a value below
        // zero.
        health.Damage(100);
        Assert.False(health.IsDestroyed);
        Assert.Equal(0, health.currentHealth);

        health.Damage(1);
        // This hit arrives after destruction, so health stays at -1 and the event count at 1.
        health.Damage(50);
        Assert.True(health.IsDestroyed);
        Assert.Equal(1, destroyed);
        Assert.Equal(-1, health.currentHealth);
    }

    [Fact]
    public void AHardHitByACarOnTheDamagingLayersCostsHealth()
    {
        using var world = new TestWorld();
        var target = new CarRig(world, new System.Numerics.Vector3(0f, 0f, 0f), name: "Target");
        var health = target.Root.AddComponent<CarHealth>();
        // The mask 1 << 8 selects layer 8, the layer CarRig puts its cars on.
        health.Init(1000, 1 << 8, null, null);
        var rammer = new CarRig(world, new System.Numerics.Vector3(0f, 0f, -8f), name: "Rammer");
        // The gap between the 4.4 m boxes is 8 - 4.4 = 3.6 m, about 0.3 s at 12 m/s, well within
        // the 2 s limit.
        rammer.Body.velocity = new System.Numerics.Vector3(0f, 0f, 12f);

        world.RunUntil(() => health.currentHealth < 1000, 2f);

        Assert.InRange(health.currentHealth, 0, 999);
    }

    [Fact]
    public void TheComponentRemovesItselfWhenDisabled()
    {
        using var world = new TestWorld();
        var car = world.Create("Car");
        var health = car.AddComponent<CarHealth>();
        health.Enabled = false;
        Assert.Null(car.GetComponent<CarHealth>());
    }
}

public class CarDynamicsTrackerTests
{
    [Fact]
    public void TheTimeFromStandingTo100IsLoggedOnceAndStartsAgainAfterAStop()
    {
        using var world = new TestWorld();
        var car = world.Create("Coupe");
        var controller = car.AddComponent<VDX_CarControllerV3>();
        // The controller is disabled so that it cannot overwrite the speeds set below.
        controller.Enabled = false;
        var tracker = car.AddComponent<CarDynamicsTracker>();

        controller.speed = 5f;
        world.Frames(1);
        world.Run(4f);
        controller.speed = 100f;
        // The second frame at 100 would log the run again if the tracker did not stop at Finished.
        world.Frames(2);
        Assert.Equal(CarDynamicsTracker.Stage.Finished, tracker.stage);
        Assert.Single(world.Logs.Entries, e => e.Message.StartsWith("Coupe 0-100 km/h in 4.0", StringComparison.Ordinal));

        controller.speed = 0f;
        world.Frames(1);
        Assert.Equal(CarDynamicsTracker.Stage.Idle, tracker.stage);
    }
}
