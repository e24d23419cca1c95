/*
 * Turns the chosen performance tiers into the figures the car drives with.
 * RecalculateControllerValues copies the stock values, lets Tier pick the option of each category
 * that is switched on and Add sum it up, then writes the result to the controller and its rigid
 * body. The tier setters only change currentState, so this has to run after them before the car
 * drives differently.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

// Driving values: the controller's figures recomputed from the stock values and the fitted
// performance tiers.
public partial class TuningController
{
    /// <summary>Stock driving values plus those of the current tier of every offered performance category.</summary>
    public void RecalculateControllerValues()
    {
        if (!carController.Exists() || config is null)
        {
            return;
        }
        var c = config;
        // Starting from a copy keeps the stock values intact and repeated calls from piling up:
        // stock torque 300 plus 40 gives 340 every time.
        var v = new ControllerVariables(defaultControllerVariables);
        if (c.pistons) Add(v, Tier(c.pistonConfigs, currentState.pistonsTear));
        if (c.cylinders) Add(v, Tier(c.cylinderConfigs, currentState.cylindersTear));
        if (c.clutch) Add(v, Tier(c.clutchConfigs, currentState.clutchTear));
        if (c.exhaust) Add(v, Tier(c.exhaustConfigs, currentState.exhaustTear));
        if (c.fuelSystem) Add(v, Tier(c.fuelSystemConfigs, currentState.fuelSystemTear));
        if (c.airSystem) Add(v, Tier(c.airSystemConfigs, currentState.airSystemTear));
        var turbo = c.turbo ? Tier(c.turboConfigs, currentState.turboTear) : null;
        Add(v, turbo);
        if (c.brakes) Add(v, Tier(c.brakeConfigs, currentState.brakesTear));
        var gearBox = c.gearbox ? Tier(c.gearBoxConfigs, currentState.gearBoxTear) : null;
        Add(v, gearBox);
        var weight = c.weightReduction ? Tier(c.weightReductionConfigs, currentState.weightReduction) : null;
        Add(v, weight);

        var car = carController;
        car.maxspeed = v.maxSpeed;
        car.engineTorque = v.engineTorque;
        car.engineInertia = v.engineInertia;
        car.maxHighSoundPitch = v.maxEngineSoundPitch;
        car.brakeTorque = v.brakeTorque;
        car.useExhaustFlame = v.useExhaustFlame;
        // These gear values replace the controller's instead of adding to them. With the category
        // off or empty, the controller keeps what it has.
        if (gearBox is not null)
        {
            car.gearShiftingDelay = gearBox.gearShiftingDelay;
            car.gearShiftingThreshold = gearBox.gearShiftingTreshold;
            car.totalGears = gearBox.totalGears;
        }
        if (turbo is not null)
        {
            car.useTurbo = turbo.useTurbo;
        }
        var body = car.rigid.Exists() ? car.rigid : car.GetComponent<Rigidbody>();
        if (weight is not null && body.Exists())
        {
            // Taken from the stock mass, not the present one, so the reduction is not applied
            // twice. MinMass is the floor: 1200 less 150 gives 1050 unless MinMass is higher.
            body.mass = MathF.Max(defaultControllerVariables.mass - weight.weightReduction, MinMass);
        }
        // Called last, once the new torque, gears and sound pitch are on the controller.
        car.TorqueCurve();
        car.SoundsInitialize();
    }

    private static T? Tier<T>(List<T> options, int tier) where T : class =>
        options.Count > 0 ? options[Maths.Clamp(tier, 0, options.Count - 1)] : null;

    private static void Add(ControllerVariables v, PerformanceConfig? option)
    {
        if (option is null)
        {
            return;
        }
        v.maxSpeed += option.maxSpeed;
        v.engineTorque += option.engineTorque;
        v.engineInertia += option.engineInertia;
        v.maxEngineSoundPitch += option.maxSoundPitch;
        v.brakeTorque += option.brakeTorque;
        // One fitted option with a flame is enough; another without it cannot switch it off.
        v.useExhaustFlame |= option.useExhaustFlame;
    }
}
