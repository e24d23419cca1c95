using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Base of the behaviours that hear their object's trigger contacts through <see cref="TriggerEnter"/>,
/// <see cref="TriggerStay"/> and <see cref="TriggerExit"/>, balanced: a collider that entered leaves
/// exactly once, also when the behaviour itself is switched off, and stays come only in between.
/// </summary>
public abstract class BalancedTrigger : Behaviour
{
    private protected readonly TriggerContactSet inside = new();

    /// <summary>A collider entered.</summary>
    protected abstract void TriggerEnter(Collider other);

    /// <summary>A collider left.</summary>
    protected abstract void TriggerExit(Collider other);

    /// <summary>Once per physics step for each collider inside.</summary>
    protected abstract void TriggerStay(Collider other);

    /// <summary>
    /// Everything inside leaves a behaviour that is switched off, deactivated or destroyed: the
    /// physics engine no longer talks to it, so it would miss those exits. What is still inside when
    /// it comes back enters again. A derived behaviour that overrides this calls the base.
    /// </summary>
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
