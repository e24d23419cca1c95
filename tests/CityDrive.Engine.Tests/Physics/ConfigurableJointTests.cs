/*
 * Checks which motions a ConfigurableJoint allows or stops by building a small scene, stepping it
 * and measuring positions, angles and velocities. The scenarios cover locked, limited and driven
 * axes, with the joint tied to a second body or, when none is given, to a point in the world. They
 * share one helper that attaches the joint, then set motions, limits or drives before the first
 * step. Assertions use narrow ranges instead of exact values, since a stepped simulation meets a
 * constraint only approximately.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class ConfigurableJointTests
{
    /// <summary>
    /// The joint goes on the body's own object, so the anchor is in that body's local space. A null
    /// connected body ties it to the world.
    /// </summary>
    private static ConfigurableJoint Joint(Rigidbody body, Rigidbody? connected, Vector3 anchor)
    {
        var joint = body.SceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = connected;
        joint.anchor = anchor;
        return joint;
    }

    [Fact]
    public void LockedLinearAxesMakeAPendulumThatKeepsItsLength()
    {
        using var world = new TestWorld();
        var bob = PhysicsScene.Sphere(world, new Vector3(2f, 5f, 0f), 0.2f, mass: 5f);
        // Hung from the world point (0, 5, 0): the anchor is 2 m to the bob's left.
        var joint = Joint(bob, null, new Vector3(-2f, 0f, 0f));
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            world.Steps(1);
            float length = Vector3.Distance(bob.Position, new Vector3(0f, 5f, 0f));
            Assert.InRange(length, 1.95f, 2.05f);
            lowest = MathF.Min(lowest, bob.Position.Y);
        }
        // A 2 m arm from y = 5 bottoms out at y = 3. Without this check a bob frozen at its start
        // would pass, because its length is right there too.
        Assert.InRange(lowest, 2.9f, 3.1f);
    }

    [Fact]
    public void JointBetweenTwoBodiesCarriesTheConnectedBody()
    {
        using var world = new TestWorld();
        var carrier = PhysicsScene.Box(world, new Vector3(0f, 10f, 0f), Vector3.One, mass: 10f, name: "Carrier");
        carrier.useGravity = false;
        var load = PhysicsScene.Box(world, new Vector3(0f, 8f, 0f), Vector3.One, mass: 1f, name: "Load");
        var joint = Joint(carrier, load, new Vector3(0f, -2f, 0f));
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
        // Only the carrier is set moving, so the load's sideways speed has to come through the
        // joint.
        carrier.velocity = new Vector3(3f, 0f, 0f);
        world.Steps(100);
        // The hanging load tilts the pair, so compare in the carrier's own axes.
        var offset = carrier.Transform.InverseTransformPoint(load.Position);
        Assert.True(Vector3.Distance(offset, new Vector3(0f, -2f, 0f)) < 0.08f, "load hangs at " + offset);
        // The dot of two unit quaternions is the cosine of half the angle between them, so 0.999
        // allows about 5 degrees of twist.
        Assert.True(Quaternion.Dot(load.Rotation, carrier.Rotation) > 0.999f);
        // Rigidly joined: the load moves as that point of the carrier does.
        Assert.True(Vector3.Distance(load.velocity, carrier.GetPointVelocity(load.Position)) < 0.1f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(45f)]
    public void LimitedAngularAxisStopsTheSwingAtTheLimit(float limit)
    {
        using var world = new TestWorld();
        var door = PhysicsScene.Box(world, new Vector3(0f, 0f, 0f), new Vector3(0.1f, 2f, 1f), mass: 10f);
        door.useGravity = false;
        // With no drag the swing isn't slowed on its way, so it is the limit that has to stop it.
        door.angularDrag = 0f;
        // The door is 1 m deep along z, so this anchor lies on its back edge, 1 m from the edge
        // that gets pushed.
        var joint = Joint(door, null, new Vector3(0f, 0f, -0.5f));
        // The angular X settings below act about this axis, so with Y here they limit the door's
        // yaw.
        joint.axis = Vector3.UnitY;
        joint.secondaryAxis = Vector3.UnitZ;
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = ConfigurableJointMotion.Limited;
        joint.lowAngularXLimit = new SoftJointLimit(-limit);
        joint.highAngularXLimit = new SoftJointLimit(limit);
        joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
        // A push at the free edge swings the door about its hinge line (y through the anchor).
        door.AddForceAtPosition(new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 0.5f), ForceMode.Impulse);
        float largest = 0f;
        for (int i = 0; i < 100; i++)
        {
            world.Steps(1);
            float yaw = Maths.SignedAngle(Vector3.UnitZ, door.Transform.Forward, Vector3.UnitY);
            largest = MathF.Max(largest, MathF.Abs(yaw));
        }
        // Bounded on both sides: for a limit of 20 the peak must lie in 18 to 23. The lower bound
        // proves the door reached the limit, the upper one that it was stopped there.
        Assert.InRange(largest, limit - 2f, limit + 3f);
        // The hinge stays put.
        var hinge = door.Transform.TransformPoint(new Vector3(0f, 0f, -0.5f));
        Assert.True(Vector3.Distance(hinge, new Vector3(0f, 0f, -0.5f)) < 0.03f, "hinge moved to " + hinge);
    }

    [Fact]
    public void LimitedLinearAxisKeepsTheBodyWithinTheLimit()
    {
        using var world = new TestWorld();
        var slider = PhysicsScene.Sphere(world, Vector3.Zero, 0.2f);
        slider.useGravity = false;
        var joint = Joint(slider, null, Vector3.Zero);
        joint.xMotion = ConfigurableJointMotion.Limited;
        joint.linearLimit = new SoftJointLimit(0.5f);
        joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        // The X part runs into the 0.5 limit, while the Y part pushes against a locked axis and
        // must come to nothing.
        slider.velocity = new Vector3(2f, 1f, 0f);
        world.Steps(60);
        // The lower bound also requires the slider to stay near the stop: one that rebounded
        // towards the origin would fail.
        Assert.InRange(slider.Position.X, 0.45f, 0.56f);
        Assert.InRange(slider.Position.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void FreeJointWithADriveSpringsBackToItsRestPose()
    {
        using var world = new TestWorld();
        var body = PhysicsScene.Sphere(world, Vector3.Zero, 0.2f, mass: 1f);
        body.useGravity = false;
        var joint = Joint(body, null, Vector3.Zero);
        // The drive is the only thing configured on this joint, so it alone has to absorb the 2
        // m/s push and bring the body back to y = 0.
        joint.yDrive = new JointDrive(200f, 30f);
        body.velocity = new Vector3(0f, 2f, 0f);
        world.Steps(200);
        Assert.InRange(body.Position.Y, -0.02f, 0.02f);
    }
}
