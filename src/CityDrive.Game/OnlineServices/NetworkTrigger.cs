using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.OnlineServices;

/// <summary>A spawn point's zone: free while no collider of the <see cref="mask"/> layers stands in its box.</summary>
public class NetworkTrigger : ColliderTrigger
{
    public int mask = Physics.AllLayers;

    /// <summary>True when nothing on the mask's layers overlaps the box of the box collider on this object.</summary>
    public bool ForceCheck()
    {
        var box = GetComponent<BoxCollider>();
        if (box is null)
        {
            return true;
        }
        var center = Transform.Position + box.center;
        return !Physics.CheckBox(center, box.size / 2f, Transform.Rotation, mask, QueryTriggerInteraction.Ignore);
    }
}
