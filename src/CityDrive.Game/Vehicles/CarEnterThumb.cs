using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The screen button that gets the player into (or out of) a car. Depending on the driver's door,
/// it is shown only while that door is open; pressing it asks the scene's root controller for the
/// change, with the camera hand-over.
/// </summary>
public class CarEnterThumb : ButtonThumb
{
    public enum Type
    {
        ENTER = 0,
        EXIT = 1,
    }

    public VDX_EnterExitCar? car;
    public Type action = Type.ENTER;

    public override void OnInteract()
    {
        base.OnInteract();
        var controller = GameController.Instance;
        if (!controller.Exists())
        {
            return;
        }
        if (!car.Exists())
        {
            Log.Error("The enter button " + Name + " has no car.");
            return;
        }
        controller.ChangePlayerInCarState(action == Type.ENTER, car, false);
    }
}
