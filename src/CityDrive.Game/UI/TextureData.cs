using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A localised picture and the resource path it was loaded from.</summary>
public class TextureData
{
    public Texture? texture;
    public string path = string.Empty;
}
