namespace CityDrive.Engine;

/// <summary>Shows a texture as it is (a render texture of a camera, a captured picture).</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown, in 0..1 texture units.</summary>
    public RectF uvRect = new(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
}
