namespace CityDrive.Game.Vehicles;

/// <summary>An automatic part driven by the car's speed (km/h): open above <see cref="openSpeed"/>, closed below <see cref="closeSpeed"/>.</summary>
public class SpeedInteractionCarPart : AutomaticCarPart
{
    public float closeSpeed;
    public float openSpeed;

    public VDX_CarControllerV3? carController;

    protected override void Awake()
    {
        base.Awake();
        carController = GetComponentInParent<VDX_CarControllerV3>();
    }

    public override bool OpenCondition() => carController is not null && carController.speed > openSpeed;

    public override bool CloseCondition() => carController is not null && carController.speed < closeSpeed;
}
