using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A car lamp: reads its car's controller (the head-light switches, the brake, the driving
/// direction, the indicators, the engine) and follows a smoothed intensity 0..1, which the kinds
/// of lamp show on their lights, flares and glowing materials.
/// </summary>
public abstract class VDX_LightBase : Behaviour
{
    public const float INERTIA = 40f;

    public VDX_LightType lightType;
    public bool overrideInertia;
    public float newInertia = 20f;

    public VDX_CarControllerV3? carController;

    /// <summary>The target of the lamp being updated.</summary>
    public static float targetIntencity;

    public float LightIntencity { get; set; }

    protected VDX_Settings Settings => VDX_Settings.Instance;

    protected override void Awake()
    {
        LightIntencity = 0f;
        carController = GetComponentInParent<VDX_CarControllerV3>();
    }

    protected override void Update()
    {
        if (!GameTimer.ShortUpdateInterfal)
        {
            return;
        }
        var car = carController;
        if (car is null || !car.Exists())
        {
            // A lamp on a trailer finds its car once it is hitched.
            car = carController = GetComponentInParent<VDX_CarControllerV3>();
        }
        targetIntencity = car is null ? 0f : TargetOf(car);
        float rate = overrideInertia ? newInertia : INERTIA;
        LightIntencity = Maths.Lerp(LightIntencity, targetIntencity, Time.DeltaTime * rate);
        Lighting(LightIntencity);
    }

    /// <summary>The intensity the lamp heads for with the car as it is now.</summary>
    public float TargetOf(VDX_CarControllerV3 car) => lightType switch
    {
        VDX_LightType.HeadLight => car.lowBeamHeadLightsOn || car.highBeamHeadLightsOn ? 1f : 0f,
        VDX_LightType.BrakeLight => car._brakeInput >= 0.1f ? 1f : 0f,
        VDX_LightType.ReverseLight => car.direction == -1 ? 1f : 0f,
        VDX_LightType.Indicator => IndicatorTarget(car.indicatorsOn, Transform.LocalPosition.X),
        VDX_LightType.RunningLight => car.engineRunning ? 0.95f : 0f,
        _ => 0f,
    };

    /// <summary>Indicators blink together, lit for the first half of every second since the scene loaded.</summary>
    public static float IndicatorTarget(VDX_CarControllerV3.IndicatorsOn state, float localX)
    {
        float blink = Time.TimeSinceLevelLoad % 1f > 0.5f ? 0f : 1f;
        return state switch
        {
            VDX_CarControllerV3.IndicatorsOn.All => blink,
            VDX_CarControllerV3.IndicatorsOn.Right => localX >= 0f ? blink : 0f,
            VDX_CarControllerV3.IndicatorsOn.Left => localX <= 0f ? blink : 0f,
            _ => 0f,
        };
    }

    /// <summary>Shows an intensity on the lamp's visuals.</summary>
    public abstract void Lighting(float intencityDot);
}
