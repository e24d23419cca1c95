namespace CityDrive.Engine;

/// <summary>A picture in memory whose pixels code reads and writes; pixels count from the lower-left corner.</summary>
public sealed class Texture2D : Texture
{
    private readonly Color[] pixels;
    private readonly int columns;
    private readonly int rows;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size of at most 64 M pixels.");
        }
        this.width = width;
        this.height = height;
        columns = width;
        rows = height;
        pixels = new Color[width * height];
        Name = "Texture2D " + width + "x" + height;
    }

    public Color GetPixel(int x, int y) =>
        (uint)x < (uint)columns && (uint)y < (uint)rows ? pixels[y * columns + x] : Color.Clear;

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)columns && (uint)y < (uint)rows)
        {
            pixels[y * columns + x] = color;
        }
    }

    /// <summary>Copies a rectangle of the active render texture to (destX, destY).</summary>
    public void ReadPixels(RectF source, int destX, int destY)
    {
        var from = RenderTexture.active ?? throw new InvalidOperationException("No render texture is active to read pixels from.");
        ReadPixels(from, source, destX, destY);
    }

    /// <summary>Copies a rectangle of a render texture (pixels, from its lower-left corner) to (destX, destY); parts outside either are left out.</summary>
    public void ReadPixels(RenderTexture from, RectF source, int destX, int destY)
    {
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                SetPixel(destX + x, destY + y, from.GetPixel(x0 + x, y0 + y));
            }
        }
    }

    /// <summary>Sends set pixels to drawing; headless they are used as they are.</summary>
    public void Apply()
    {
    }

    /// <summary>The picture as PNG bytes.</summary>
    public byte[] EncodeToPNG()
    {
        using var target = new RenderTexture(columns, rows);
        var bitmap = target.Bitmap;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                bitmap.SetPixel(x, rows - 1 - y, RenderTexture.ToSkia(pixels[y * columns + x]));
            }
        }
        return target.EncodeToPNG();
    }
}
