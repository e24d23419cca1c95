/*
 * Intercepts each tuning choice, passes it down the chain through the base setter and then brings
 * the screen up to date. Continuous values such as colours and slider positions refresh only the
 * apply button. Choices made from tiles also rerun the category's refresh action, and performance
 * tiers go through Tier, which first reverts the car. The base call has to precede the refresh,
 * because the panels are redrawn from the car's state.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

// The tuning chain's setters: each choice passes down, then the screen refreshes.
public partial class CarServiceUI
{
    /// <summary>
    /// The apply button is updated even when the category is null; only the panel refresh is
    /// skipped.
    /// </summary>
    private void Refresh(CarServiceCategory? category)
    {
        UpdateServiceButton(true);
        if (category is not null)
        {
            UpdateCategoryUI(category);
        }
    }

    /// <summary>
    /// The picker already displays the chosen colour, so the panel is not rebuilt. The same holds
    /// for the other colours, the sliders and the number field below.
    /// </summary>
    public override void SetChasisColor(Color color) { base.SetChasisColor(color); UpdateServiceButton(true); }

    public override void SetWheelColor(Color wheelColor) { base.SetWheelColor(wheelColor); UpdateServiceButton(true); }

    public override void SetGlassColor(Color color) { base.SetGlassColor(color); UpdateServiceButton(true); }

    public override void SetSubwooferColor(Color color) { base.SetSubwooferColor(color); UpdateServiceButton(true); }

    public override void SetFrontClirrens(float clirrens) { base.SetFrontClirrens(clirrens); UpdateServiceButton(true); }

    public override void SetRearClirrens(float clirrens) { base.SetRearClirrens(clirrens); UpdateServiceButton(true); }

    public override void SetFrontCamber(float camber) { base.SetFrontCamber(camber); UpdateServiceButton(true); }

    public override void SetRearCamber(float camber) { base.SetRearCamber(camber); UpdateServiceButton(true); }

    public override void SetCarNumber(string number) { base.SetCarNumber(number); UpdateServiceButton(true); }

    /// <summary>
    /// The index names the wheel whose disc size changes; it comes from the slider's listener, not
    /// from the current selection.
    /// </summary>
    public override void SetWheelDiscSize(int index, float discSize) { base.SetWheelDiscSize(index, discSize); UpdateServiceButton(true); }

    /// <summary>
    /// Tile choices redraw their panel so that the highlight moves to the new option.
    /// </summary>
    public override void SetChasisMaterial(int material) { base.SetChasisMaterial(material); Refresh(Categories?.chasisMaterial); }

    /// <summary>
    /// The panel refresh matters beyond the highlight here: the disc size slider must be bound to
    /// the newly chosen wheel.
    /// </summary>
    public override void SetWheel(int wheel) { base.SetWheel(wheel); Refresh(Categories?.wheels); }

    public override void SetDoors(int doors) { base.SetDoors(doors); Refresh(Categories?.door); }

    public override void SetSpoiler(int spoiler) { base.SetSpoiler(spoiler); Refresh(Categories?.spoilers); }

    public override void SetPoliceFlasher(int flasher) { base.SetPoliceFlasher(flasher); Refresh(Categories?.policeFlasher); }

    public override void SetMainStroboscope(int stroboscope) { base.SetMainStroboscope(stroboscope); Refresh(Categories?.mainStroboscope); }

    public override void SetSecondaryStroboscope(int stroboscope) { base.SetSecondaryStroboscope(stroboscope); Refresh(Categories?.secondaryStroboscope); }

    public override void SetRearStroboscope(int stroboscope) { base.SetRearStroboscope(stroboscope); Refresh(Categories?.rearStroboscope); }

    public override void SetSubwoofer(int subwoofer) { base.SetSubwoofer(subwoofer); Refresh(Categories?.subwoofer); }

    // Only one tier change is previewed at a time: the car goes back to its saved state first.
    private void Tier(Action pass, CarServiceCategory? category)
    {
        // Has to come before pass, or it would undo the new choice. Trying a piston tier and then
        // a clutch tier leaves only the clutch tier previewed.
        service?.RevertCar();
        pass();
        Refresh(category);
        // Comes last so that the stats are told of the change once the new tier has been passed
        // on.
        statsUI?.OnStatsChanged();
    }

    /// <summary>
    /// The base call is wrapped in a lambda so that it runs inside Tier, after the revert. Calling
    /// it directly here would put it before the revert. The other tier setters rely on the same
    /// order.
    /// </summary>
    public override void SetPistonsTear(int pistons) => Tier(() => base.SetPistonsTear(pistons), Categories?.pistons);

    public override void SetCylindersTear(int cylineders) => Tier(() => base.SetCylindersTear(cylineders), Categories?.cylinders);

    public override void SetClutchTear(int clutch) => Tier(() => base.SetClutchTear(clutch), Categories?.clutch);

    public override void SetGearBoxTear(int gearBox) => Tier(() => base.SetGearBoxTear(gearBox), Categories?.gearBox);

    public override void SetExhaustTear(int exhaust) => Tier(() => base.SetExhaustTear(exhaust), Categories?.exhaust);

    public override void SetFuelSystemTear(int fuelSystem) => Tier(() => base.SetFuelSystemTear(fuelSystem), Categories?.fuelSystem);

    public override void SetAirSystemTear(int airSystem) => Tier(() => base.SetAirSystemTear(airSystem), Categories?.airSystem);

    public override void SetTurboTear(int turbo) => Tier(() => base.SetTurboTear(turbo), Categories?.turbo);

    public override void SetBrakesTear(int brakes) => Tier(() => base.SetBrakesTear(brakes), Categories?.brakes);

    public override void SetWeightReduction(int weightReduction) => Tier(() => base.SetWeightReduction(weightReduction), Categories?.weightRediction);
}
