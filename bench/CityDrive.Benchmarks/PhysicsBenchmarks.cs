/*
 * Times a single 0.02 s physics step over three scenes: cars on wheel colliders, mostly sleeping
 * boxes and awake boxes. Each benchmark has its own global setup, tied to it by name, which builds
 * a world, installs the physics and runs 200 untimed steps so that the bodies have come to rest
 * before timing. The setup leaves the world and physics in the two fields the benchmarks and
 * cleanup use. Timed steps carry on from one another, since nothing resets the world between them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Benchmarks;

/// <summary>
/// One physics step of <see cref="Cars"/> bodies: cars (a body box on four wheel colliders, kept
/// awake) standing on a flat mesh ground; or as many one-metre boxes resting on a ground box, all
/// asleep but one (<see cref="SleepingBoxes"/>) or all kept awake (<see cref="AwakeBoxes"/>).
/// Divide by <see cref="Cars"/> for the cost of one body.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private TestWorld? world;
    private PhysicsWorld? physics;

    /// <summary>
    /// Set before the setup runs, so each count gets a freshly built world. It counts boxes in the
    /// two box benchmarks.
    /// </summary>
    [Params(1, 10, 100, 1000)]
    public int Cars { get; set; }

    [GlobalSetup(Target = nameof(Step))]
    public void Setup()
    {
        world = new TestWorld();
        physics = PhysicsWorld.Install(world.Runtime);
        // The smallest square grid that holds the cars: 10 cars give 4 columns, 1000 give 32.
        int columns = (int)MathF.Ceiling(MathF.Sqrt(Cars));
        // Half the ground's side. The grid reaches columns * 10 m from the centre, so 50 m stay
        // spare: 32 columns give 370, while 4 columns would give 90 and are raised to 100.
        Ground(world, MathF.Max(100f, columns * 10f + 50f));
        for (int i = 0; i < Cars; i++)
        {
            // Cars stand 20 m apart, filling a row before the next; with 32 columns x runs from
            // -320 to 300.
            Car(world, new Vector3(-columns * 10f + (i % columns) * 20f, 0.45f, -columns * 10f + (i / columns) * 20f));
        }
        Settle(200);
    }

    [GlobalSetup(Target = nameof(SleepingBoxes))]
    public void SetupSleeping() => Boxes(asleep: true);

    [GlobalSetup(Target = nameof(AwakeBoxes))]
    public void SetupAwake() => Boxes(asleep: false);

    [GlobalCleanup]
    public void Cleanup() => world?.Dispose();

    [Benchmark(Description = "physics step of one body on four wheel colliders, kept awake")]
    public void Step() => physics!.Simulate(0.02f);

    [Benchmark(Description = "one-metre boxes resting on the ground, all asleep but one")]
    public void SleepingBoxes() => physics!.Simulate(0.02f);

    [Benchmark(Description = "one-metre boxes resting on the ground, all kept awake")]
    public void AwakeBoxes() => physics!.Simulate(0.02f);

    /// <summary>
    /// 200 steps of 0.02 s make four simulated seconds, in which bodies allowed to sleep can do so.
    /// </summary>
    private void Settle(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            physics!.Simulate(0.02f);
        }
    }

    /// <summary>Boxes at rest on a ground box, 3 m apart; the first one never sleeps.</summary>
    private void Boxes(bool asleep)
    {
        world = new TestWorld();
        physics = PhysicsWorld.Install(world.Runtime);
        int columns = (int)MathF.Ceiling(MathF.Sqrt(Cars));
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The ground is 1 m thick and centred at -0.5, so its top is at y = 0 and boxes centred at
        // 0.5 start just touching it.
        ground.AddComponent<BoxCollider>().size = new Vector3(columns * 3f + 20f, 1f, columns * 3f + 20f);
        for (int i = 0; i < Cars; i++)
        {
            var box = world.Create("Box");
            box.Transform.Position = new Vector3(-columns * 1.5f + (i % columns) * 3f, 0.5f, -columns * 1.5f + (i / columns) * 3f);
            box.AddComponent<BoxCollider>().size = Vector3.One;
            var body = box.AddComponent<Rigidbody>();
            // With one box this holds in either mode, so both box benchmarks then measure the same
            // awake box.
            if (i == 0 || !asleep)
            {
                body.sleepThreshold = 0f;
            }
        }
        Settle(200);
    }

    private static void Ground(TestWorld world, float half)
    {
        // The quad count is fixed, so a larger ground has larger triangles, not more: 3200 at each
        // car count.
        const int quads = 40;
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
                // Both triangles wind the same way, with normals pointing up; the first quad gives
                // 0, 41, 1 and 1, 41, 42. Reordering the indices would turn faces over.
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
        // A parked car would fall asleep: this measures cars being simulated.
        body.sleepThreshold = 0f;
        // The wheels are children of the object that carries the rigidbody, at its height, while
        // the chassis box sits 0.45 m higher and clears the ground.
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
