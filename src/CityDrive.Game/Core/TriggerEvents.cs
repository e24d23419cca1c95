using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// A trigger zone that fires parameterless actions configured in the scene data for colliders whose
/// layer is in <see cref="mask"/>. Contacts are balanced as in <see cref="ColliderTrigger"/>.
/// </summary>
public class TriggerEvents : Behaviour
{
    /// <summary>Layers whose colliders count; none by default.</summary>
    public int mask;
    public ActionList enter = new();
    public ActionList stay = new();
    public ActionList exit = new();
    public bool logCollisions;

    private readonly TriggerContactSet inside = new();

    protected virtual void TriggerEnter(Collider other)
    {
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            return;
        }
        enter.Invoke();
        if (logCollisions)
        {
            LogCollision("Enter", other);
        }
    }

    protected virtual void TriggerStay(Collider other)
    {
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            return;
        }
        stay.Invoke();
        if (logCollisions)
        {
            LogCollision("Stay", other);
        }
    }

    protected virtual void TriggerExit(Collider other)
    {
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            return;
        }
        exit.Invoke();
        if (logCollisions)
        {
            LogCollision("Exit", other);
        }
    }

    public void LogCollision(string message, Collider other)
    {
        var body = other.AttachedRigidbody;
        Log.InfoFormat("{0} : {1}\ncollision {2}\nrigidbody {3}", message, Name, other.SceneObject.Name,
            body is not null ? body.SceneObject.Name : "NONE");
    }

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
