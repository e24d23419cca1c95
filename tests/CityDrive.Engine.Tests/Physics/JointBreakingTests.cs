/*
 * Checks the force a joint reports, what happens when that force passes the break limit or the
 * joint is released, and how a joint behaves between a parent and its child object. The first
 * cases hang a bob straight below a world point, so the expected load is simply its weight. The
 * last one tows a load that is also a child of its carrier, where the hierarchy and the joint
 * could both move it.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>Joint loads, break limits, letting go, and a joined body nested under the body it hangs on.</summary>
public class JointBreakingTests
{
    /// <summary>
    /// The bob starts at y = 3 with its anchor 2 m above, directly under the pivot at y = 5. It
    /// therefore hangs still, with no swing to add to the load.
    /// </summary>
    private static (Rigidbody Bob, ConfigurableJoint Joint) Hanging(TestWorld world, float mass)
    {
        var bob = PhysicsScene.Sphere(world, new Vector3(0f, 3f, 0f), 0.2f, mass: mass);
        var joint = bob.SceneObject.AddComponent<ConfigurableJoint>();
        joint.anchor = new Vector3(0f, 2f, 0f);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        return (bob, joint);
    }

    [Theory]
    [InlineData(10f, 150f, false)]
    [InlineData(10f, 50f, true)]
    public void AJointCarriesItsLoadUntilItPassesItsBreakForceThenLetsGoOnce(float mass, float breakForce, bool breaks)
    {
        using var world = new TestWorld();
        var (bob, joint) = Hanging(world, mass);
        // A 10 kg bob weighs 98.1 N, which is under the 150 N limit and over the 50 N one.
        joint.breakForce = breakForce;
        var broken = new List<float>();
        // Collecting loads in a list lets Assert.Single catch a joint that reports its break more
        // than once.
        joint.Broken += (j, load) => broken.Add(load);
        world.Steps(60);
        if (!breaks)
        {
            Assert.Empty(broken);
            // Holding the bob's weight up.
            Assert.Equal(mass * 9.81f, joint.currentForce.Y, 0);
            Assert.InRange(bob.Position.Y, 2.95f, 3.05f);
            return;
        }
        float load = Assert.Single(broken);
        Assert.True(load > breakForce);
        Assert.Null(joint.connectedBody);
        // A broken joint stays on its object with its motion freed, which is what lets the bob
        // fall.
        Assert.Equal(ConfigurableJointMotion.Free, joint.yMotion);
        Assert.True(bob.Position.Y < 0f, "the bob fell");
    }

    [Fact]
    public void ReleasedAJointHoldsNothingUntilItIsLockedAgain()
    {
        using var world = new TestWorld();
        var (bob, joint) = Hanging(world, 1f);
        world.Steps(10);
        joint.Release();
        Assert.Equal(Vector3.Zero, joint.connectedAnchor);
        world.Steps(30);
        Assert.True(bob.Position.Y < 2.5f);
        Assert.Equal(Vector3.Zero, joint.currentForce);
    }

    [Fact]
    public void ABodyUnderAnotherBodysObjectHangsOnItsJointAndIsNotCarriedTwice()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        // The load is registered first, so the carrier writes its pose after it every step.
        var load = PhysicsScene.Box(world, new Vector3(0f, 1f, -3f), new Vector3(1f, 1f, 2f), mass: 100f, name: "Load");
        var carrier = PhysicsScene.Box(world, new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 2f), mass: 1000f, name: "Carrier");
        carrier.useGravity = false;
        load.useGravity = false;
        // Keeping the world position leaves the load at z = -3, where the anchors below expect it.
        load.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        var joint = load.SceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = carrier;
        // With automatic setup off, both anchors are given by hand. They meet at z = -1.5 (-3 +
        // 1.5 and 0 - 1.5), so the joint starts without any stretch to correct.
        joint.autoConfigureConnectedAnchor = false;
        joint.anchor = new Vector3(0f, 0f, 1.5f);
        joint.connectedAnchor = new Vector3(0f, 0f, -1.5f);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
        joint.angularYMotion = ConfigurableJointMotion.Limited;
        joint.angularYLimit = new SoftJointLimit(30f);
        // Sharing the carrier's momentum settles the pair near 1000 * 5 / 1100 = 4.5 m/s.
        carrier.velocity = new Vector3(0f, 0f, 5f);
        world.Steps(120);
        var gap = carrier.Transform.InverseTransformPoint(load.Position);
        // Movement applied by both the parent and the joint would show here as a gap different
        // from -3.
        Assert.True(Vector3.Distance(gap, new Vector3(0f, 0f, -3f)) < 0.1f, "the load hangs at " + gap);
        Assert.InRange(carrier.Position.Z, 5f, 11f);
    }
}
