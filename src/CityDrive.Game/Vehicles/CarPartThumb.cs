using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The button that opens or closes a car part. It hides while the part it depends on moves and
/// shows itself afterwards only when that part is open (<see cref="visibleOnOpenDepended"/> set)
/// or closed (not set).
/// </summary>
public class CarPartThumb : ButtonThumb
{
    public bool visibleOnOpenDepended;

    private DependableInteractiveObject? listened;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (dependedObject.Exists())
        {
            listened = dependedObject;
            listened.onInteractionStateChanged += OnDependedInteractionStateChanged;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listened is not null)
        {
            listened.onInteractionStateChanged -= OnDependedInteractionStateChanged;
            listened = null;
        }
    }

    public override void OnThumbCreated(SceneObject thumb)
    {
        base.OnThumbCreated(thumb);
        if (dependedObject.Exists())
        {
            ApplyDependedState();
        }
    }

    private void OnDependedInteractionStateChanged(bool isOnInteraction)
    {
        if (isOnInteraction)
        {
            SetVisible(false);
        }
        else
        {
            ApplyDependedState();
        }
    }

    /// <summary>Shown exactly when the car part's state is the one this button is for; other kinds of object leave it hidden.</summary>
    private void ApplyDependedState() =>
        SetVisible(dependedObject is InteractiveCarPart part && part.Exists() && part.IsOpened == visibleOnOpenDepended);
}
