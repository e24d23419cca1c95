using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The alarm's flash as a lens flare: it follows the flash whether the alarm is on or not.</summary>
public class AlarmFlare : Behaviour
{
    public float maxBrightness = 1f;
    public DirectionalLensFlare? flare;
    public AlarmSystem? alarmSystem;

    protected override void Awake()
    {
        flare ??= GetComponent<DirectionalLensFlare>();
        alarmSystem ??= GetComponentInParent<AlarmSystem>();
    }

    protected override void Update()
    {
        if (flare.Exists() && alarmSystem.Exists())
        {
            flare.brightness = maxBrightness * alarmSystem.EmissionValue;
        }
    }
}
