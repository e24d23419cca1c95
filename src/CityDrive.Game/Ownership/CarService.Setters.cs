/*
 * Turns each choice made on the screen into a preview on the car plus a selectedConfig that
 * ApplyChanges can sell. A setter passes the value on through its base method, then looks up the
 * matching option in the car's TuningConfig, and in many cases plays a sound. The engine and other
 * performance setters share these steps through Tier. Nothing is paid for or saved here: the
 * preview lasts until it is applied or reverted.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

// The tuning chain's setters: each choice is priced and passed down to the car.
public partial class CarService
{
    /// <summary>
    /// Null while there is no car, which makes the lookups that go through it yield no option.
    /// </summary>
    private TuningConfig? Config => car.Exists() ? car.config : null;

    /// <summary>
    /// Picks an option by index and clamps it into the list: with four options, index 7 gives the
    /// last one and -1 the first. A null or empty list gives null, meaning there is nothing to buy.
    /// </summary>
    private static BaseConfig? At<T>(List<T>? list, int index) where T : BaseConfig =>
        list is { Count: > 0 } ? list[Maths.Clamp(index, 0, list.Count - 1)] : null;

    public override void SetChasisMaterial(int material)
    {
        base.SetChasisMaterial(material);
        // The index is read back from the car's state, so this has to follow the base call that
        // passes the new material down. The car must be set, because its state is read even when
        // Config is null.
        selectedConfig = At(Config?.chasisMaterialConfigs, car!.currentState.chasisMaterial);
        PlayClip(paintClip, paintVolume);
    }

    public override void SetChasisColor(Color color)
    {
        base.SetChasisColor(color);
        // A colour has no option of its own: it selects the current material's option, so paint
        // and colour are bought as one.
        selectedConfig = At(Config?.chasisMaterialConfigs, car!.currentState.chasisMaterial);
        PlayClip(paintClip, paintVolume);
    }

    public override void SetWheel(int wheel)
    {
        // Previewed disc sizes are dropped before the new wheel goes on; after the base call this
        // would act on the new wheel instead.
        car?.RevertDiscSizes();
        base.SetWheel(wheel);
        selectedConfig = At(Config?.wheelConfigs, car!.currentState.wheel);
        PlayClip(defaultClip, defaultVolume);
    }

    public override void SetWheelColor(Color wheelColor)
    {
        base.SetWheelColor(wheelColor);
        selectedConfig = Config?.wheelColorConfig;
        PlayClip(paintClip, paintVolume);
    }

    public override void SetGlassColor(Color color)
    {
        base.SetGlassColor(color);
        selectedConfig = Config?.glassColorConfig;
        PlayClip(paintClip, paintVolume);
    }

    public override void SetWheelDiscSize(int index, float discSize)
    {
        base.SetWheelDiscSize(index, discSize);
        var selected = selectedConfig;
        // A pending purchase is not replaced. If a still locked wheel is being previewed, it stays
        // selected and the size goes with it when it is applied. The disc size option is selected
        // only when nothing is pending or the selected wheel is already unlocked.
        if (selected is null || (selected is WheelConfig && car!.IsConfigUnlocked(selected)))
        {
            selectedConfig = Config?.wheelDiscSizeConfig;
        }
        PlayClip(defaultClip, defaultVolume);
    }

    public override void SetFrontClirrens(float clirrens)
    {
        base.SetFrontClirrens(clirrens);
        // Front and rear height share one option, so changing both still leaves a single purchase.
        selectedConfig = Config?.clirrensConfig;
        PlayClip(suspensionClip, suspensionVolume);
    }

    public override void SetRearClirrens(float clirrens)
    {
        base.SetRearClirrens(clirrens);
        selectedConfig = Config?.clirrensConfig;
        PlayClip(suspensionClip, suspensionVolume);
    }

    public override void SetFrontCamber(float camber)
    {
        base.SetFrontCamber(camber);
        // Front and rear camber share one option as well.
        selectedConfig = Config?.camberConfig;
    }

    public override void SetRearCamber(float camber)
    {
        base.SetRearCamber(camber);
        selectedConfig = Config?.camberConfig;
    }

    public override void SetCarNumber(string number)
    {
        base.SetCarNumber(number);
        selectedConfig = Config?.carNumberConfig;
    }

    public override void SetDoors(int doors)
    {
        base.SetDoors(doors);
        selectedConfig = At(Config?.doorConfigs, car!.currentState.door);
        PlayClip(defaultClip, defaultVolume);
        // Opens the front doors listed in doorParts, so the chosen doors are shown open.
        SetPartsOpen(doorParts, true);
    }

    public override void SetSpoiler(int spoiler)
    {
        base.SetSpoiler(spoiler);
        // Here the index is the argument itself and not the car's state, as in the flasher,
        // stroboscope and subwoofer setters below; At clamps it in the same way.
        selectedConfig = At(Config?.spoilerConfigs, spoiler);
        PlayClip(defaultClip, defaultVolume);
    }

    public override void SetPoliceFlasher(int flasher)
    {
        base.SetPoliceFlasher(flasher);
        selectedConfig = At(Config?.policeFlasherConfigs, flasher);
        PlayClip(defaultClip, defaultVolume);
    }

    public override void SetMainStroboscope(int stroboscope)
    {
        base.SetMainStroboscope(stroboscope);
        selectedConfig = At(Config?.mainStroboscopeConfigs, stroboscope);
        PlayClip(defaultClip, defaultVolume);
    }

    public override void SetSecondaryStroboscope(int stroboscope)
    {
        base.SetSecondaryStroboscope(stroboscope);
        selectedConfig = At(Config?.secondaryStroboscopeConfigs, stroboscope);
        PlayClip(defaultClip, defaultVolume);
    }

    public override void SetRearStroboscope(int stroboscope)
    {
        base.SetRearStroboscope(stroboscope);
        selectedConfig = At(Config?.rearStroboscopeConfigs, stroboscope);
        PlayClip(defaultClip, defaultVolume);
    }

    public override void SetSubwoofer(int subwoofer)
    {
        base.SetSubwoofer(subwoofer);
        selectedConfig = At(Config?.subwooferConfigs, subwoofer);
        PlayClip(defaultClip, defaultVolume);
    }

    public override void SetSubwooferColor(Color color)
    {
        base.SetSubwooferColor(color);
        selectedConfig = Config?.subwooferColorConfig;
        PlayClip(paintClip, paintVolume);
    }

    /// <summary>
    /// The option is passed as a function because it reads the car's state, which is up to date
    /// only after Tier has run the base call. SetPistonsTear(2), for example, first passes 2 down
    /// and then uses the resulting pistonsTear as the index into pistonConfigs.
    /// </summary>
    public override void SetPistonsTear(int pistons) => Tier(() => base.SetPistonsTear(pistons), c => At(c.pistonConfigs, car!.currentState.pistonsTear));

    public override void SetCylindersTear(int cylineders) => Tier(() => base.SetCylindersTear(cylineders), c => At(c.cylinderConfigs, car!.currentState.cylindersTear));

    public override void SetClutchTear(int clutch) => Tier(() => base.SetClutchTear(clutch), c => At(c.clutchConfigs, car!.currentState.clutchTear));

    public override void SetGearBoxTear(int gearBox) => Tier(() => base.SetGearBoxTear(gearBox), c => At(c.gearBoxConfigs, car!.currentState.gearBoxTear));

    public override void SetExhaustTear(int exhaust) => Tier(() => base.SetExhaustTear(exhaust), c => At(c.exhaustConfigs, car!.currentState.exhaustTear));

    public override void SetFuelSystemTear(int fuelSystem) => Tier(() => base.SetFuelSystemTear(fuelSystem), c => At(c.fuelSystemConfigs, car!.currentState.fuelSystemTear));

    public override void SetAirSystemTear(int airSystem) => Tier(() => base.SetAirSystemTear(airSystem), c => At(c.airSystemConfigs, car!.currentState.airSystemTear));

    public override void SetTurboTear(int turbo) => Tier(() => base.SetTurboTear(turbo), c => At(c.turboConfigs, car!.currentState.turboTear));

    public override void SetBrakesTear(int brakes) => Tier(() => base.SetBrakesTear(brakes), c => At(c.brakeConfigs, car!.currentState.brakesTear));

    public override void SetWeightReduction(int weightReduction) => Tier(() => base.SetWeightReduction(weightReduction), c => At(c.weightReductionConfigs, car!.currentState.weightReduction));

    /// <summary>
    /// Common path of the performance setters: pass the value down, select the option, then
    /// recalculate the controller. The order matters, since both later steps work from the state
    /// that the first one changes. Without a config the selection is cleared, so an older option
    /// cannot be bought by mistake.
    /// </summary>
    private void Tier(Action pass, Func<TuningConfig, BaseConfig?> option)
    {
        pass();
        var config = Config;
        selectedConfig = config is null ? null : option(config);
        car?.RecalculateControllerValues();
        PlayClip(perfornamseClip, performanceVolume);
    }
}
