/*
 * Tests the box-shaped overlap queries of Physics against a small scene with a box, a trigger
 * sphere, a capsule and mesh ground. Each test builds the scene anew and queries it without a
 * physics step, so colliders must be found as soon as they are created. Expected results are
 * collider names.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class BoxOverlapTests
{
    /// <summary>A unit box on layer 8 at x=6, a trigger sphere at x=0, a capsule at z=6, mesh ground at y=-2.</summary>
    private static TestWorld Scene()
    {
        var world = new TestWorld();
        PhysicsScene.MeshGround(world, height: -2f);
        var b = world.Create("Box");
        b.Layer = 8;
        b.Transform.Position = new Vector3(6f, 0f, 0f);
        b.AddComponent<BoxCollider>();
        var s = world.Create("Trigger");
        s.AddComponent<SphereCollider>().isTrigger = true;
        var c = world.Create("Capsule");
        c.Transform.Position = new Vector3(0f, 0f, 6f);
        c.AddComponent<CapsuleCollider>();
        return world;
    }

    /// <summary>
    /// A positive angle turns +x toward -z. This is why the slab centred at (4.8, 1.2) reaches the
    /// box corner at (5.5, 0.5) with 45°: its tip lands at (5.507, 0.493). With -45° it points past
    /// the box.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    [Theory]
    // Reaches the box only when turned so that its long side points along x.
    [InlineData(4.9f, 0f, 0f, 0.3f, 0.1f, 0.8f, 0f, "")]
    [InlineData(4.9f, 0f, 0f, 0.3f, 0.1f, 0.8f, 90f, "Box")]
    // A slab beside the box's corner: its bounds overlap the box, the slab does not until it points at the corner.
    [InlineData(4.8f, 0f, 1.2f, 1f, 0.5f, 0.05f, -45f, "")]
    [InlineData(4.8f, 0f, 1.2f, 1f, 0.5f, 0.05f, 45f, "Box")]
    [InlineData(0f, 0f, 0.9f, 0.5f, 0.5f, 0.45f, 0f, "Trigger")]
    [InlineData(0f, 0f, 4.8f, 0.5f, 0.5f, 0.65f, 30f, "Capsule")]
    [InlineData(20f, -2.05f, 20f, 3f, 0.1f, 3f, 10f, "Ground")]
    [InlineData(20f, -1.5f, 20f, 3f, 0.1f, 3f, 10f, "")]
    public void OverlapBoxFindsWhatTheTurnedBoxTouches(float x, float y, float z, float hx, float hy, float hz, float yaw, string expected)
    {
        using var world = Scene();
        var found = Physics.OverlapBox(new Vector3(x, y, z), new Vector3(hx, hy, hz), Yaw(yaw));
        // Joining the names checks the count too: no hit gives the empty string, and an extra hit
        // would add a comma.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name)));
        Assert.Equal(expected.Length > 0, Physics.CheckBox(new Vector3(x, y, z), new Vector3(hx, hy, hz), Yaw(yaw)));
    }

    [Fact]
    public void OverlapBoxHonoursMaskTriggerRuleBufferAndBadInput()
    {
        using var world = Scene();
        var everything = new Vector3(4f, 0.5f, 4f);
        // The query covers -2 to 6 on x and z but only half a metre up and down, so the ground at
        // -2 stays out. The names are sorted because the order of hits is not part of the test.
        Assert.Equal(new[] { "Box", "Capsule", "Trigger" }, Physics.OverlapBox(new Vector3(2f, 0f, 2f), everything, Quaternion.Identity).Select(c => c.Name).Order());
        Assert.Equal(new[] { "Box" }, Physics.OverlapBox(new Vector3(2f, 0f, 2f), everything, Quaternion.Identity, 1 << 8).Select(c => c.Name));
        // A mask of -1 has every layer bit set, so it is the trigger rule that keeps the sphere
        // out.
        Assert.DoesNotContain(Physics.OverlapBox(Vector3.Zero, Vector3.One, Quaternion.Identity, -1, QueryTriggerInteraction.Ignore), c => c.Name == "Trigger");
        var buffer = new Collider[1];
        // Three colliders qualify, but the result is the number written to the buffer, not the
        // number found.
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(new Vector3(2f, 0f, 2f), everything, buffer, Quaternion.Identity));
        Assert.False(Physics.CheckBox(new Vector3(float.NaN, 0f, 0f), Vector3.One, Quaternion.Identity));
        // The default quaternion is all zeros and no rotation. The query sits right on the box, so
        // false means that the input was refused.
        Assert.False(Physics.CheckBox(new Vector3(6f, 0f, 0f), Vector3.One, default));
    }
}
