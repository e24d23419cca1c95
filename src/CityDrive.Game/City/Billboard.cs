using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>Turns toward the camera after each frame, on the axes that are switched on; with a renderer, only while that is seen.</summary>
public class Billboard : Behaviour
{
    public bool x = true;
    public bool y = true;
    public bool z = true;
    public Renderer? attachToRenderer;
    public Vector3 rotation;

    protected override void LateUpdate()
    {
        if (attachToRenderer.Exists() && !attachToRenderer.IsVisible)
        {
            return;
        }
        var toCamera = StaticCamera.Position - Transform.Position;
        if (toCamera.LengthSquared() < 1e-8f)
        {
            return;
        }
        rotation = Maths.ToEuler(Maths.LookRotation(Vector3.Normalize(toCamera), Vector3.UnitY));
        rotation = new Vector3(x ? rotation.X : 0f, y ? rotation.Y : 0f, z ? rotation.Z : 0f);
        Transform.EulerAngles = rotation;
    }
}
