using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Base of the game's trigger zones. Physics contacts reach the zone as <see cref="TriggerEnter"/>,
/// <see cref="TriggerExit"/> and <see cref="TriggerStay"/>, which derived zones override (calling the
/// base first, then filtering by their own masks); the base logs when asked and tells this zone's
/// subscribers, whatever the layer. Enters and exits stay balanced: a collider that entered leaves
/// exactly once, also when the zone itself is switched off, and stays come only in between.
/// </summary>
public class ColliderTrigger : BalancedTrigger
{
    public delegate void TriggerDelegate(Collider other);

    public event TriggerDelegate? onTriggerEnter;
    public event TriggerDelegate? onTriggerExit;
    public event TriggerDelegate? onTriggerStay;

    /// <summary>Writes a debug line for every contact.</summary>
    public bool logCollisions;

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
    protected override void TriggerEnter(Collider other)
    {
        if (logCollisions)
        {
            LogContact("enter", other);
        }
        onTriggerEnter?.Invoke(other);
    }

    /// <summary>A collider left the zone.</summary>
    protected override void TriggerExit(Collider other)
    {
        if (logCollisions)
        {
            LogContact("exit", other);
        }
        onTriggerExit?.Invoke(other);
    }

    /// <summary>Once per physics step for each collider inside.</summary>
    protected override void TriggerStay(Collider other)
    {
        if (logCollisions)
        {
            LogContact("stay", other);
        }
        onTriggerStay?.Invoke(other);
    }

    private void LogContact(string operation, Collider other) =>
        Log.Info("[" + Name + "] " + operation + " (" + other.SceneObject.Name + ")");
}
