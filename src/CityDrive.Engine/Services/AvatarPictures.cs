namespace CityDrive.Engine;

/// <summary>
/// Pictures for accounts that have none of their own: a mirrored 5 x 5 pattern in one colour on a
/// light ground, the same for the same id on every device.
/// </summary>
public static class AvatarPictures
{
    public const int Size = 64;

    private const int Cells = 5;

    public static Texture2D Generate(string id)
    {
        uint hash = 2166136261;
        foreach (char c in id ?? string.Empty)
        {
            hash = (hash ^ c) * 16777619;
        }
        float hue = (hash >> 20) % 360 / 360f;
        var ink = FromHue(hue);
        var ground = new Color(0.94f, 0.94f, 0.94f);
        var texture = new Texture2D(Size, Size) { Name = "Avatar " + id };
        int cell = Size / Cells;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int cx = Math.Min(x / cell, Cells - 1);
                int cy = Math.Min(y / cell, Cells - 1);
                int column = cx < (Cells + 1) / 2 ? cx : Cells - 1 - cx;
                bool on = ((hash >> (cy * 3 + column)) & 1) != 0;
                texture.SetPixel(x, y, on ? ink : ground);
            }
        }
        return texture;
    }

    private static Color FromHue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(0.2f + 0.6f * r, 0.2f + 0.6f * g, 0.2f + 0.6f * b);
    }
}
