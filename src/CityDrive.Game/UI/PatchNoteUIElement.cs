using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>One entry of the update notes: a text and a picture.</summary>
public class PatchNoteUIElement : Behaviour
{
    public Text? text;
    public Image? image;

    public void Set(ImagePatchNoteBaseConfig.TextImage value)
    {
        if (text.Exists())
        {
            text.text = value.text;
        }
        if (image.Exists())
        {
            image.sprite = value.image;
        }
    }
}
