using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Puts a localised picture into one texture property of one material of its object's renderer.</summary>
public class TextureLocalizableEntity : LocalizableEntity<TextureData, TextureLocalizationManager>
{
    /// <summary>The material slot.</summary>
    public int materialndex;

    /// <summary>The material's texture property.</summary>
    public string textureName = Material.MainTexture;

    /// <summary>Change the renderer's shared material instead of its own copy.</summary>
    public bool useSharedMaterial;

    // An id without an entry leaves the picture as it was.
    protected override void ApplyValue(TextureData? item)
    {
        var renderer = GetComponent<Renderer>();
        if (item is null || renderer is null || materialndex < 0 || materialndex >= renderer.MaterialCount)
        {
            return;
        }
        var material = useSharedMaterial ? renderer.sharedMaterials[materialndex] : renderer.materials[materialndex];
        material?.SetTexture(textureName, item.texture);
    }
}
