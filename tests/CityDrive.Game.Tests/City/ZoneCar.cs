using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.City;

/// <summary>
/// A car as zones see it: a kinematic body on the car layer with one or more box colliders and a
/// car controller that stays switched off, so its speed is whatever the test sets.
/// </summary>
internal sealed class ZoneCar
{
    public const int Layer = 8;

    public ZoneCar(TestWorld world, string name, Vector3 position, int colliders = 1)
    {
        Root = world.Create(name);
        Root.SetActive(false);
        Root.Layer = Layer;
        Root.Transform.Position = position;
        Body = Root.AddComponent<Rigidbody>();
        Body.isKinematic = true;
        Body.mass = 1000f;
        for (int i = 0; i < colliders; i++)
        {
            var part = world.Create("Part " + i, Root);
            part.Layer = Layer;
            part.Transform.LocalPosition = new Vector3(0f, 0.5f, i * 1.5f);
            part.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1f, 1.4f);
        }
        Controller = Root.AddComponent<VDX_CarControllerV3>();
        Controller.Enabled = false;
        Root.SetActive(true);
    }

    public SceneObject Root { get; }

    public Rigidbody Body { get; }

    public VDX_CarControllerV3 Controller { get; }

    public void MoveTo(float x, float z) => Root.Transform.Position = new Vector3(x, 0f, z);
}
