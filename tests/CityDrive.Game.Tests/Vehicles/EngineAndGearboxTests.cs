/*
 * Exercises a car controller's engine, torque curves, gearbox, rev limiter and NOS by setting
 * pedal inputs, letting simulated time pass and reading the controller's state back. The inputs a
 * test sets (gasInput, brakeInput) are separate from the effective ones the controller derives
 * (_gasInput, _brakeInput), and several assertions turn on that difference. Most tests take a
 * world and a car from DrivenCar, call Driven() on the rig when the case needs it, and then
 * advance time with Run, Step, Frames or Hold. The test that receives the world disposes it.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class EngineAndGearboxTests
{
    /// <summary>
    /// Lays the ground before the car is created in the same world, so the wheels have something to
    /// stand on. Driven() is not called here: a test that needs it does so itself, which leaves the
    /// others free to start the engine step by step.
    /// </summary>
    private static (TestWorld World, CarRig Rig) DrivenCar(Action<VDX_CarControllerV3>? configure = null)
    {
        var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var rig = new CarRig(world, Vector3.Zero, configure);
        return (world, rig);
    }

    /// <summary>
    /// With clips of 1 second the engine must be running 0.3 seconds after the start and shut down
    /// 0.4 seconds after the kill. The start is bracketed by checks at 0.25 and 0.35 seconds; the
    /// stop is checked at 0.45. Fuel is asserted next to the state because the two must change
    /// together.
    /// </summary>
    [Fact]
    public void TheEngineStartsAndStopsAfterItsClipsWithStateAndFuelTogether()
    {
        var (world, rig) = DrivenCar();
        using var _ = world;
        VDX_Settings.Instance.engineStartClip = new AudioClip("start", 1f);
        VDX_Settings.Instance.engineStopClip = new AudioClip("stop", 1f);
        var car = rig.Car;

        car.StartEngine();
        Assert.Equal(VDX_CarControllerV3.EngineState.Starts, car.engineState);
        Assert.Equal(0f, car._gasInput);
        world.Run(0.25f);
        Assert.Equal(VDX_CarControllerV3.EngineState.Starts, car.engineState);
        world.Run(0.1f); // 0.3 x the start clip's length
        Assert.Equal(VDX_CarControllerV3.EngineState.Running, car.engineState);
        Assert.Equal(1f, car.fuelInput);

        car.StartEngine(); // running already: nothing
        Assert.Equal(VDX_CarControllerV3.EngineState.Running, car.engineState);

        car.KillEngine();
        Assert.Equal(VDX_CarControllerV3.EngineState.ShuttingDown, car.engineState);
        world.Run(0.45f); // 0.4 x the stop clip's length
        Assert.Equal(VDX_CarControllerV3.EngineState.ShutDown, car.engineState);
        Assert.Equal(0f, car.fuelInput);
        car.KillEngine();
        Assert.Equal(VDX_CarControllerV3.EngineState.ShutDown, car.engineState);

        // The toggle picks its action from the current state: from ShutDown it takes the normal
        // starting route, so the car passes through Starts instead of jumping to Running.
        car.KillOrStartEngine();
        Assert.Equal(VDX_CarControllerV3.EngineState.Starts, car.engineState);
    }

    /// <summary>
    /// With clips of 2 seconds a start would take 0.6 seconds and a stop 0.8, so disabling the car
    /// after 0.1 seconds catches either one halfway. The change must then settle on the end it was
    /// heading for, with matching fuel.
    /// </summary>
    [Theory]
    [InlineData(true, VDX_CarControllerV3.EngineState.Running, 1f)]
    [InlineData(false, VDX_CarControllerV3.EngineState.ShutDown, 0f)]
    public void ACarDisabledMidStartOrStopComesBackConsistent(bool starting, VDX_CarControllerV3.EngineState settled, float fuel)
    {
        var (world, rig) = DrivenCar();
        using var _ = world;
        VDX_Settings.Instance.engineStartClip = new AudioClip("start", 2f);
        VDX_Settings.Instance.engineStopClip = new AudioClip("stop", 2f);
        var car = rig.Car;
        if (starting)
        {
            car.StartEngine();
        }
        else
        {
            // SetEngineRunning skips the Starts phase, so KillEngine has a running engine to stop
            // straight away.
            car.SetEngineRunning(true);
            car.KillEngine();
        }
        world.Run(0.1f);

        // No time passes between disabling and the checks, so the state and fuel have to settle
        // inside the disabling itself, not in a later frame.
        car.Enabled = false;
        Assert.Equal(settled, car.engineState);
        Assert.Equal(fuel, car.fuelInput);
        car.Enabled = true;
        world.Run(2f); // the cut-short routine never comes back to flip it
        Assert.Equal(settled, car.engineState);
        Assert.Equal(fuel, car.fuelInput);
    }

    [Fact]
    public void WithTheEngineOffRevsDecayAndNoTorqueReachesTheWheels()
    {
        var (world, rig) = DrivenCar();
        using var _ = world;
        // The revs are first brought above 1000, so the later fall below 1 shows real decay and
        // not an engine that never turned.
        rig.Driven();
        rig.Hold(world, 1f, gas: 1f);
        Assert.True(rig.Car.engineRPM > 1000f);

        rig.Car.SetEngineRunning(false);
        // The pedal stays fully down while the engine is off, which shows that the effective gas
        // is held at zero whatever the driver asks for.
        rig.Hold(world, 3f, gas: 1f);

        Assert.Equal(0f, rig.Car._gasInput);
        Assert.Equal(0f, rig.RearLeft.wheelCollider!.motorTorque);
        Assert.True(rig.Car.engineRPM < 1f);
    }

    [Fact]
    public void TheDefaultCurvesCoverTheGearsAndShiftAtTheThreshold()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = world.Create("Car").AddComponent<VDX_CarControllerV3>();

        // Both tables rise in equal steps: 242 / 6 = 40.33 per gear for the range and 187 / 6 =
        // 31.17 for the shift speed, so a gear's shift speed lies below the end of its range. They
        // are compared to one decimal.
        float[] range = { 40.33f, 80.67f, 121f, 161.33f, 201.67f, 242f };
        float[] shift = { 31.17f, 62.33f, 93.5f, 124.67f, 155.83f, 187f };
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(range[i], car.maxSpeedForGear[i], 1);
            Assert.Equal(shift[i], car.targetSpeedForGear[i], 1);
        }
        // First gear pulls hardest at low speed; every gear brakes far above its range.
        Assert.Equal(2.5f, car.engineTorqueCurve[0].Evaluate(car.maxSpeedForGear[0] / 5f), 3);
        Assert.True(car.engineTorqueCurve[0].Evaluate(car.maxSpeedForGear[0]) <= 0f);
        Assert.True(car.engineTorqueCurve[3].Evaluate(100f) > car.engineTorqueCurve[3].Evaluate(10f));
        Assert.True(car.engineTorqueCurve[3].Evaluate(2f * car.maxspeed) < 0f);

        // TorqueCurve() rebuilds the three arrays from totalGears and maxspeed, so both are set
        // before the call. The last of the four gears then reaches 160 x 1.1 = 176, and
        // orgMaxSpeed takes over the new top speed.
        car.totalGears = 4;
        car.maxspeed = 160f;
        car.TorqueCurve();
        Assert.Equal(4, car.maxSpeedForGear.Length);
        Assert.Equal(4, car.targetSpeedForGear.Length);
        Assert.Equal(4, car.engineTorqueCurve.Length);
        Assert.Equal(160f * 1.1f, car.maxSpeedForGear[3], 3);
        Assert.Equal(160f, car.orgMaxSpeed);
    }

    [Fact]
    public void FullGasInFirstGearPutsTheCurvesTorqueOnTheDrivenWheelsOnly()
    {
        var (world, rig) = DrivenCar(c =>
        {
            // Both options are off so that the measured torque can be compared with the plain
            // product of engine torque, clutch engagement and gear factor.
            c.TCS = false;
            c.useClutchMarginAtFirstGear = false;
        });
        using var _ = world;
        rig.Driven();
        world.Run(0.5f); // settle on the springs
        rig.Car.gasInput = 1f;
        world.Frames(2);
        var car = rig.Car;

        float factor = car.GearTorqueFactor(rig.RearLeft.wheelRPMToSpeed);
        float expected = car.engineTorque * (1f - car.clutchInput) * factor;
        Assert.True(factor >= 2f); // near standstill: between 2 and 2.5 times the engine torque
        // The expected value is computed from the car's state after the frames have run, while the
        // wheel holds torque set during them, hence the 5 per cent tolerance.
        Assert.Equal(expected, rig.RearLeft.wheelCollider!.motorTorque, expected * 0.05f);
        Assert.Equal(0f, rig.FrontLeft.wheelCollider!.motorTorque);

        // Over the top speed the engine gives nothing.
        car.maxspeed = 30f;
        // 10 metres per second is 36 km/h, just over the lowered top speed of 30.
        rig.Body.velocity = rig.Root.Transform.Forward * 10f;
        world.Frames(2);
        Assert.Equal(0f, rig.RearLeft.wheelCollider.motorTorque);
    }

    [Fact]
    public void AGearChangeTakesItsDelayWithoutGasAndOddRequestsAreRefused()
    {
        var (world, rig) = DrivenCar(c => c.automaticGear = false);
        using var _ = world;
        var car = rig.Driven().Car;
        car.automaticGear = false;
        car.gasInput = 1f;

        // Valid requests here run from -1, which means reverse, to 4. Anything outside is dropped
        // without starting a change, so changingGear stays false.
        car.ChangeGear(5); // beyond the five gears (0..4)
        car.ChangeGear(-2);
        Assert.False(car.changingGear);

        // The request for third is ignored because a change is already under way, which is why the
        // car ends in gear 2. The old gear stays current until the delay is over: still 0 after
        // 0.25 seconds, 2 after 0.35. The gas is cut meanwhile and comes back without being
        // pressed again.
        car.ChangeGear(2);
        car.ChangeGear(3); // one change at a time
        Assert.True(car.changingGear);
        Assert.Equal(0f, car._gasInput);
        world.Run(0.25f);
        Assert.Equal(0, car.currentGear);
        world.Run(0.1f);
        Assert.False(car.changingGear);
        Assert.Equal(2, car.currentGear);
        Assert.Equal(1f, car._gasInput);

        // Reverse is no gear index of its own: currentGear goes to 0 and direction to -1.
        car.ChangeGear(-1);
        world.Run(0.35f);
        Assert.Equal(0, car.currentGear);
        Assert.Equal(-1, car.direction);
    }

    [Fact]
    public void TheAutomaticGearboxShiftsUpWithSpeedAndDownWhenSlowing()
    {
        var (world, rig) = DrivenCar();
        using var _ = world;
        var car = rig.Driven().Car;
        // Gears are collected at every step because the gearbox may pass through one only briefly;
        // looking at the end alone would miss it.
        var gears = new HashSet<int>();
        for (int i = 0; i < 60 * 12; i++)
        {
            car.gasInput = 1f;
            world.Step();
            gears.Add(car.currentGear);
        }
        Assert.Contains(3, gears);
        Assert.True(car.speed > 100f);

        rig.Hold(world, 4f, brake: 0.5f);
        Assert.True(car.currentGear <= 1);
    }

    [Fact]
    public void ReversingTheBrakePedalDrivesBackAndTheGasBrakes()
    {
        var (world, rig) = DrivenCar();
        using var _ = world;
        var car = rig.Driven().Car;

        rig.Hold(world, 3f, brake: 1f);
        Assert.Equal(-1, car.direction);
        Assert.True(rig.ForwardSpeed < -1f);

        float backwards = rig.ForwardSpeed;
        car.gasInput = 0.5f;
        car.brakeInput = 0.95f; // still holding reverse, now also on the gas
        // In reverse the pedals swap roles: the brake pedal's 0.95 becomes the effective gas and
        // the gas pedal's 0.5 the effective brake.
        Assert.Equal(0.95f, car._gasInput);
        Assert.Equal(0.5f, car._brakeInput);
        rig.Hold(world, 1f, gas: 1f, brake: 0.95f);
        // Speeds are negative when rolling backwards, so a greater value means the car has slowed.
        Assert.True(rig.ForwardSpeed > backwards);

        // Off the brake, the gas brakes the car to a near stop and then it goes forward again.
        rig.Hold(world, 3f, gas: 1f);
        Assert.Equal(1, car.direction);
        Assert.True(rig.ForwardSpeed > 1f);
    }

    [Fact]
    public void TheRevLimiterCutsTheGasUntilRevsFallBelowTheLimit()
    {
        var (world, rig) = DrivenCar();
        using var _ = world;
        var car = rig.Driven().Car;

        // The smoothed and the raw revs are both pushed 10 per cent over the limit, so that
        // neither pulls the other back below it before the limiter looks.
        car.engineRPM = car.maxEngineRPM * 1.1f;
        car.rawEngineRPM = car.engineRPM;
        car.gasInput = 1f;
        world.Step(0.02f);
        Assert.True(car.cutGas);
        Assert.Equal(0f, car._gasInput);

        world.RunUntil(() => car.engineRPM < car.maxEngineRPM * 0.99f, 5f);
        world.Step(0.02f);
        Assert.False(car.cutGas);
    }

    /// <summary>
    /// The first row meets all three conditions; each later row breaks just one of them: boost at
    /// 1.5, gas at 0.7 or only 4 left in the tank. Firing is read from two signs that must agree,
    /// the falling NoS level and the playing sound.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 50f, true)]
    [InlineData(1.5f, 1f, 50f, false)]
    [InlineData(2.5f, 0.7f, 50f, false)]
    [InlineData(2.5f, 1f, 4f, false)]
    public void NosFiresOnlyWithBoostFullGasAndFuelInTheTank(float boost, float gas, float tank, bool fires)
    {
        var (world, rig) = DrivenCar(c => c.useNOS = true);
        using var _ = world;
        var car = rig.Driven().Car;
        car.NoS = tank;
        car.boostInput = boost;
        car.gasInput = gas;
        world.Step(0.02f);
        world.Step(0.02f);

        Assert.Equal(fires, car.NoS < tank);
        Assert.Equal(fires, car.NOSSound!.isPlaying);
    }

    [Fact]
    public void NosRefillsOnlyThreeSecondsAfterLastUse()
    {
        var (world, rig) = DrivenCar(c => c.useNOS = true);
        using var _ = world;
        var car = rig.Driven().Car;
        car.boostInput = 2.5f;
        car.gasInput = 1f;
        world.Run(0.5f);
        float used = car.NoS;
        Assert.True(used < 100f);

        // Lowering the boost ends the use while the gas stays down. After 2.5 seconds the level
        // must be unchanged; after 3.5 the three-second wait is over and it has to have risen.
        car.boostInput = 1f;
        world.Run(2.5f);
        Assert.Equal(used, car.NoS, 3);
        world.Run(1f);
        Assert.True(car.NoS > used);
    }
}
