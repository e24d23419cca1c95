/*
 * Forwards each property to the SceneLighting of the current runtime and holds no state itself, so
 * the same property reaches different lighting once Runtime.Current changes.
 */
namespace CityDrive.Engine;

/// <summary>The current runtime's scene lighting (<see cref="SceneLighting"/>).</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on every access; caching it would tie callers to one runtime.
    /// </summary>
    private static SceneLighting Lighting => SceneLighting.Of(Runtime.Current);

    public static Color ambientLight
    {
        get => Lighting.ambientLight;
        set => Lighting.ambientLight = value;
    }

    public static float ambientIntensity
    {
        get => Lighting.ambientIntensity;
        set => Lighting.ambientIntensity = value;
    }

    public static bool fog
    {
        get => Lighting.fog;
        set => Lighting.fog = value;
    }

    public static Color fogColor
    {
        get => Lighting.fogColor;
        set => Lighting.fogColor = value;
    }

    public static float fogDensity
    {
        get => Lighting.fogDensity;
        // NaN fails every comparison, so it needs its own test; -0.5 and NaN both store 0, and
        // there is no upper limit.
        set => Lighting.fogDensity = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static float reflectionIntensity
    {
        get => Lighting.reflectionIntensity;
        // Values beyond either end are stored as that end, so 1.5 reads back as 1.
        set => Lighting.reflectionIntensity = Math.Clamp(value, 0f, 1f);
    }

    public static Material? skybox
    {
        get => Lighting.skybox;
        set => Lighting.skybox = value;
    }

    public static Light? sun
    {
        get => Lighting.sun;
        set => Lighting.sun = value;
    }
}
