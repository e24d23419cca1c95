using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>A part that opens and closes by itself, checked every 20th frame; it takes no dependent buttons.</summary>
public class AutomaticCarPart : InteractiveCarPart
{
    protected override void Update()
    {
        if (!GameTimer.LongUpdateInterval)
        {
            return;
        }
        // Nothing holds back a new interaction while one runs.
        if (IsOpened ? CloseCondition() : OpenCondition())
        {
            Interact();
        }
    }

    public virtual bool OpenCondition() => false;

    public virtual bool CloseCondition() => true;

    public override bool AttachDependedThumb(DependedInteractiveThumb thumb) => false;
}
