using System.Numerics;

namespace CityDrive.Game.Ownership;

/// <summary>How the front doors open: the open pose offset of the left door (the right one mirrors it).</summary>
public class DoorsConfig : BaseConfig
{
    public int partsMask = 1;
    public bool rotate;
    public bool move;
    public Vector3 position;

    /// <summary>Euler degrees.</summary>
    public Vector3 rotation;
}
