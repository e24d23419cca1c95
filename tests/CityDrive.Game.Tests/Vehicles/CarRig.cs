using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>
/// A 1400 kg rear-driven car built in code, with the physics wheels, the vehicle wheels, wheel
/// models and a deformable body, on whatever ground the test lays. The world reads the game's
/// content, so the shipped settings and ground frictions apply unless a test replaces them.
/// </summary>
internal sealed class CarRig
{
    public const float Mass = 1400f;
    public const float Radius = 0.34f;

    public CarRig(TestWorld world, Vector3 position, Action<VDX_CarControllerV3>? configure = null, string name = "Car")
    {
        Root = world.Create(name);
        Root.SetActive(false);
        Root.Layer = 8;
        Root.Transform.Position = position;
        Body = Root.AddComponent<Rigidbody>();
        Body.mass = Mass;
        var box = world.Create("Lower Body", Root);
        box.Layer = 8;
        box.Transform.LocalPosition = new Vector3(0f, 0.63f, 0f);
        box.AddComponent<BoxCollider>().size = new Vector3(1.76f, 0.8f, 4.4f);
        var com = world.Create("COM", Root);
        com.Transform.LocalPosition = new Vector3(0f, 0.42f, 0f);

        var bodyModel = world.Create("Body", Root);
        var filter = bodyModel.AddComponent<MeshFilter>();
        filter.sharedMesh = BodyMesh();

        Car = Root.AddComponent<VDX_CarControllerV3>();
        FrontLeft = AddWheel(world, "FL", new Vector3(-0.78f, 0.34f, 1.35f));
        FrontRight = AddWheel(world, "FR", new Vector3(0.78f, 0.34f, 1.35f));
        RearLeft = AddWheel(world, "RL", new Vector3(-0.78f, 0.34f, -1.35f));
        RearRight = AddWheel(world, "RR", new Vector3(0.78f, 0.34f, -1.35f));
        Car.FrontLeftWheelCollider = FrontLeft;
        Car.FrontRightWheelCollider = FrontRight;
        Car.RearLeftWheelCollider = RearLeft;
        Car.RearRightWheelCollider = RearRight;
        Car.FrontLeftWheelTransform = Model(world, "FL model");
        Car.FrontRightWheelTransform = Model(world, "FR model");
        Car.RearLeftWheelTransform = Model(world, "RL model");
        Car.RearRightWheelTransform = Model(world, "RR model");
        Car.COM = com.Transform;
        Car.engineTorque = 1500f;
        Car.brakeTorque = 1800f;
        Car.maxspeed = 190f;
        Car.totalGears = 5;
        Car.gearShiftingDelay = 0.3f;
        Car.downForce = 5f;
        Car.deformableMeshFilters = new[] { filter };
        configure?.Invoke(Car);
        Root.SetActive(true);
    }

    public SceneObject Root { get; }

    public Rigidbody Body { get; }

    public VDX_CarControllerV3 Car { get; }

    public VDX_WheelCollider FrontLeft { get; }

    public VDX_WheelCollider FrontRight { get; }

    public VDX_WheelCollider RearLeft { get; }

    public VDX_WheelCollider RearRight { get; }

    public VDX_WheelCollider[] Wheels => new[] { FrontLeft, FrontRight, RearLeft, RearRight };

    /// <summary>The body mesh the car dents (its own copy).</summary>
    public Mesh Dented => Car.deformableMeshFilters[0].mesh!;

    /// <summary>Forward speed in m/s along the car's own axis.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.velocity, Root.Transform.Forward);

    /// <summary>Seats a driver: control on, engine running, handbrake off.</summary>
    public CarRig Driven()
    {
        Car.canControl = true;
        Car.SetEngineRunning(true);
        Car.handbrakeInput = 0f;
        return this;
    }

    /// <summary>Holds the pedals and the wheel for a while of game time.</summary>
    public void Hold(TestWorld world, float seconds, float gas = 0f, float brake = 0f, float steer = 0f)
    {
        Car.gasInput = gas;
        Car.brakeInput = brake;
        Car.steerInput = steer;
        world.Run(seconds);
    }

    /// <summary>Gives the car a speed along its heading and lets the wheels settle to it.</summary>
    public void Launch(TestWorld world, float metresPerSecond)
    {
        world.Run(0.5f);
        Body.velocity = Root.Transform.Forward * metresPerSecond;
        world.Step();
    }

    /// <summary>A static ground box whose top is at y = 0.</summary>
    public static SceneObject Ground(TestWorld world, PhysicsMaterial? material = null, float width = 400f, float length = 2000f, float x = 0f, string name = "Ground")
    {
        var ground = world.Create(name);
        ground.Transform.Position = new Vector3(x, -0.5f, length / 2f - 100f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 1f, length);
        box.sharedMaterial = material;
        return ground;
    }

    private VDX_WheelCollider AddWheel(TestWorld world, string name, Vector3 local)
    {
        var obj = world.Create(name, Root);
        obj.Layer = 8;
        obj.Transform.LocalPosition = local;
        var physics = obj.AddComponent<WheelCollider>();
        physics.radius = Radius;
        physics.suspensionDistance = 0.2f;
        physics.forceAppPointDistance = 0.1f;
        physics.wheelDampingRate = 1f;
        physics.suspensionSpring = new JointSpring(35000f, 3500f, 0.5f);
        return obj.AddComponent<VDX_WheelCollider>();
    }

    private Transform Model(TestWorld world, string name) => world.Create(name, Root).Transform;

    /// <summary>A box of 8 x 3 x 20 quads around the body, so dents have vertices to move.</summary>
    private static Mesh BodyMesh()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var half = new Vector3(0.88f, 0.4f, 2.2f);
        var centre = new Vector3(0f, 0.63f, 0f);
        void Face(Vector3 origin, Vector3 u, Vector3 v, int nu, int nv)
        {
            int start = vertices.Count;
            for (int j = 0; j <= nv; j++)
            {
                for (int i = 0; i <= nu; i++)
                {
                    vertices.Add(centre + origin + u * ((float)i / nu) + v * ((float)j / nv));
                }
            }
            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    int a = start + j * (nu + 1) + i;
                    triangles.AddRange(new[] { a, a + nu + 1, a + 1, a + 1, a + nu + 1, a + nu + 2 });
                }
            }
        }
        Face(new Vector3(-half.X, -half.Y, half.Z), new Vector3(2f * half.X, 0f, 0f), new Vector3(0f, 2f * half.Y, 0f), 8, 3); // front
        Face(new Vector3(half.X, -half.Y, -half.Z), new Vector3(-2f * half.X, 0f, 0f), new Vector3(0f, 2f * half.Y, 0f), 8, 3); // back
        Face(new Vector3(-half.X, half.Y, -half.Z), new Vector3(2f * half.X, 0f, 0f), new Vector3(0f, 0f, 2f * half.Z), 8, 20); // roof
        var mesh = new Mesh("Body");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
