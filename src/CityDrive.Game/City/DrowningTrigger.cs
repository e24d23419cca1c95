/*
 * Forwards collider entries and exits to the DrowningController among its parents, which tracks
 * who is inside and decides about drowning; the type only selects which of the controller's two
 * volumes is told.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>One volume of a body of water: the deep under-water volume or the surface volume along its top.</summary>
public class DrowningTrigger : ColliderTrigger
{
    public enum Type
    {
        UnderWater = 0,
        Surface = 1,
    }

    public Type type;
    public DrowningController? controller;

    protected override void Awake()
    {
        base.Awake();
        controller = GetComponentInParent<DrowningController>(true);
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        Report(true, other);
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        Report(false, other);
    }

    private void Report(bool inside, Collider other)
    {
        // Both fields are used as bit masks despite their names, so the OR admits a collider on
        // either layer. Entries and exits take the same test, as the controller matches one
        // against the other.
        if (controller is null || !Utilities.IsMaskContainsLayer(controller.playerLayer | controller.carLayer, other.SceneObject.Layer))
        {
            return;
        }
        if (type == Type.UnderWater)
        {
            controller.OnPlayerUnderWater(inside, other);
        }
        else
        {
            controller.OnPlayerAboveWater(inside, other);
        }
    }
}
