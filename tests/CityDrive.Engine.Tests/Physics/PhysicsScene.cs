using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>Builders for small physics scenes: ground, bodies and a four-wheeled car.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// <summary>Advances whole physics steps (one per frame).</summary>
    public static void Steps(this TestWorld world, int count)
    {
        for (int i = 0; i < count; i++)
        {
            world.Step(Step);
        }
    }

    /// <summary>A flat triangle-mesh ground at height 0, <paramref name="half"/> metres each way, in a grid of quads.</summary>
    public static MeshCollider MeshGround(TestWorld world, float half = 50f, int quads = 10, float height = 0f)
    {
        var obj = world.Create("Ground");
        var mesh = obj.AddComponent<MeshCollider>();
        int n = quads + 1;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                vertices[z * n + x] = new Vector3(-half + 2f * half * x / quads, height, -half + 2f * half * z / quads);
            }
        }
        var triangles = new List<int>();
        for (int z = 0; z < quads; z++)
        {
            for (int x = 0; x < quads; x++)
            {
                int i = z * n + x;
                // Front faces point up: normal = cross(b - a, c - a).
                triangles.AddRange(new[] { i, i + n, i + 1, i + 1, i + n, i + n + 1 });
            }
        }
        mesh.SetMesh(vertices, triangles.ToArray());
        return mesh;
    }

    /// <summary>A static box whose top face is at height 0.</summary>
    public static BoxCollider BoxGround(TestWorld world, float size = 100f)
    {
        var obj = world.Create("Ground");
        obj.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public static Rigidbody Box(TestWorld world, Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var obj = world.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().size = size;
        var body = obj.AddComponent<Rigidbody>();
        body.mass = mass;
        return body;
    }

    public static Rigidbody Sphere(TestWorld world, Vector3 position, float radius, float mass = 1f, string name = "Ball")
    {
        var obj = world.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().radius = radius;
        var body = obj.AddComponent<Rigidbody>();
        body.mass = mass;
        return body;
    }
}
