using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>Tints materials by their shader and swaps one material slot of a renderer.</summary>
public static class MaterialPainter
{
    public const string MASK_COLOR = "_MaskColor";

    private static readonly string[] MaskColorShaders =
    {
        "Custom/StandardColor3 (Specular setup)",
        "Custom/MobileDiffuseColor",
        "ZQ_Car_Shader_Spec",
        "ZQ_Car_Shader",
        "Custom/StandardColor (Specular setup)",
        "Custom/CustomStandard (Specular setup)",
        "ZQ/MaskedStandart(Specular setup)",
    };

    private static readonly string[] ColorMaskShaders =
    {
        "ColorMask/Standard (Specular setup)",
        "ColorMask/Standard",
    };

    private static readonly string[] ColorMaskChannels = { "_RedColor", "_BlueColor", "_GreenColor", "_AlphaColor" };

    /// <summary>Tints the material, or a new copy of it when <paramref name="instantiateNew"/> is set; returns the tinted one.</summary>
    public static Material ApplyTint(Material m, Color c, bool instantiateNew)
    {
        ArgumentNullException.ThrowIfNull(m);
        var target = instantiateNew ? new Material(m) : m;
        ApplyTint(target, c);
        return target;
    }

    /// <summary>Tints the material in place, in the colour property its shader uses.</summary>
    public static void ApplyTint(Material m, Color c)
    {
        ArgumentNullException.ThrowIfNull(m);
        string shader = m.shader ?? string.Empty;
        if (Array.IndexOf(MaskColorShaders, shader) >= 0)
        {
            m.SetColor(MASK_COLOR, c);
        }
        else if (Array.IndexOf(ColorMaskShaders, shader) >= 0)
        {
            foreach (var channel in ColorMaskChannels)
            {
                m.SetColor(channel, c);
            }
        }
        else
        {
            m.color = c;
        }
    }

    /// <summary>
    /// Puts the material into one slot of the renderer's shared list (<paramref name="shared"/>) or
    /// its own list, keeping the other slots. A slot outside the list changes nothing and is logged.
    /// </summary>
    public static void ApplyMaterial(Material mat, int index, Renderer renderer, bool shared)
    {
        ArgumentNullException.ThrowIfNull(mat);
        ArgumentNullException.ThrowIfNull(renderer);
        var list = shared ? renderer.sharedMaterials : renderer.materials;
        if (index < 0 || index >= list.Length)
        {
            Log.ErrorFormat("Material slot {0} is outside the {1} slots of renderer {2}", index, list.Length, renderer.Name);
            return;
        }
        list[index] = mat;
        if (shared)
        {
            renderer.sharedMaterials = list;
        }
        else
        {
            renderer.materials = list;
        }
    }
}
