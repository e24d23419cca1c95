using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Forwards every contact of its object's trigger, unfiltered, to actions configured in the scene
/// data. Contacts are balanced as in <see cref="ColliderTrigger"/>: what entered leaves once, also
/// when this component is switched off.
/// </summary>
public class ColliderEventTrigger : Behaviour
{
    public ActionList<Collider> onEnter = new();
    public ActionList<Collider> onStay = new();
    public ActionList<Collider> onExit = new();

    private readonly TriggerContactSet inside = new();

    protected virtual void TriggerEnter(Collider other) => onEnter.Invoke(other);

    protected virtual void TriggerExit(Collider other) => onExit.Invoke(other);

    protected virtual void TriggerStay(Collider other) => onStay.Invoke(other);

    protected override void OnDisable()
    {
        foreach (var other in inside.TakeAll())
        {
            TriggerExit(other);
        }
    }

    protected sealed override void OnTriggerEnter(Collider other)
    {
        if (inside.Enter(other, TriggerContactSet.CurrentStep(Runtime)))
        {
            TriggerEnter(other);
        }
    }

    protected sealed override void OnTriggerStay(Collider other)
    {
        switch (inside.Stay(other, TriggerContactSet.CurrentStep(Runtime)))
        {
            case TriggerContactSet.Contact.Enter:
                TriggerEnter(other);
                break;
            case TriggerContactSet.Contact.Stay:
                TriggerStay(other);
                break;
        }
    }

    protected sealed override void OnTriggerExit(Collider other)
    {
        if (inside.Exit(other))
        {
            TriggerExit(other);
        }
    }
}
