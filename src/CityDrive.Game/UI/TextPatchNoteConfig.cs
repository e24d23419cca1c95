namespace CityDrive.Game.UI;

/// <summary>A page of the update notes with one text.</summary>
public class TextPatchNoteConfig : PatchNoteConfig
{
    public string textID = string.Empty;

    public string Text => TextLocalization.Localize(textID);
}
