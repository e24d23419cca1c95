/*
 * Checks that WheelScale resizes a rim's disc and leaves its tyre alone. Each test builds a wheel
 * from the shared Unscaled vertices, calls Init with the allowed range, and compares the resulting
 * mesh with them.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Ownership;
using Xunit;

namespace CityDrive.Game.Tests.Ownership;

public class WheelScaleTests
{
    // Face plane XY: two disc vertices, one exactly at the rim distance, one tyre vertex.
    private static readonly Vector3[] Unscaled = { new(0.1f, 0f, 0.05f), new(0f, 0.1f, -0.05f), new(0.2f, 0f, 0f), new(0.3f, 0f, 0f) };

    /// <summary>
    /// Leaves Init to the test, since the fields set here, scaleForce included, must be in place
    /// before it runs.
    /// </summary>
    private static WheelScale Wheel(TestWorld world, float scaleForce = 1f)
    {
        var obj = world.Create("Wheel");
        var filter = obj.AddComponent<MeshFilter>();
        var mesh = new Mesh("Rim");
        mesh.SetVertices(Unscaled);
        filter.sharedMesh = mesh;
        var scale = obj.AddComponent<WheelScale>();
        scale.wheel = filter;
        scale.pivotTurnPos = WheelScale.Pivot.XY;
        scale.distForVertex = 0.2f;
        scale.scaleForce = scaleForce;
        return scale;
    }

    [Fact]
    public void InitClampsTheScaleAndScalesOnlyTheDisc()
    {
        using var world = new TestWorld();
        var wheel = Wheel(world, scaleForce: 2f);

        wheel.Init(0.5f, 1.5f);

        Assert.Equal(1.5f, wheel.scaleForce);
        var v = wheel.wheel!.mesh!.vertices;
        // The requested 2 is clamped to 1.5, so x becomes 0.1 * 1.5 = 0.15. The depth z is outside
        // the face plane and stays 0.05.
        Assert.Equal(new Vector3(0.15f, 0f, 0.05f), v[0]);
        Assert.Equal(new Vector3(0f, 0.15f, -0.05f), v[1]);
        Assert.Equal(Unscaled[2], v[2]);
        Assert.Equal(Unscaled[3], v[3]);

        // A second Init keeps the first range and rim.
        wheel.Init(0.1f, 5f);
        Assert.Equal((0.5f, 1.5f), (wheel.minForce, wheel.maxForce));
    }

    [Fact]
    public void ChangesStartFromTheUnscaledRim()
    {
        using var world = new TestWorld();
        var wheel = Wheel(world);
        wheel.Init(0.5f, 1.5f);

        wheel.scaleForce = 0.5f;
        wheel.ChangeWheelScale();
        // Applying 0.5 twice must give 0.05; scaling the already scaled mesh would give 0.025.
        wheel.scaleForce = 0.5f;
        wheel.ChangeWheelScale();
        Assert.Equal(new Vector3(0.05f, 0f, 0.05f), wheel.wheel!.mesh!.vertices[0]);

        wheel.scaleForce = 1f;
        wheel.ChangeWheelScale();
        Assert.Equal(Unscaled, wheel.wheel.mesh.vertices);
    }
}
