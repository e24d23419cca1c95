namespace CityDrive.Engine;

/// <summary>A named picture handle; headless, only its name and size matter.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, float width = 0f, float height = 0f)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public float Width { get; }

    public float Height { get; }
}
