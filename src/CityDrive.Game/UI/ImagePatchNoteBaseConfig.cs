using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A page of the update notes made of pictures with texts, or one big picture.</summary>
public abstract class ImagePatchNoteBaseConfig : PatchNoteConfig
{
    public sealed class TextImage
    {
        public string text = string.Empty;
        public Sprite? image;

        public TextImage()
        {
        }

        public TextImage(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }
    }

    public bool useBigImage;

    public abstract TextImage[] Values { get; }
}
