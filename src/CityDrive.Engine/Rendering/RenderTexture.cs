using SkiaSharp;

namespace CityDrive.Engine;

/// <summary>
/// A picture a camera draws into: RGBA pixels of a fixed size. Pictures are read back through
/// <see cref="Texture2D.ReadPixels(RenderTexture, RectF, int, int)"/> or written as PNG.
/// </summary>
public sealed class RenderTexture : Texture, IDisposable
{
    [ThreadStatic]
    private static RenderTexture? activeTexture;

    private SKBitmap? bitmap;

    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture is 1 to 16384 pixels each way, not " + width + " x " + height + ".");
        }
        this.width = width;
        this.height = height;
        this.depth = depth;
        Name = "RenderTexture " + width + "x" + height;
    }

    /// <summary>Bits of depth buffer asked for; headless drawing sorts by depth instead.</summary>
    public int depth { get; }

    /// <summary>The texture pixels are read from when no source is named.</summary>
    public static RenderTexture? active
    {
        get => activeTexture;
        set => activeTexture = value;
    }

    /// <summary>True once something has been drawn into it.</summary>
    public bool IsCreated() => bitmap is not null;

    public void Release()
    {
        bitmap?.Dispose();
        bitmap = null;
    }

    public void Dispose() => Release();

    /// <summary>The colour at a pixel, (0, 0) the lower-left corner; clear before anything is drawn.</summary>
    public Color GetPixel(int x, int y)
    {
        if (bitmap is null || (uint)x >= (uint)bitmap.Width || (uint)y >= (uint)bitmap.Height)
        {
            return Color.Clear;
        }
        return ToColor(bitmap.GetPixel(x, bitmap.Height - 1 - y));
    }

    /// <summary>The picture as PNG bytes.</summary>
    public byte[] EncodeToPNG()
    {
        var pixels = Bitmap;
        using var image = SKImage.FromBitmap(pixels);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    internal SKBitmap Bitmap => bitmap ??= new SKBitmap(new SKImageInfo(Math.Clamp(width, 1, 16384), Math.Clamp(height, 1, 16384), SKColorType.Rgba8888, SKAlphaType.Premul));

    internal static Color ToColor(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);

    internal static SKColor ToSkia(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Maths.Clamp01(float.IsNaN(v) ? 0f : v) * 255f);
}
