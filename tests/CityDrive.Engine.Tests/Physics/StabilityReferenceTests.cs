/*
 * Runs the rigid body simulation for seconds at a time and checks what real physics would keep: a
 * stack stays put, a fast ball stops at a thin body, a free body keeps its angular momentum and
 * spin energy, and a pendulum keeps its energy and period. Each test builds its own TestWorld,
 * sets the start state, steps the world and compares with values noted at the start or worked out
 * by formula. FreeBox, AngularMomentum and SpinEnergy serve the two free spin tests. Steps are
 * 0.02 s long, so 3000 of them make the 60 s that the pendulum test counts on.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>Stacks, fast bodies, free spin and a swinging joint measured against what they must keep.</summary>
public class StabilityReferenceTests
{
    [Theory]
    [InlineData(10, 0.02f)]
    [InlineData(20, 0.05f)]
    public void StackOfBoxesStandsStill(int height, float allowedDrift)
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var boxes = new Rigidbody[height];
        for (int i = 0; i < height; i++)
        {
            // Unit cubes with centres at 0.5, 1.5, 2.5 and so on start with their faces just
            // touching, so no gap adds a fall and no overlap adds a push.
            boxes[i] = PhysicsScene.Box(world, new Vector3(0f, 0.5f + i, 0f), Vector3.One, name: "Box" + i);
        }
        // ToArray copies the positions now; a lazy query would read them after the steps and every
        // drift would come out as zero.
        var start = boxes.Select(b => b.Position).ToArray();
        world.Steps(500);
        for (int i = 0; i < height; i++)
        {
            // Sideways it stays put; down it only settles into the overlap each contact is left with.
            var moved = boxes[i].Position - start[i];
            float drift = new Vector2(moved.X, moved.Z).Length();
            Assert.True(drift < allowedDrift, "box " + i + " drifted " + drift + " m sideways");
            // The allowed sinking grows with height because box i rests on i + 1 contacts, each
            // allowed 6 mm: 6 mm for the lowest box, 60 mm for box 9.
            Assert.True(moved.Y > -(i + 1) * 0.006f && moved.Y < 0.005f, "box " + i + " moved " + moved.Y + " m up");
            Assert.True(boxes[i].velocity.Length() < 0.01f, "box " + i + " still moves at " + boxes[i].velocity);
        }
    }

    [Theory]
    [InlineData(20f, CollisionDetectionMode.Continuous)]
    [InlineData(50f, CollisionDetectionMode.Continuous)]
    [InlineData(100f, CollisionDetectionMode.Continuous)]
    [InlineData(300f, CollisionDetectionMode.Continuous)]
    [InlineData(20f, CollisionDetectionMode.ContinuousDynamic)]
    [InlineData(300f, CollisionDetectionMode.ContinuousDynamic)]
    public void FastSmallSphereStopsAtAThinWall(float speed, CollisionDetectionMode mode)
    {
        using var world = new TestWorld();
        var wall = world.Create("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, 10f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 10f, 0.1f);
        // Off the grid of steps: the shot never lands exactly on the wall between two steps.
        var ball = PhysicsScene.Sphere(world, new Vector3(0.3f, 2f, -0.37f), 0.05f, mass: 0.01f);
        ball.useGravity = false;
        ball.collisionDetectionMode = mode;
        ball.velocity = new Vector3(0f, 0f, speed);
        // The slowest shot needs about 26 steps for its 10.4 m at 0.4 m a step, so 60 steps let it
        // arrive. The fastest covers 6 m a step against a wall 0.1 m thick, which a test of end
        // positions alone would jump over.
        world.Steps(60);
        // The wall's near face is at z = 9.95. The ball's centre may be at most 1 cm beyond it,
        // which tells a stopped ball from one that came out behind.
        Assert.True(ball.Position.Z < 10f - 0.05f + 0.01f, "the ball went through to z = " + ball.Position.Z);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(300f)]
    public void FastSphereInDynamicModeStopsAtAMovingBody(float speed)
    {
        using var world = new TestWorld();
        var plate = PhysicsScene.Box(world, new Vector3(0f, 2f, 10f), new Vector3(4f, 4f, 0.1f), mass: 50f, name: "Plate");
        plate.useGravity = false;
        // The plate comes towards the ball, so the sweep has to reckon with the motion of both
        // bodies.
        plate.velocity = new Vector3(0f, 0f, -3f);
        var ball = PhysicsScene.Sphere(world, new Vector3(0.3f, 2f, -0.37f), 0.05f, mass: 0.01f);
        ball.useGravity = false;
        ball.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        ball.velocity = new Vector3(0f, 0f, speed);
        world.Steps(30);
        // Compared with where the plate is now, not with its start: in 30 steps it travels about
        // 1.8 m towards the ball.
        Assert.True(ball.Position.Z < plate.Position.Z, "the ball went through the plate: " + ball.Position.Z + " against " + plate.Position.Z);
    }

    private static Rigidbody FreeBox(TestWorld world, Vector3 spin)
    {
        // Three different sides give three different principal moments. For a uniform 2 kg box
        // they are about 2.17, 1.67 and 0.83 about x, y and z, which makes y the middle axis.
        var box = PhysicsScene.Box(world, new Vector3(0f, 10f, 0f), new Vector3(1f, 2f, 3f), mass: 2f);
        box.useGravity = false;
        // Angular drag would drain the spin, and a low speed cap would clip it; either would look
        // like an error of the integrator. The fastest case spins at about 7.5 rad/s, far below
        // the cap of 100.
        box.angularDrag = 0f;
        box.maxAngularVelocity = 100f;
        box.angularVelocity = spin;
        return box;
    }

    private static Vector3 AngularMomentum(Rigidbody body)
    {
        // L = R I R^T w, with I the principal moments along the box's own axes.
        var local = Vector3.Transform(body.angularVelocity, Quaternion.Inverse(body.Rotation * body.InertiaTensorRotation));
        // The product of two vectors goes component by component, which equals the tensor product
        // only in the principal frame. That is why the spin is turned into that frame first and
        // the result turned back to world axes.
        return Vector3.Transform(local * body.InertiaTensor, body.Rotation * body.InertiaTensorRotation);
    }

    /// <summary>
    /// Spin energy is half of w · L, with both vectors in world axes.
    /// </summary>
    private static float SpinEnergy(Rigidbody body) => 0.5f * Vector3.Dot(body.angularVelocity, AngularMomentum(body));

    [Theory]
    [InlineData(3f, 0f, 0f)] // about each principal axis
    [InlineData(0f, 3f, 0f)]
    [InlineData(0f, 0f, 3f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, -1f)]
    [InlineData(0.2f, 3f, 0.1f)] // near the middle axis: tumbles, and still keeps both
    [InlineData(6f, -4f, 2f)]
    public void FreeBodyKeepsItsAngularMomentumAndSpinEnergy(float x, float y, float z)
    {
        using var world = new TestWorld();
        var box = FreeBox(world, new Vector3(x, y, z));
        // The reference values are read after one step, so whatever the first step changes is not
        // counted as drift.
        world.Steps(1);
        var start = AngularMomentum(box);
        float energy = SpinEnergy(box);
        float worst = 0f;
        float worstEnergy = 0f;
        for (int i = 0; i < 3000; i++)
        {
            world.Steps(1);
            // The largest error over the whole minute is kept, so a deviation that cancels out by
            // the end still fails. Taking the distance between vectors also catches a momentum
            // that keeps its length but turns. Dividing by the start values needs a spin that
            // isn't zero, as in every row above.
            worst = MathF.Max(worst, Vector3.Distance(AngularMomentum(box), start) / start.Length());
            worstEnergy = MathF.Max(worstEnergy, MathF.Abs(SpinEnergy(box) - energy) / energy);
        }
        Assert.True(worst < 0.01f, "angular momentum off by " + (worst * 100f) + " %");
        Assert.True(worstEnergy < 0.03f, "spin energy off by " + (worstEnergy * 100f) + " %");
    }

    [Fact]
    public void BoxSpunNearItsMiddleAxisTumbles()
    {
        using var world = new TestWorld();
        // The 2 m side is the middle axis: spinning about it is unstable and flips over and back.
        var box = FreeBox(world, new Vector3(0.01f, 3f, 0.01f));
        bool flipped = false;
        for (int i = 0; i < 1500 && !flipped; i++)
        {
            world.Steps(1);
            // The Y component of the box's own up axis starts at 1; below -0.5 it has tilted more
            // than 120 degrees. The 0.01 rad/s on the other two axes is the small disturbance that
            // grows into the flip.
            flipped = Vector3.Transform(Vector3.UnitY, box.Rotation).Y < -0.5f;
        }
        Assert.True(flipped, "the spin axis never turned over");
    }

    [Theory]
    [InlineData(30f, 1f)]
    [InlineData(60f, 1f)]
    [InlineData(30f, 2f)]
    public void PendulumOnAJointKeepsItsSwing(float startAngle, float length)
    {
        using var world = new TestWorld();
        var pivot = new Vector3(0f, 10f, 0f);
        float a = startAngle * Maths.Deg2Rad;
        var bob = PhysicsScene.Sphere(world, pivot + new Vector3(MathF.Sin(a), -MathF.Cos(a), 0f) * length, 0.1f);
        bob.angularDrag = 0f;
        var joint = bob.SceneObject.AddComponent<ConfigurableJoint>();
        // The anchor is the bob's offset from the pivot with its sign reversed, so it falls on the
        // pivot. At 30 degrees and 1 m the bob sits at (0.5, -0.87) from the pivot and the anchor
        // at (-0.5, 0.87) from the bob.
        joint.anchor = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f) * length;
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        // Energy per kilogram, with height counted from the lowest point of the swing. The mass
        // cancels out, so it needn't be known.
        float Energy() => 0.5f * bob.velocity.LengthSquared() + 9.81f * (bob.Position.Y - (pivot.Y - length));
        world.Steps(1);
        // Released at rest, the bob has only height to give: about 1.31 J/kg for 30 degrees and 1
        // m.
        float start = 9.81f * length * (1f - MathF.Cos(a));
        // The period stays that of the pendulum.
        int crossings = 0;
        float lastX = bob.Position.X;
        for (int i = 0; i < 3000; i++)
        {
            world.Steps(1);
            // Only passes from positive to negative x count, so a full swing there and back adds
            // one.
            if (lastX > 0f && bob.Position.X <= 0f)
            {
                crossings++;
            }
            lastX = bob.Position.X;
        }
        float energy = Energy();
        Assert.True(energy >= 0.9f * start && energy <= 1.05f * start, "kept " + (energy / start * 100f) + " % of the swing energy");
        // The small-angle period with the first correction for amplitude. For 30 degrees and 1 m
        // it is about 2.04 s, so 60 s hold 29 full swings and 28 to 30 crossings pass.
        float period = 2f * MathF.PI * MathF.Sqrt(length / 9.81f) * (1f + a * a / 16f);
        Assert.InRange(crossings, (int)(60f / period) - 1, (int)(60f / period) + 1);
    }
}
