/*
 * Checks the driving aids of VDX_CarControllerV3 (ABS, traction control, counter-steering, ESP
 * flags, steering helper and behaviour presets) on a simulated car. Car builds a world with ground
 * and a rig. A driving test then calls Driven, brings the car to speed with Launch or gas, steps
 * the world so the wheels have fresh ground contacts, and reads the torque or angle that reached
 * the wheel collider. Where two settings are compared, either one wheel is asked twice within the
 * same physics state, or the whole drive is repeated in a fresh world.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class DrivingAidTests
{
    /// <summary>
    /// The ground is laid before the car is built, so the wheels have something to touch from the
    /// first step. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (TestWorld World, CarRig Rig) Car(Action<VDX_CarControllerV3>? configure = null)
    {
        var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        return (world, new CarRig(world, Vector3.Zero, configure));
    }

    [Fact]
    public void AbsReleasesALockedWheelButNotUnderTheHandbrake()
    {
        var (world, rig) = Car();
        // A deconstructed variable cannot carry using itself, so this second name ties the world's
        // disposal to the end of the test.
        using var _ = world;
        rig.Driven();
        rig.Launch(world, 25f);
        var wheel = rig.FrontLeft;
        bool released = false;
        // Stops at the first step that shows a release. The brake torque may come back on a later
        // step, so looking only after the full 60 steps could miss it.
        for (int i = 0; i < 60 && !released; i++)
        {
            rig.Car.brakeInput = 1f;
            world.Step();
            // Both halves must hold in the same step: slip at or past the threshold, and a brake
            // torque of exactly zero although the pedal is fully down.
            released = MathF.Abs(wheel.GroundHit.ForwardSlip) >= rig.Car.ABSThreshold && wheel.wheelCollider!.brakeTorque == 0f;
        }
        Assert.True(released);
        Assert.True(rig.Car.ABSAct || rig.Wheels.Any(w => w.wheelCollider!.brakeTorque == 0f));

        // The handbrake locks the rear wheels on purpose: no release then.
        rig.Car.handbrakeInput = 1f;
        world.Step();
        // brakeInput is still 1 from the loop, so the front wheel shows the plain pedal torque
        // while the rear one carries 1.5 times as much under the handbrake.
        Assert.Equal(rig.Car.brakeTorque * 1.5f, rig.RearLeft.wheelCollider!.brakeTorque);
        Assert.Equal(rig.Car.brakeTorque, rig.FrontLeft.wheelCollider!.brakeTorque);
    }

    [Fact]
    public void WithoutAbsTheSameStopLocksTheWheels()
    {
        var (world, rig) = Car(c => c.ABS = false);
        using var _ = world;
        rig.Driven();
        rig.Launch(world, 25f);
        rig.Hold(world, 0.5f, brake: 1f);
        // Braking slip is negative, since the wheel turns slower than the road passes. A spinning
        // driven wheel gives positive slip.
        Assert.True(rig.FrontLeft.GroundHit.ForwardSlip < -0.9f); // locked: the tyre slides
        Assert.False(rig.Car.ABSAct);
    }

    [Fact]
    public void TractionControlCutsTheTorqueOfASpinningWheel()
    {
        var (world, rig) = Car(c => c.useClutchMarginAtFirstGear = false);
        using var _ = world;
        rig.Driven();
        world.Run(0.5f);
        var wheel = rig.RearLeft;
        // Full gas from a standstill in first gear spins the rear wheels.
        rig.Car.gasInput = 1f;
        // The wait ends after two seconds at the latest, so the assert that follows tells real
        // wheelspin from a timeout.
        world.RunUntil(() => wheel.GroundHit.ForwardSlip >= 1f, 2f);
        Assert.True(wheel.GroundHit.ForwardSlip >= 1f);

        // The torque is applied by hand twice with no world step in between. Slip and engine
        // torque therefore stay the same, and TCS is the only difference between the two readings.
        wheel.ApplyMotorTorque(rig.Car.engineTorque);
        float withTcs = wheel.wheelCollider!.motorTorque;
        rig.Car.TCS = false;
        wheel.ApplyMotorTorque(rig.Car.engineTorque);
        float without = wheel.wheelCollider.motorTorque;

        Assert.True(without > 0f);
        // TCSStrength is the share taken away: a strength of 0.25 would leave 75 of 100. The last
        // argument is a float and so a tolerance of 2 torque units, not a number of decimals.
        Assert.Equal(without * (1f - rig.Car.TCSStrength), withTcs, 2f);
    }

    [Fact]
    public void TractionControlLeavesAWheelThatGripsAlone()
    {
        var (world, rig) = Car();
        using var _ = world;
        rig.Driven();
        rig.Launch(world, 15f);
        rig.Car.gasInput = 0.3f;
        world.Run(0.5f);
        var wheel = rig.RearLeft;
        // Precondition for the comparison below: forward and sideways slip both have to be under
        // the threshold, or traction control would have a reason to step in.
        Assert.True(MathF.Abs(wheel.GroundHit.ForwardSlip) < rig.Car.TCSThreshold);
        Assert.True(MathF.Abs(wheel.GroundHit.SidewaysSlip) < rig.Car.TCSThreshold);

        wheel.ApplyMotorTorque(rig.Car.engineTorque);
        float withTcs = wheel.wheelCollider!.motorTorque;
        rig.Car.TCS = false;
        wheel.ApplyMotorTorque(rig.Car.engineTorque);
        Assert.Equal(wheel.wheelCollider.motorTorque, withTcs, 3);
    }

    [Fact]
    public void ASlidingCarCounterSteersAboveFirstGearAndEspFlagsTheSlide()
    {
        // The steering helper turns the velocity back toward the wheels, which would eat up the
        // slide this test needs.
        var (world, rig) = Car(c => c.steeringHelper = false);
        using var _ = world;
        rig.Driven();
        rig.Launch(world, 20f);
        // Kick the car sideways: the tyres now slip sideways.
        rig.Body.velocity += rig.Root.Transform.Right * 4f;
        world.Step(0.02f);
        world.Step(0.02f); // the wheels read the contact of the step before
        var front = rig.FrontLeft;
        float slip = front.GroundHit.SidewaysSlip;
        Assert.True(MathF.Abs(slip) > 0.1f);
        Assert.True(rig.Car.ESPAct);
        Assert.True(rig.Car.overSteering || rig.Car.underSteering);

        // Gears count from 0, so 0 is first gear and the 2 used below is third. The test sets no
        // steer input, so the angle read after ApplySteering is the counter-steer alone.
        rig.Car.currentGear = 0;
        front.ApplySteering();
        Assert.Equal(0f, front.wheelCollider!.steerAngle); // first gear: no counter-steer

        rig.Car.currentGear = 2;
        front.ApplySteering();
        float counter = front.wheelCollider.steerAngle;
        Assert.Equal(MathF.Sign(slip), MathF.Sign(counter)); // steers into the slide
        Assert.True(MathF.Abs(counter) <= rig.Car.steerAngle);
    }

    [Fact]
    public void TheSteeringHelperTurnsTheVelocityTowardTheWheelsButNotInTheAir()
    {
        // Returns a sum of angles over 90 steps of 1/60 s, not a heading. The sum only has meaning
        // next to that of another run of the same length, so both runs use the same launch, gas
        // and steering and differ only in the helper flag.
        float Heading(TestWorld world, bool helper)
        {
            CarRig.Ground(world);
            var rig = new CarRig(world, Vector3.Zero, c =>
            {
                c.steeringHelper = helper;
                c.steerHelperLinearVelStrength = 1f;
                c.steerHelperAngularVelStrength = 1f;
                c.ESP = false;
            });
            rig.Driven();
            rig.Launch(world, 15f);
            float slide = 0f;
            for (int i = 0; i < 90; i++)
            {
                rig.Hold(world, 1f / 60f, gas: 0.2f, steer: 0.5f);
                // The vertical part is dropped so that suspension bounce does not count as
                // sliding.
                var flat = new Vector3(rig.Body.velocity.X, 0f, rig.Body.velocity.Z);
                slide += Maths.Angle(flat, rig.Root.Transform.Forward);
            }
            // How far the velocity trails the heading, summed over the turn.
            return slide;
        }
        float without, with;
        using (var world = new TestWorld(useGameContent: true))
        {
            without = Heading(world, false);
        }
        using (var world = new TestWorld(useGameContent: true))
        {
            with = Heading(world, true);
        }
        // The helper has to cut the summed angle by more than a tenth: with 1000 without it, the
        // run with it must stay below 900.
        Assert.True(with < without * 0.9f, "with " + with + ", without " + without);

        using var air = new TestWorld(useGameContent: true);
        // This world gets no ground and the car starts 50 m up, so no wheel can have contact.
        var flying = new CarRig(air, new Vector3(0f, 50f, 0f), c => c.steeringHelper = true);
        flying.Driven();
        air.Step(0.02f);
        air.Step(0.02f);
        Assert.NotNull(flying.Car.steeringDirection); // markers made on the first step
        Assert.NotNull(flying.Car.velocityDirection);
        // Spin and forward speed give the helper something to work on, so a velocityAngle that
        // stays 0 comes from the missing ground contact and not from a car at rest.
        flying.Body.angularVelocity = new Vector3(0f, 1f, 0f);
        flying.Body.velocity = new Vector3(0f, 0f, 10f);
        air.Step(0.02f);
        Assert.Equal(0f, flying.Car.velocityAngle); // no help in the air
    }

    /// <summary>
    /// The first flag of a row stands for ABS and TCS together. The helper is switched on before
    /// the preset applies, so the false in the Drift row can only come from the preset.
    /// </summary>
    [Theory]
    [InlineData(BehaviorType.SemiArcade, false, true, 0.1f)]
    [InlineData(BehaviorType.Fun, false, true, 0.1f)]
    [InlineData(BehaviorType.Drift, false, false, 0.15f)]
    [InlineData(BehaviorType.Racing, true, true, 0.3f)]
    [InlineData(BehaviorType.Custom, true, true, 0.3f)]
    public void PresetsSwitchTheAids(BehaviorType preset, bool abs, bool helper, float shiftDelay)
    {
        var (world, rig) = Car(c =>
        {
            c.behaviorType = preset;
            c.steeringHelper = true;
        });
        using var _ = world;
        Assert.Equal(abs, rig.Car.ABS);
        Assert.Equal(abs, rig.Car.TCS);
        Assert.Equal(helper, rig.Car.steeringHelper);
        Assert.Equal(shiftDelay, rig.Car.gearShiftingDelay, 4);
    }

    [Fact]
    public void PresetsSetTheTyreCurvesAndADriftCarRunsOnItsRearWheels()
    {
        var (world, rig) = Car(c =>
        {
            c.behaviorType = BehaviorType.Drift;
            // Front-wheel drive is asked for on purpose: the RWD read below then proves that the
            // Drift preset overrides the configured choice, which it also logs as an error.
            c._wheelTypeChoise = VDX_CarControllerV3.WheelType.FWD;
        });
        using var _ = world;
        Assert.Equal(VDX_CarControllerV3.WheelType.RWD, rig.Car._wheelTypeChoise);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Current behavior mode is ''Drift''"));
        var curve = rig.RearLeft.wheelCollider!.sidewaysFriction;
        Assert.Equal(0.4f, curve.extremumSlip);
        Assert.Equal(0.5f, curve.asymptoteSlip);
    }
}
