/*
 * Drives a lamp's flares, lights and glowing materials from one intensity value. Awake gathers the
 * flares and lights, so it has to run before Lighting has anything to ease; the glowing materials
 * come from a list filled elsewhere.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A lamp that eases its flares and lights toward its intensity and colours glowing materials by a gradient.</summary>
public class VDX_LightGeneric : VDX_LightBase
{
    public sealed class EmissiveRenderer
    {
        /// <summary>
        /// An entry with no renderer is passed over in Lighting.
        /// </summary>
        public Renderer? renderer;
        public int material;
        public Gradient color = new();
    }

    public const string EMISSION_COLOR = "_EmissionColor";

    public float inertia = 5f;
    public float maxLightIntencity = 1f;
    public float maxFlareBrightness = 1f;
    public List<EmissiveRenderer> emitRenderers = new();

    public LensFlare[] flares = Array.Empty<LensFlare>();
    public Light[] lights = Array.Empty<Light>();

    protected override void Awake()
    {
        base.Awake();
        // Replaces whatever the arrays held; passing true includes children that are inactive now
        // and may be switched on later.
        flares = GetComponentsInChildren<LensFlare>(true);
        lights = GetComponentsInChildren<Light>(true);
    }

    public override void Lighting(float intencityDot)
    {
        // With the default inertia of 5, a 0.02 s frame moves each value a tenth of the remaining
        // way.
        float t = Time.DeltaTime * inertia;
        for (int i = 0; i < flares.Length; i++)
        {
            flares[i].brightness = Maths.Lerp(flares[i].brightness, maxFlareBrightness * intencityDot, t);
        }
        for (int i = 0; i < lights.Length; i++)
        {
            lights[i].intensity = Maths.Lerp(lights[i].intensity, maxLightIntencity * intencityDot, t);
        }
        for (int i = 0; i < emitRenderers.Count; i++)
        {
            var entry = emitRenderers[i];
            var material = entry.renderer?.MaterialAt(entry.material);
            // The glow is not eased: it takes the gradient's colour for the new intensity at once.
            material?.SetColor(EMISSION_COLOR, entry.color.Evaluate(intencityDot));
        }
    }
}
