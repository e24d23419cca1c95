using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Base of the game's trigger zones. Physics contacts reach the zone as <see cref="TriggerEnter"/>,
/// <see cref="TriggerExit"/> and <see cref="TriggerStay"/>, which derived zones override (calling the
/// base first, then filtering by their own masks); the base logs when asked and tells this zone's
/// subscribers, whatever the layer. Enters and exits stay balanced: a collider that entered leaves
/// exactly once, also when the zone itself is switched off, and stays come only in between.
/// </summary>
public class ColliderTrigger : Behaviour
{
    public delegate void TriggerDelegate(Collider other);

    public event TriggerDelegate? onTriggerEnter;
    public event TriggerDelegate? onTriggerExit;
    public event TriggerDelegate? onTriggerStay;

    /// <summary>Writes a debug line for every contact.</summary>
    public bool logCollisions;

    private readonly TriggerContactSet inside = new();

    /// <summary>How many colliders the zone holds as inside.</summary>
    public int InsideCount => inside.Count;

    public bool IsInside(Collider other) => inside.Contains(other);

    /// <summary>A collider left solid in the scene data becomes a trigger.</summary>
    protected override void Awake()
    {
        var collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.isTrigger = true;
        }
    }

    /// <summary>A collider entered the zone.</summary>
    protected virtual void TriggerEnter(Collider other)
    {
        if (logCollisions)
        {
            LogContact("enter", other);
        }
        onTriggerEnter?.Invoke(other);
    }

    /// <summary>A collider left the zone.</summary>
    protected virtual void TriggerExit(Collider other)
    {
        if (logCollisions)
        {
            LogContact("exit", other);
        }
        onTriggerExit?.Invoke(other);
    }

    /// <summary>Once per physics step for each collider inside.</summary>
    protected virtual void TriggerStay(Collider other)
    {
        if (logCollisions)
        {
            LogContact("stay", other);
        }
        onTriggerStay?.Invoke(other);
    }

    /// <summary>
    /// Everything inside leaves a zone that is switched off, deactivated or destroyed: the physics
    /// engine no longer talks to it, so it would miss those exits. What is still inside when the
    /// zone comes back enters again. A derived zone that overrides this calls the base.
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

    private void LogContact(string operation, Collider other) =>
        Log.Info("[" + Name + "] " + operation + " (" + other.SceneObject.Name + ")");
}
