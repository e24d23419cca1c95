using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>A horn button on the car itself: honks once and tells the game the car honked.</summary>
public class HornThumb : InteractiveButtonThumb
{
    public VDX_CarControllerV3? car;
    public Horn? horn;

    protected override void Awake()
    {
        base.Awake();
        car = GetComponentInParent<VDX_CarControllerV3>();
        horn = car?.SceneObject.GetComponentInChildren<Horn>(true);
    }

    public override void OnInteract()
    {
        base.OnInteract();
        if (horn.Exists())
        {
            horn.PlayOnShot();
        }
        GlobalEvents.OnCarHorn(car);
    }
}
