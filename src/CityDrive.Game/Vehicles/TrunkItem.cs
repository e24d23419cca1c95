using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>One cargo slot of a trunk; the cargo rides in it without colliding inside the car.</summary>
public class TrunkItem : Behaviour
{
    /// <summary>The cargo in the slot, or none.</summary>
    public SceneObject? item;

    /// <summary>No cargo (a cargo destroyed in the slot leaves it empty).</summary>
    public bool Empty => !item.Exists();

    /// <summary>Puts the cargo into the slot at the slot's pose and switches its colliders off; returns the slot.</summary>
    public TrunkItem Put(SceneObject cargo)
    {
        if (!cargo.Exists())
        {
            Log.Warning("Nothing to put into the trunk slot " + Name + ".");
            return this;
        }
        if (!Empty && item != cargo)
        {
            // The slot's cargo would be forgotten under the slot.
            Log.Error("The trunk slot " + Name + " already holds " + item!.Name + "; " + cargo.Name + " was not put in.");
            return this;
        }
        var t = cargo.Transform;
        t.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        t.SetParent(Transform, worldPositionStays: true);
        item = cargo;
        SetCollidersEnabled(cargo, false);
        return this;
    }

    /// <summary>Takes the cargo out to the pose of <paramref name="to"/>, parented under it, with its colliders on; null when empty.</summary>
    public SceneObject? Get(Engine.Transform? to)
    {
        if (Empty)
        {
            item = null;
            return null;
        }
        var cargo = item!;
        var t = cargo.Transform;
        if (to is not null)
        {
            t.SetPositionAndRotation(to.Position, to.Rotation);
        }
        t.SetParent(to, worldPositionStays: true);
        SetCollidersEnabled(cargo, true);
        item = null;
        return cargo;
    }

    private static void SetCollidersEnabled(SceneObject cargo, bool enabled)
    {
        foreach (var collider in cargo.GetComponentsInChildren<Collider>(true))
        {
            collider.Enabled = enabled;
        }
    }
}
