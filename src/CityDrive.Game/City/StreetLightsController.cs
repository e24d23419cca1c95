using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>A group of street lamps switched on and off together; the scene binds the day cycle's lights event to it.</summary>
public class StreetLightsController : Behaviour
{
    /// <summary>The lamps' flares may be switched on at all.</summary>
    public bool enableFaders = true;

    private StreetLightFlare[] flares = Array.Empty<StreetLightFlare>();

    /// <summary>Whether the lamps were last switched on.</summary>
    public bool LightsEnabled { get; private set; }

    protected override void Awake()
    {
        flares = GetComponentsInChildren<StreetLightFlare>(true);
        SetLightsEnabled(false);
    }

    protected override void OnDisable() => SetLightsEnabled(false);

    public void SetLightsEnabled(bool enabled)
    {
        LightsEnabled = enabled && enableFaders;
        foreach (var flare in flares)
        {
            if (!flare.Exists())
            {
                continue;
            }
            flare.SceneObject.SetActive(LightsEnabled);
            flare.Refresh();
        }
    }
}
