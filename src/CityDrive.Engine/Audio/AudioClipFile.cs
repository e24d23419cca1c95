using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// Sound clips in the packaged resources: "X.clip.json" = {"length": seconds}. Headless only the
/// name and length of a clip matter, so that is all a clip file holds.
/// </summary>
public static class AudioClipFile
{
    public const string Extension = ".clip.json";

    public static AudioClip Read(string name, byte[] data)
    {
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        float length = 0f;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("length", out var value))
        {
            length = value.GetSingle();
        }
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new FormatException("a clip's length must be a number of seconds, not " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        }
        return new AudioClip(name, length);
    }
}
