using CityDrive.Game.UI;

namespace CityDrive.Game.Core;

/// <summary>An interactive object that also keeps the buttons whose visibility follows its state.</summary>
public abstract class DependableInteractiveObject : InteractiveObject
{
    public List<DependedInteractiveThumb> dependedObjects = new();

    /// <summary>Lists the button unless it is listed already; true when added.</summary>
    public virtual bool AttachDependedThumb(DependedInteractiveThumb thumb)
    {
        if (dependedObjects.Contains(thumb))
        {
            return false;
        }
        dependedObjects.Add(thumb);
        return true;
    }

    public virtual bool DetachDependedThumb(DependedInteractiveThumb thumb) => dependedObjects.Remove(thumb);
}
