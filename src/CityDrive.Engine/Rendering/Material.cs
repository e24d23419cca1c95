using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// How a renderer draws: a shader name and named colour, float and texture properties. Headless
/// nothing is drawn; the game sets and reads the properties. Renderers copy a shared material
/// before they change it for themselves (<see cref="Renderer.materials"/>).
/// Content: "X.asset.json" = {"type": "Material", "fields": {"shader": "...", "color": "#ffffff"}}.
/// </summary>
public sealed class Material : ConfigAsset
{
    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";

    public string shader = "Standard";

    /// <summary>Drawing order; materials of higher queues draw later (transparent surfaces from 3000).</summary>
    public int renderQueue = 2000;

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);

    public Material()
    {
    }

    public Material(string name, string shader = "Standard")
    {
        Name = name;
        this.shader = shader;
    }

    /// <summary>A copy with the same shader and properties, named as the engine names copies.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        shader = source.shader;
        renderQueue = source.renderQueue;
        foreach (var (key, value) in source.colors)
        {
            colors[key] = value;
        }
        foreach (var (key, value) in source.floats)
        {
            floats[key] = value;
        }
        foreach (var (key, value) in source.textures)
        {
            textures[key] = value;
        }
        foreach (var (key, value) in source.offsets)
        {
            offsets[key] = value;
        }
    }

    /// <summary>The main colour (white until set).</summary>
    public Color color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>The main texture (none until set).</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    public void SetColor(string name, Color value) => colors[name] = value;

    public Color GetColor(string name) => colors.TryGetValue(name, out var value) ? value : Color.White;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out float value) ? value : 0f;

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var value) ? value : null;

    /// <summary>Where a texture property starts on the surface (scrolling water); zero until set.</summary>
    public void SetTextureOffset(string name, Vector2 value) => offsets[name] = value;

    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var value) ? value : Vector2.Zero;

    /// <summary>The main texture's offset.</summary>
    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    /// <summary>True once the property has been given a value of any kind.</summary>
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);
}
