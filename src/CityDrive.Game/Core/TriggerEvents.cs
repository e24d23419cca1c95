using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// A trigger zone that fires parameterless actions configured in the scene data for colliders whose
/// layer is in <see cref="mask"/>. Contacts are balanced as in <see cref="ColliderTrigger"/>.
/// </summary>
public class TriggerEvents : BalancedTrigger
{
    /// <summary>Layers whose colliders count; none by default.</summary>
    public int mask;
    public ActionList enter = new();
    public ActionList stay = new();
    public ActionList exit = new();
    public bool logCollisions;

    protected override void TriggerEnter(Collider other)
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

    protected override void TriggerStay(Collider other)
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

    protected override void TriggerExit(Collider other)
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
}
