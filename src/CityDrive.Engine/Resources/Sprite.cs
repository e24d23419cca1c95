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

    /// <summary>The picture it shows a part of, when it was made from one.</summary>
    public Texture2D? Texture { get; private init; }

    /// <summary>Its pivot as a fraction of its size (0.5, 0.5 is the centre).</summary>
    public System.Numerics.Vector2 Pivot { get; private init; } = new(0.5f, 0.5f);

    public float PixelsPerUnit { get; private init; } = 100f;

    /// <summary>A sprite over a rectangle of a texture, in pixels.</summary>
    public static Sprite Create(Texture2D texture, RectF rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture.Name, rect.Width, rect.Height) { Texture = texture, Pivot = pivot, PixelsPerUnit = pixelsPerUnit };
    }
}
