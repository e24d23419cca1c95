using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// The on-foot screen. Drags on the look area (any part of the screen without a drag handler of
/// its own) turn the view; the joystick's move event is bound to <see cref="OnMove"/>.
/// </summary>
public class FPSCanvas : Behaviour, IDragHandler
{
    public Button? carEnterButton;
    public FPSInputController? fpsInput;

    protected override void Awake()
    {
        if (carEnterButton.Exists())
        {
            carEnterButton.SceneObject.SetActive(false);
        }
        // The player object may still be put away (in a car) when the screen wakes.
        fpsInput = World.FindObjectOfType<FPSInputController>(includeInactive: true);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (fpsInput.Exists())
        {
            fpsInput.OnDrag(eventData);
        }
    }

    public void OnMove(Vector3 direction)
    {
        if (fpsInput.Exists())
        {
            fpsInput.moveDirection = direction;
        }
    }
}
