/*
 * Gives every tuning setter a default that hands its arguments unchanged to the same setter on
 * PassBehaviour. A subclass overrides just the settings it acts on, and the rest travel past it
 * untouched. The calls are synchronous, so a change has reached the end of the chain before the
 * first setter returns. Links must not form a loop, because the defaults would then call each
 * other until the stack overflows.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>
/// One link of the chain that carries tuning changes from the service screen through the car
/// service to the car's tuning controller. Each change goes on to the next link when there is one.
/// </summary>
public abstract class TuningBehaviour : Behaviour
{
    /// <summary>The next link, or none.</summary>
    public TuningBehaviour? PassBehaviour;

    /// <summary>
    /// An override has to call the base method, or pass the value on itself, for later links to see
    /// the change; without that the chain ends there for this setting. With links A, B and C, an
    /// override in B that skips the base call leaves C with its old material.
    /// </summary>
    public virtual void SetChasisMaterial(int material) => PassBehaviour?.SetChasisMaterial(material);

    public virtual void SetChasisColor(Color color) => PassBehaviour?.SetChasisColor(color);

    public virtual void SetWheel(int wheel) => PassBehaviour?.SetWheel(wheel);

    public virtual void SetWheelColor(Color wheelColor) => PassBehaviour?.SetWheelColor(wheelColor);

    public virtual void SetGlassColor(Color color) => PassBehaviour?.SetGlassColor(color);

    /// <summary>
    /// The index and size travel together and are not range-checked here, so the link that applies
    /// them must handle an index it has no entry for.
    /// </summary>
    public virtual void SetWheelDiscSize(int index, float discSize) => PassBehaviour?.SetWheelDiscSize(index, discSize);

    public virtual void SetFrontClirrens(float clirrens) => PassBehaviour?.SetFrontClirrens(clirrens);

    public virtual void SetRearClirrens(float clirrens) => PassBehaviour?.SetRearClirrens(clirrens);

    public virtual void SetFrontCamber(float camber) => PassBehaviour?.SetFrontCamber(camber);

    public virtual void SetRearCamber(float camber) => PassBehaviour?.SetRearCamber(camber);

    /// <summary>
    /// The text is forwarded as given, including null or empty; nothing is trimmed or validated on
    /// the way.
    /// </summary>
    public virtual void SetCarNumber(string number) => PassBehaviour?.SetCarNumber(number);

    public virtual void SetDoors(int doors) => PassBehaviour?.SetDoors(doors);

    public virtual void SetSpoiler(int spoiler) => PassBehaviour?.SetSpoiler(spoiler);

    public virtual void SetPoliceFlasher(int flasher) => PassBehaviour?.SetPoliceFlasher(flasher);

    public virtual void SetMainStroboscope(int stroboscope) => PassBehaviour?.SetMainStroboscope(stroboscope);

    public virtual void SetSecondaryStroboscope(int stroboscope) => PassBehaviour?.SetSecondaryStroboscope(stroboscope);

    public virtual void SetRearStroboscope(int stroboscope) => PassBehaviour?.SetRearStroboscope(stroboscope);

    public virtual void SetSubwoofer(int subwoofer) => PassBehaviour?.SetSubwoofer(subwoofer);

    public virtual void SetSubwooferColor(Color color) => PassBehaviour?.SetSubwooferColor(color);

    /// <summary>
    /// This and the setters below carry a plain number per part, each forwarded separately, so
    /// changing several parts takes one call for each of them.
    /// </summary>
    public virtual void SetPistonsTear(int pistons) => PassBehaviour?.SetPistonsTear(pistons);

    public virtual void SetCylindersTear(int cylineders) => PassBehaviour?.SetCylindersTear(cylineders);

    public virtual void SetClutchTear(int clutch) => PassBehaviour?.SetClutchTear(clutch);

    public virtual void SetGearBoxTear(int gearBox) => PassBehaviour?.SetGearBoxTear(gearBox);

    public virtual void SetExhaustTear(int exhaust) => PassBehaviour?.SetExhaustTear(exhaust);

    public virtual void SetFuelSystemTear(int fuelSystem) => PassBehaviour?.SetFuelSystemTear(fuelSystem);

    public virtual void SetAirSystemTear(int airSystem) => PassBehaviour?.SetAirSystemTear(airSystem);

    public virtual void SetTurboTear(int turbo) => PassBehaviour?.SetTurboTear(turbo);

    public virtual void SetBrakesTear(int brakes) => PassBehaviour?.SetBrakesTear(brakes);

    /// <summary>
    /// A new setting needs the same forwarding default, otherwise links that do not override it
    /// would swallow the change.
    /// </summary>
    public virtual void SetWeightReduction(int weightReduction) => PassBehaviour?.SetWeightReduction(weightReduction);
}
