namespace CityDrive.Engine;

/// <summary>
/// The lighting of the scenes of one runtime: ambient light, fog, reflections and the sky. Headless
/// nothing is lit; the day cycle sets these and the game reads them back.
/// </summary>
public sealed class SceneLighting
{
    public Color ambientLight = new(0.2f, 0.2f, 0.2f);
    public float ambientIntensity = 1f;
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>Exponential fog density.</summary>
    public float fogDensity = 0.01f;

    public float reflectionIntensity = 1f;

    /// <summary>The sky's material; none draws no sky.</summary>
    public Material? skybox;

    /// <summary>The directional light that stands for the sun; none lets the brightest one be used.</summary>
    public Light? sun;

    /// <summary>The lighting of a runtime, made on first use.</summary>
    public static SceneLighting Of(Runtime runtime)
    {
        var lighting = runtime.Services.Get<SceneLighting>();
        if (lighting is null)
        {
            lighting = new SceneLighting();
            runtime.Services.Register(lighting);
        }
        return lighting;
    }
}
