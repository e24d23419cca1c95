using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>The settings of one paint.</summary>
public class CarMaterialSettings : ConfigAsset
{
    public Sprite? icon;
    public Color iconColor = Color.White;
    public int price;
    public float metallic = 0.2f;
    public float smoothness = 1f;

    /// <summary>The paint takes the body colour.</summary>
    public bool colorable = true;

    /// <summary>Written to the paint's mask-colour property.</summary>
    public Color customColor = Color.White;
}
