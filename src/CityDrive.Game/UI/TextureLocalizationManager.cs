using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A table of pictures: each entry is the resource path of a texture.</summary>
public class TextureLocalizationManager : LocalizationManager<TextureData>
{
    public override TextureData? ResolveRaw(string raw)
    {
        var texture = Resources.Load<Texture>(raw);
        if (texture is null)
        {
            Log.Warning("Localized texture " + raw + " is missing.");
        }
        return new TextureData { texture = texture, path = raw };
    }

    public override string WriteRaw(TextureData? item) => item?.path ?? string.Empty;
}
