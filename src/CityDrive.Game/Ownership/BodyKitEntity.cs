using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>A mountable body part shared by the cars' options.</summary>
public class BodyKitEntity : ConfigAsset
{
    public int price = 1000;
    public Sprite? image;
    public Color color = Color.White;
    public ObjectTemplate? prefab;

    /// <summary>The subwoofer colour can be chosen with this kit.</summary>
    public bool isColorable;
}
