using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>An option mounted as an object made from a template.</summary>
public class PrefabConfig : BaseConfig
{
    public ObjectTemplate? prefab;
    public Vector3 positionOffset;

    /// <summary>Euler degrees.</summary>
    public Vector3 rotationOffset;

    public float scale = 1f;
    public bool colorable = true;

    public override string configName => prefab is not null ? prefab.Name : base.configName;
}
