using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>A button whose visibility follows the state of a <see cref="DependableInteractiveObject"/> (a car part shows it only while open).</summary>
public abstract class DependedInteractiveThumb : InteractiveThumb
{
    public DependableInteractiveObject? dependedObject;

    protected override void Awake()
    {
        base.Awake();
        if (dependedObject.Exists())
        {
            dependedObject.AttachDependedThumb(this);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (dependedObject.Exists())
        {
            dependedObject.DetachDependedThumb(this);
        }
    }
}
