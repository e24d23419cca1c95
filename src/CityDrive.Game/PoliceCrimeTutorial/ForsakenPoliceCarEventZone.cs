/*
 * Reports to the parent event when a collider of an accepted layer enters or leaves, and leaves
 * showing or hiding the car to OnZone.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>A place where the abandoned police car may stand; the player's car coming near shows it there.</summary>
public class ForsakenPoliceCarEventZone : ColliderTrigger
{
    public int mask;
    public Engine.Transform? carSpawn;
    public ForsakenPoliceCarEvent? carEvent;

    protected override void Awake()
    {
        base.Awake();
        // The search takes inactive parents too, so the link does not depend on the event being
        // switched on at this moment.
        carEvent = GetComponentInParent<ForsakenPoliceCarEvent>(includeInactive: true);
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (carEvent.Exists() && Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            carEvent.OnZone(this, true);
        }
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (carEvent.Exists() && Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            carEvent.OnZone(this, false);
        }
    }
}
