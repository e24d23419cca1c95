/*
 * Turns one smoothed intensity into what a car lamp shows. Awake lets the base find the car,
 * gathers the visual components under the lamp and enables either light sources or projectors, as
 * the settings ask. From then on the base's Update moves the intensity toward its target and hands
 * it to Lighting, which scales it and writes it out. Until Awake has filled the arrays, Lighting
 * has no flares, lights or projectors to write to.
 */
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A lamp that shows its intensity at once: flares (plain or directional), light sources or, with
/// the settings' projector option, light projectors, and glowing materials coloured by a gradient.
/// </summary>
public class VDX_Light : VDX_LightBase
{
    public sealed class EmissiveRenderer
    {
        public Renderer? renderer;
        public int material;
        public string colorName = "_EmissionColor";
        /// <summary>
        /// Evaluated at the plain intensity, 0 to 1; the maxima below do not scale it.
        /// </summary>
        public Gradient color = new();
    }

    /// <summary>A lamp below this intensity switches its lights and projectors off.</summary>
    public const float MIN_LIT_INTENCITY = 0.01f;

    public float maxLightIntencity = 1f;
    public float maxFlareBrightness = 1f;
    public bool useDirectionalFlares;
    public Color projectorColor = Color.White;
    public List<EmissiveRenderer> emitRenderers = new();

    public LensFlare[] flares = Array.Empty<LensFlare>();
    public DirectionalLensFlare[] directionalLensFlares = Array.Empty<DirectionalLensFlare>();
    public Light[] lights = Array.Empty<Light>();
    public Projector[] projectors = Array.Empty<Projector>();

    /// <summary>
    /// Working values shared by all lamps: each Lighting call overwrites them, loop counter
    /// included, so nothing called inside its loops may run another lamp's Lighting.
    /// </summary>
    public static float flareBrightness;
    public static float lightIntencity;
    public static Color currentProjectorColor;
    public static int i;

    protected override void Awake()
    {
        base.Awake();
        flares = GetComponentsInChildren<LensFlare>(true);
        directionalLensFlares = GetComponentsInChildren<DirectionalLensFlare>(true);
        lights = GetComponentsInChildren<Light>(true);
        projectors = GetComponentsInChildren<Projector>(true);
        var settings = Settings;
        foreach (var projector in projectors)
        {
            projector.ignoreLayers = settings.projectorIgnoreLayer;
            projector.Enabled = settings.useLightProjectorForLightingEffect;
            if (projector.material is not null)
            {
                // Lighting recolours this material, so each projector needs its own copy or lamps
                // would tint one another.
                projector.material = new Material(projector.material);
            }
        }
        foreach (var light in lights)
        {
            light.Enabled = !settings.useLightProjectorForLightingEffect;
        }
        foreach (var entry in emitRenderers)
        {
            // Each lamp glows on its own copy, so that one lamp's glow leaves the others' alone.
            entry.renderer?.MaterialAt(entry.material);
        }
    }

    public override void Lighting(float intencityDot)
    {
        flareBrightness = maxFlareBrightness * intencityDot;
        lightIntencity = maxLightIntencity * intencityDot;
        // Smoothing nears zero by fractions: at rate 40 and 1/60 s steps a third remains each
        // time, so a lamp going out from 1 drops below 0.01 on the fifth step.
        bool lit = intencityDot >= MIN_LIT_INTENCITY;
        if (useDirectionalFlares)
        {
            for (i = 0; i < directionalLensFlares.Length; i++)
            {
                directionalLensFlares[i].brightness = flareBrightness;
            }
        }
        else
        {
            for (i = 0; i < flares.Length; i++)
            {
                flares[i].brightness = flareBrightness;
            }
        }
        if (!Settings.useLightProjectorForLightingEffect)
        {
            for (i = 0; i < lights.Length; i++)
            {
                lights[i].Enabled = lit;
                lights[i].intensity = lightIntencity;
            }
        }
        else
        {
            // Projectors are dimmed through colour: white at intensity 0.25 becomes a quarter
            // grey.
            currentProjectorColor = Color.Lerp(Color.Black, projectorColor, intencityDot);
            for (i = 0; i < projectors.Length; i++)
            {
                projectors[i].Enabled = lit;
                projectors[i].material?.SetColor(Material.MainColor, currentProjectorColor);
            }
        }
        // Writes through the shared slot, which holds the copy made in Awake; an entry added later
        // has had no such copy made.
        for (i = 0; i < emitRenderers.Count; i++)
        {
            var entry = emitRenderers[i];
            entry.renderer?.SharedMaterialAt(entry.material)?.SetColor(entry.colorName, entry.color.Evaluate(intencityDot));
        }
    }
}
