using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Colours one material of a lamp glass from the sum of several lamps' gradients at their intensities.</summary>
public class VDX_LightEmission : Behaviour
{
    public sealed class LightConfig
    {
        public VDX_LightBase? sharedLight;
        public Gradient color = new();
    }

    public int material;

    /// <summary>Write the shared material, so that every object using it changes.</summary>
    public bool shared = true;
    public string colorName = "_EmissionColor";
    public List<LightConfig> lightConfigs = new();

    public Renderer? renderer;
    public VDX_CarControllerV3? carController;
    public Color emissionColor = new(0f, 0f, 0f, 0f);
    public Color targetColor;

    protected override void Awake()
    {
        renderer = GetComponent<Renderer>();
        carController = GetComponentInParent<VDX_CarControllerV3>();
    }

    protected override void Update()
    {
        SetColor();
        if (targetColor == emissionColor || renderer is null || material < 0 || material >= renderer.MaterialCount)
        {
            return;
        }
        emissionColor = targetColor;
        var target = shared ? renderer.SharedMaterialAt(material) : renderer.MaterialAt(material);
        target?.SetColor(colorName, emissionColor);
    }

    /// <summary>Opaque black plus each lamp's gradient at its intensity.</summary>
    public virtual void SetColor()
    {
        float r = 0f, g = 0f, b = 0f, a = 1f;
        for (int i = 0; i < lightConfigs.Count; i++)
        {
            var config = lightConfigs[i];
            var c = config.color.Evaluate(config.sharedLight?.LightIntencity ?? 0f);
            r += c.R;
            g += c.G;
            b += c.B;
            a += c.A;
        }
        targetColor = new Color(r, g, b, a);
    }
}
