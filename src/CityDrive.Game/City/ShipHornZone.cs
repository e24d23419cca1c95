using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>Sounds the horn of a ship that comes into the zone or leaves it.</summary>
public class ShipHornZone : ColliderTrigger
{
    public int mask;

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        Sound(other);
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        Sound(other);
    }

    private void Sound(Collider other)
    {
        if (Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            other.SceneObject.GetComponentInChildren<ShipHorn>()?.Play();
        }
    }
}
