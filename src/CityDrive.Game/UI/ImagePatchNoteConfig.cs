namespace CityDrive.Game.UI;

/// <summary>A picture page whose texts are localisation ids.</summary>
public class ImagePatchNoteConfig : ImagePatchNoteBaseConfig
{
    public List<TextImage> baseValues = new();

    public override TextImage[] Values => baseValues
        .Select(v => new TextImage(string.IsNullOrEmpty(v.text) ? string.Empty : TextLocalization.Localize(v.text), v.image))
        .ToArray();
}
