namespace CityDrive.Engine;

/// <summary>
/// A picture used by materials. Headless only its name and size matter, so a texture in the
/// packaged resources is a small record: "X.asset.json" = {"type": "Texture", "fields": {"width": 512, "height": 512}}.
/// </summary>
public class Texture : ConfigAsset
{
    public int width;
    public int height;

    public Texture()
    {
    }

    public Texture(string name, int width = 0, int height = 0)
    {
        Name = name;
        this.width = width;
        this.height = height;
    }
}
