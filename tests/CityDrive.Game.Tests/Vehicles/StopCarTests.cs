/*
 * Pins down how CarBehaviour.StopCar brings a moving car to rest, both over a given time and at
 * once. The expected figures fit one rule: in the last second, each frame takes away a share of
 * the velocity equal to one minus the seconds left, and before that second the velocity is
 * untouched. Moving sets up a car at 20 along Z with the gas down; cases that can't be spread over
 * frames must finish inside the call.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class StopCarTests
{
    /// <summary>
    /// Hands back a live world, which the caller must dispose; the tests do so with a using
    /// declaration. The gas is set to 1 so that its reset to 0 can be seen.
    /// </summary>
    private static (TestWorld World, CarModel Car) Moving(float speed = 20f)
    {
        var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world);
        world.Step();
        car.Body.velocity = new Vector3(0f, 0f, speed);
        car.Car.gasInput = 1f;
        return (world, car);
    }

    [Fact]
    public void StoppingOverOneSecondPullsHarderAsTimeRunsOutAndCallsBackJustAfter()
    {
        var (world, car) = Moving();
        using var _ = world;
        VDX_CarControllerV3? stopped = null;
        float start = Time.Now;

        CarBehaviour.StopCar(car.Car, CarBehaviour.FAST_CAR_STOP_TIME, c => stopped = c);

        // First frame: factor 0, only the pedals.
        Assert.Equal(20f, car.Body.velocity.Z, 3);
        Assert.Equal(0f, car.Car.gasInput);
        Assert.Equal(0.8f, car.Car.handbrakeInput);

        // Frames last a sixtieth of a second, so 29 of them plus the step below make half a
        // second.
        world.Frames(29);
        float before = car.Body.velocity.Z;
        world.Step(); // half a second in: the velocity is halved in this frame
        Assert.Equal(0.5f, car.Body.velocity.Z / before, 2);

        // This brings the total to 58 frames, just short of a second, so the callback must not
        // have come yet.
        world.Frames(28);
        Assert.Null(stopped);
        Assert.True(world.RunUntil(() => stopped is not null, maxSeconds: 0.1f));
        Assert.Same(car.Car, stopped);
        Assert.InRange(Time.Now - start, 0.99f, 1.05f);
        Assert.Equal(0f, car.Body.velocity.Length(), 3);
        Assert.Equal(0.8f, car.Car.handbrakeInput); // left on
    }

    [Fact]
    public void HalfSecondStopHalvesTheVelocityOnItsFirstFrame()
    {
        var (world, car) = Moving();
        using var _ = world;
        CarBehaviour.StopCar(car.Car, 0.5f, null);
        // With half a second left the share is already 0.5, so 20 drops to 10 within the call,
        // before the world steps.
        Assert.Equal(10f, car.Body.velocity.Z, 3);
    }

    [Fact]
    public void TwoSecondStopLeavesTheVelocityAloneForTheFirstSecond()
    {
        var (world, car) = Moving();
        using var _ = world;
        bool called = false;
        CarBehaviour.StopCar(car.Car, CarBehaviour.DEFAULT_CAR_STOP_TIME, _ => called = true);
        // After 59 frames more than a second is still left, so the speed holds; 1.1 s more passes
        // the two-second mark.
        world.Frames(59);
        Assert.Equal(20f, car.Body.velocity.Z, 2);
        world.Run(1.1f);
        Assert.True(called);
        Assert.Equal(0f, car.Body.velocity.Length(), 3);
    }

    [Fact]
    public void StoppingAtOnceZeroesTheMotionAndCallsBack()
    {
        var (world, car) = Moving();
        using var _ = world;
        car.Body.angularVelocity = new Vector3(0f, 1f, 0f);
        VDX_CarControllerV3? stopped = null;

        // This overload takes no time, and no frame runs before the checks, so the callback and
        // the zeroed spin come from the call itself.
        CarBehaviour.StopCar(car.Car, c => stopped = c);

        Assert.Same(car.Car, stopped);
        Assert.Equal(Vector3.Zero, car.Body.velocity);
        Assert.Equal(Vector3.Zero, car.Body.angularVelocity);
        Assert.Equal(0f, car.Car.gasInput);
    }

    [Fact]
    public void ACarWithoutARigidBodyIsDoneAtOnce()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = world.Add<VDX_CarControllerV3>("Shell");
        bool called = false;
        // With no body there is no velocity to reduce, so the two seconds asked for are skipped.
        CarBehaviour.StopCar(car, 2f, _ => called = true);
        Assert.True(called);
    }

    [Fact]
    public void AnInactiveCarIsStoppedAtOnceSoTheCallerStillHearsBack()
    {
        var (world, car) = Moving();
        using var _ = world;
        // The car is switched off while its body still moves at 20, so the stop must clear that
        // speed immediately, whatever time was asked for.
        car.Root.SetActive(false);
        bool called = false;
        CarBehaviour.StopCar(car.Car, 2f, _ => called = true);
        Assert.True(called);
        Assert.Equal(Vector3.Zero, car.Body.velocity);
    }
}
