using System.Numerics;

namespace CityDrive.Game.Ownership;

/// <summary>A pair of mirrored lights; the offsets place the pair.</summary>
public class SymmetricBodyKitConfig : BodyKitConfig
{
    public Vector3 positionOffset;
    public Vector3 rotationOffset;
}
