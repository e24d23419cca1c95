using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// Pictures in the packaged resources: "X.sprite.json" = {"width": pixels, "height": pixels}.
/// Headless only a picture's name and size matter.
/// </summary>
public static class SpriteFile
{
    public const string Extension = ".sprite.json";

    public static Sprite Read(string name, byte[] data)
    {
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        return new Sprite(name, Size(root, "width"), Size(root, "height"));
    }

    private static float Size(JsonElement root, string member)
    {
        float size = root.ValueKind == JsonValueKind.Object && root.TryGetProperty(member, out var value) ? value.GetSingle() : 0f;
        if (!float.IsFinite(size) || size < 0f)
        {
            throw new FormatException("a picture's " + member + " must be a number of pixels, not " + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        }
        return size;
    }
}
