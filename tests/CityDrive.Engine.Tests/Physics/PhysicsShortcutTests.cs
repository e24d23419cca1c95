/*
 * Holds cheaper routes in the physics step to the plain computation. Two tests compare
 * PhysicsWorld.WrapTurn with the float remainder by a full turn, one compares
 * WheelCollider.SteerRotation with a freshly built quaternion, and one watches a box collider
 * through raycasts while its size, centre and rotation change. The angle tests compare raw float
 * bits, so a lost sign of zero or a last-bit difference fails. The box test steps the world before
 * each group of rays, and its expected distances build on the changes made earlier in it.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>Work the physics step skips or keeps must give the very bits the full computation gives.</summary>
public class PhysicsShortcutTests
{
    private const float Turn = 2f * MathF.PI;

    /// <summary>
    /// Gathers the places where a wrap can go wrong: both zeros, tiny values, the floats one bit
    /// below and above a full turn, values near two turns, angles far beyond that, and input whose
    /// remainder is NaN.
    /// </summary>
    public static TheoryData<float> SpinAngles() => new()
    {
        0f, -0f, 1e-30f, -1e-30f, 1f, -1f, Turn, -Turn, Turn - 1e-6f, -Turn + 1e-6f,
        BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(Turn) - 1),
        BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(Turn) + 1),
        -BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(Turn) + 1),
        2f * Turn, -2f * Turn, 2f * Turn - 1e-5f, -2f * Turn + 1e-5f, 9.5f, -9.5f, 12.566f, -12.566f,
        40f, -40f, 1e9f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue,
    };

    [Theory]
    [MemberData(nameof(SpinAngles))]
    public void SpinAngleWrapHasTheRemaindersBits(float angle)
    {
        // Comparing bits tells -0 from 0, which an ordinary float comparison treats as equal.
        Assert.Equal(BitConverter.SingleToInt32Bits(angle % Turn), BitConverter.SingleToInt32Bits(PhysicsWorld.WrapTurn(angle)));
    }

    [Fact]
    public void SpinAngleWrapMatchesTheRemainderOverManySteps()
    {
        // Spin angles in both directions across two turns each way, as the step advances them.
        for (int i = -210_000; i <= 210_000; i++)
        {
            // One turn is 100,000 steps, so the loop runs to 2.1 turns each way and crosses the
            // wrap points at one and two turns.
            float x = i * (Turn / 100_000f);
            Assert.Equal(BitConverter.SingleToInt32Bits(x % Turn), BitConverter.SingleToInt32Bits(PhysicsWorld.WrapTurn(x)));
        }
    }

    [Fact]
    public void SteerRotationFollowsEveryChangeOfTheSteerAngle()
    {
        using var world = new TestWorld();
        var wheel = world.Create("Wheel").AddComponent<WheelCollider>();
        // Repeated angles ask for a kept result, changed ones for a new result. The 0 after NaN
        // checks that a NaN angle does not stick.
        foreach (float angle in new[] { 0f, 0f, 12.5f, 12.5f, -0f, -30f, 0f, 45f, float.NaN, 0f })
        {
            wheel.steerAngle = angle;
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Maths.Deg2Rad);
            var kept = wheel.SteerRotation();
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(kept.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(kept.Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(kept.Z));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.W), BitConverter.SingleToInt32Bits(kept.W));
        }
    }

    [Fact]
    public void BoxAtRestTakesANewSizeCentreAndPoseAtOnce()
    {
        using var world = new TestWorld();
        var obj = world.Create("Wall");
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        world.Step(PhysicsScene.Step);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));
        // The near face of the box is at 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, hit.Distance, 4);

        // Kept world shape: nothing moved, the ray still meets the same face.
        world.Step(PhysicsScene.Step);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        Assert.Equal(9.5f, hit.Distance, 4);

        box.size = new Vector3(4f, 1f, 1f);
        world.Step(PhysicsScene.Step);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        // Half of the new 4 m width reaches back from x = 10, so the face is at 10 - 2 = 8.
        Assert.Equal(8f, hit.Distance, 4);

        box.center = new Vector3(-1f, 0f, 0f);
        world.Step(PhysicsScene.Step);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        // The centre is now at 10 - 1 = 9, so the face is at 9 - 2 = 7.
        Assert.Equal(7f, hit.Distance, 4);

        // A quarter turn about y: the 4 m side lies along z now, 1 m deep along x, its centre 1 m along z.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        world.Step(PhysicsScene.Step);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        Assert.Equal(9.5f, hit.Distance, 4);
        // The turned box spans z from 1 - 2 = -1 to 1 + 2 = 3. A ray at -1.5 misses and one at 2.5
        // hits, which shows that the centre offset turned along with the box.
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, -1.5f), Vector3.UnitX, out _, 100f));
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 2.5f), Vector3.UnitX, out _, 100f));
    }
}
