using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>The character picture of a mission dialog: the picture, whether it is mirrored and where it stands.</summary>
public class GirlImageData : ConfigAsset
{
    public Sprite? image;
    public bool flip;
    public float xPosition;
}
