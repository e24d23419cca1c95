using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Forwards every contact of its object's trigger, unfiltered, to actions configured in the scene
/// data. Contacts are balanced as in <see cref="ColliderTrigger"/>: what entered leaves once, also
/// when this component is switched off.
/// </summary>
public class ColliderEventTrigger : BalancedTrigger
{
    public ActionList<Collider> onEnter = new();
    public ActionList<Collider> onStay = new();
    public ActionList<Collider> onExit = new();

    protected override void TriggerEnter(Collider other) => onEnter.Invoke(other);

    protected override void TriggerExit(Collider other) => onExit.Invoke(other);

    protected override void TriggerStay(Collider other) => onStay.Invoke(other);
}
