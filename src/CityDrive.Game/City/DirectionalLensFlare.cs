using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>A distance flare that also needs the lamp to point at the camera: full straight on, none from 120 degrees off.</summary>
public class DirectionalLensFlare : DistanceLensFlare
{
    public const float MAX_DOT = -0.5f;

    public override float GetFlareBrightness() =>
        base.GetFlareBrightness() * Maths.InverseLerp(MAX_DOT, -1f, Vector3.Dot(Transform.Forward, StaticCamera.Direction));
}
