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

    protected override void TriggerEnter(Collider other) => Fire(enter, "Enter", other);

    protected override void TriggerStay(Collider other) => Fire(stay, "Stay", other);

    protected override void TriggerExit(Collider other) => Fire(exit, "Exit", other);

    /// <summary>Runs the actions for a collider on one of the mask's layers, then logs the contact when asked.</summary>
    private void Fire(ActionList actions, string message, Collider other)
    {
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            return;
        }
        actions.Invoke();
        if (logCollisions)
        {
            LogCollision(message, other);
        }
    }

    public void LogCollision(string message, Collider other)
    {
        var body = other.AttachedRigidbody;
        Log.InfoFormat("{0} : {1}\ncollision {2}\nrigidbody {3}", message, Name, other.SceneObject.Name,
            body is not null ? body.SceneObject.Name : "NONE");
    }
}
