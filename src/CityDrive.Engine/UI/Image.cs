namespace CityDrive.Engine;

/// <summary>A picture; headless it keeps the sprite and fill state the game sets.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public float fillAmount = 1f;
    public bool preserveAspect;
}
