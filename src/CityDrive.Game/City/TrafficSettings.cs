using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>
/// The traffic density control of the settings screen: a slider over the saved density
/// "traffic_dencity" (0..1), which sets both population limits of the city-life spawner
/// (<see cref="Count"/> pedestrians and as many traffic cars).
/// </summary>
public class TrafficSettings : Behaviour
{
    public const int MAX_DENCITY = 20;
    public const int MIN_DENCITY = 0;
    public const int DEFAULT_DENCITY = 2;

    /// <summary>Key of the density in the saved game.</summary>
    public const string DENCITY_KEY = "traffic_dencity";

    public Slider? slider;

    /// <summary>The saved density 0..1 (0.1 by default); setting it stores the value without forcing a save.</summary>
    public static float TrafficDencity
    {
        get => GameData.GetFloat(DENCITY_KEY, Maths.InverseLerp(MIN_DENCITY, MAX_DENCITY, DEFAULT_DENCITY));
        set => GameData.SetFloat(DENCITY_KEY, value);
    }

    /// <summary>Both population limits: 20 × the density (clamped to 0..1), truncated.</summary>
    public static int Count
    {
        get
        {
            float density = TrafficDencity;
            return float.IsNaN(density) ? MIN_DENCITY : (int)(MAX_DENCITY * Maths.Clamp01(density));
        }
    }

    protected override void Awake()
    {
        if (!slider.Exists())
        {
            return;
        }
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        slider.normalizedValue = TrafficDencity;
        slider.onValueChanged.AddListener(OnSliderValueChanged);
    }

    /// <summary>Writes the saved density into both limits of the scene's spawner.</summary>
    public virtual void ApplySettings() => ApplyCount();

    public void OnSliderValueChanged(float value)
    {
        if (slider.Exists())
        {
            TrafficDencity = slider.normalizedValue;
        }
        ApplyCount();
    }

    private static void ApplyCount()
    {
        var spawner = CityLifeController.Instance;
        if (!spawner.Exists())
        {
            return;
        }
        int count = Count;
        spawner.trafficMaxCount = count;
        spawner.citizenMaxCount = count;
    }
}
