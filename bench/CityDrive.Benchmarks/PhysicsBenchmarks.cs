using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Benchmarks;

/// <summary>One physics step of cars (a body box on four wheel colliders) standing on a flat mesh ground.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private TestWorld? world;
    private PhysicsWorld? physics;

    [Params(1, 100)]
    public int Cars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        physics = PhysicsWorld.Install(world.Runtime);
        Ground(world);
        for (int i = 0; i < Cars; i++)
        {
            Car(world, new Vector3(-100f + (i % 10) * 20f, 0.45f, -100f + (i / 10) * 20f));
        }
        for (int i = 0; i < 200; i++)
        {
            physics.Simulate(0.02f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world?.Dispose();

    [Benchmark]
    public void Step() => physics!.Simulate(0.02f);

    private static void Ground(TestWorld world)
    {
        const int quads = 40;
        const float half = 400f;
        var mesh = world.Create("Ground").AddComponent<MeshCollider>();
        int n = quads + 1;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                vertices[z * n + x] = new Vector3(-half + 2f * half * x / quads, 0f, -half + 2f * half * z / quads);
            }
        }
        var triangles = new List<int>();
        for (int z = 0; z < quads; z++)
        {
            for (int x = 0; x < quads; x++)
            {
                int i = z * n + x;
                triangles.AddRange(new[] { i, i + n, i + 1, i + 1, i + n, i + n + 1 });
            }
        }
        mesh.SetMesh(vertices, triangles.ToArray());
    }

    private static void Car(TestWorld world, Vector3 position)
    {
        var root = world.Create("Car");
        root.Transform.Position = position;
        var chassis = world.Create("Chassis", root);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        chassis.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.5f, 4f);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1200f;
        foreach (var local in new[] { new Vector3(-0.8f, 0f, 1.3f), new Vector3(0.8f, 0f, 1.3f), new Vector3(-0.8f, 0f, -1.3f), new Vector3(0.8f, 0f, -1.3f) })
        {
            var obj = world.Create("Wheel", root);
            obj.Transform.LocalPosition = local;
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.radius = 0.35f;
            wheel.suspensionDistance = 0.3f;
        }
    }
}
