using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>
/// The control sensitivity setting: one stored value 0..1 that gives the look sensitivity on foot
/// and the car's steering and pedal sensitivity, set on a 1..100 slider.
/// </summary>
public class SentsivitySettings : SettingsBehaviour
{
    public const float FPS_SENS_MIN = 0.3f;
    public const float FPS_SENS_MAX = 1.3f;
    public const float CAR_SENS_MIN = 0.4f;
    public const float CAR_SENS_MAX = 1.6f;
    public const float SENS_DEF = 0.5f;

    /// <summary>Preference key of the stored value.</summary>
    public const string PREFS_KEY = "global_sensivity";

    public Slider? slider;

    /// <summary>The stored value, 0..1; <see cref="SENS_DEF"/> on a fresh installation.</summary>
    public static float Sensivity
    {
        get
        {
            float stored = Prefs.GetFloat(PREFS_KEY, SENS_DEF);
            return float.IsFinite(stored) ? Maths.Clamp01(stored) : SENS_DEF;
        }
        set => Prefs.SetFloat(PREFS_KEY, Maths.Clamp01(float.IsNaN(value) ? SENS_DEF : value));
    }

    public static float FPSSensivity => FPS_SENS_MIN + (FPS_SENS_MAX - FPS_SENS_MIN) * Sensivity;

    public static float CarSensivity => CAR_SENS_MIN + (CAR_SENS_MAX - CAR_SENS_MIN) * Sensivity;

    protected override void Awake() => BindPercentSlider(slider, Sensivity, value =>
    {
        Sensivity = value;
        ApplySettings();
    });

    public override void ApplySettings() => Apply();

    public static void Apply()
    {
        FPSController.AimSenstivity = FPSSensivity;
        var settings = VDX_Settings.Instance;
        settings.gyroSensitivity = CarSensivity;
        settings.UIButtonSensitivity = CarSensivity;
    }
}
