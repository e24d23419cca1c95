using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// A trigger zone that opens its interactive transforms when a collider of <see cref="mask"/>
/// enters and closes them when one leaves. The first matching collider to leave closes them,
/// even while another is still inside.
/// </summary>
public class InteractiveTransformOpener : ColliderTrigger
{
    public InteractiveTransform[] transforms = Array.Empty<InteractiveTransform>();

    /// <summary>Layers whose colliders open and close; none by default.</summary>
    public int mask;

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            return;
        }
        foreach (var t in transforms)
        {
            if (t.Exists() && !t.IsOpened)
            {
                t.Interact();
            }
        }
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            return;
        }
        foreach (var t in transforms)
        {
            if (t.Exists() && t.IsOpened)
            {
                t.Interact();
            }
        }
    }
}
