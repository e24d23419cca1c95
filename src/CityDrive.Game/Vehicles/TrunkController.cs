using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>The trunk; its cargo slots are the <see cref="TrunkItem"/> components below it.</summary>
public class TrunkController : Behaviour
{
    /// <summary>The active slots, in hierarchy order.</summary>
    public TrunkItem[] Items => GetComponentsInChildren<TrunkItem>(false);

    /// <summary>Every slot, inactive ones included.</summary>
    public TrunkItem[] AllItems => GetComponentsInChildren<TrunkItem>(true);

    /// <summary>Puts the cargo into the first empty slot and returns it; null, changing nothing, when every slot is full.</summary>
    public TrunkItem? PutNext(SceneObject cargoObject)
    {
        if (!cargoObject.Exists())
        {
            return null;
        }
        foreach (var slot in Items)
        {
            if (slot.Empty)
            {
                return slot.Put(cargoObject);
            }
        }
        return null;
    }

    /// <summary>Takes the cargo out of the slot to <paramref name="to"/>; null when the slot is not active and enabled, or empty.</summary>
    public SceneObject? GetCargo(TrunkItem? from, Engine.Transform? to)
    {
        if (!from.Exists() || !from.IsActiveAndEnabled || from.Empty)
        {
            return null;
        }
        return from.Get(to);
    }
}
