/*
 * Tests how rigid bodies move and how they take up colliders: falling, rolling and stacking, the
 * force modes, teleports, constraints, kinematic pushing, and mass properties built from child
 * colliders. Each test sets up its own world with the PhysicsScene builders, runs a number of 0.02
 * s steps and compares the pose or velocity with a value worked out by hand. Contact tests use
 * ranges, because a resting body may sink or shift slightly, while tests of free motion switch
 * gravity off and compare closely. Where drag or the angular speed cap would disturb the sum, the
 * test sets them first.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class RigidbodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxFallsAndRestsOnTheGround(bool meshGround)
    {
        using var world = new TestWorld();
        if (meshGround)
        {
            PhysicsScene.MeshGround(world);
        }
        else
        {
            PhysicsScene.BoxGround(world);
        }
        var box = PhysicsScene.Box(world, new Vector3(0.3f, 3f, 0.2f), Vector3.One, mass: 2f);
        // 150 steps are 3 s. The fall of 2.5 m takes about 0.7 s, which leaves over 2 s to come to
        // rest.
        world.Steps(150);
        // A unit box rests with its centre at 0.5. The range allows 2 cm of sinking but only 1 cm
        // of hovering.
        Assert.InRange(box.Position.Y, 0.48f, 0.51f);
        Assert.True(box.velocity.Length() < 0.02f, "resting box still moves at " + box.velocity);
        Assert.True(box.angularVelocity.Length() < 0.05f);
        // A straight drop must not push the box sideways from x = 0.3.
        Assert.InRange(box.Position.X, 0.29f, 0.31f);
    }

    [Fact]
    public void TiltedBoxSettlesFlatOnAFace()
    {
        using var world = new TestWorld();
        PhysicsScene.MeshGround(world);
        var box = PhysicsScene.Box(world, new Vector3(0f, 2f, 0f), Vector3.One);
        // Turned about all three axes, so the box lands on a corner or edge and has to tip over
        // onto a face.
        box.Transform.Rotation = Maths.Euler(30f, 20f, 40f);
        world.Steps(300);
        Assert.InRange(box.Position.Y, 0.48f, 0.52f);
        // Some face points straight up again.
        var r = box.Rotation;
        // Takes the largest upward share among the box's three axes. The absolute value lets it
        // rest on either face of an axis. A result of 1 is exactly upright, and 0.999 allows a
        // tilt of about 2.5 degrees.
        float best = MathF.Max(MathF.Abs(Vector3.Transform(Vector3.UnitX, r).Y), MathF.Max(MathF.Abs(Vector3.Transform(Vector3.UnitY, r).Y), MathF.Abs(Vector3.Transform(Vector3.UnitZ, r).Y)));
        Assert.True(best > 0.999f, "box did not settle on a face: " + best);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SphereRollsDownARamp(bool meshRamp)
    {
        using var world = new TestWorld();
        // A 20 degree slope falling toward +z.
        var slope = Maths.Euler(20f, 0f, 0f);
        if (meshRamp)
        {
            var ramp = world.Create("Ramp").AddComponent<MeshCollider>();
            ramp.Transform.Rotation = slope;
            // The vertex order makes both triangles face local +y, the side the ball rolls on.
            ramp.SetMesh(new[] { new Vector3(-5f, 0f, -20f), new Vector3(5f, 0f, -20f), new Vector3(-5f, 0f, 20f), new Vector3(5f, 0f, 20f) },
                new[] { 0, 2, 1, 1, 2, 3 });
        }
        else
        {
            var ramp = world.Create("Ramp");
            ramp.Transform.Rotation = slope;
            // Moves the box half its thickness along its own normal, so its top face passes
            // through the origin just as the mesh does and the checks below fit both ramps.
            ramp.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), slope);
            ramp.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 40f);
        }
        var up = Vector3.Transform(Vector3.UnitY, slope);
        // The centre starts one radius above the surface and 10 m uphill of the middle. The ball
        // rolls about 4.8 m in 2 s, so it stays on the 40 m ramp.
        var ball = PhysicsScene.Sphere(world, up * 0.5f + Vector3.Transform(new Vector3(0f, 0f, -10f), slope), 0.5f);
        // At about 4.8 m/s and a radius of 0.5 the ball spins at 9.6 rad/s. The cap must lie above
        // that, or it would break the rolling.
        ball.maxAngularVelocity = 50f;
        world.Steps(100);
        var downhill = Vector3.Transform(Vector3.UnitZ, slope);
        float speed = Vector3.Dot(ball.velocity, downhill);
        // Rolling without slipping: a = 5/7 g sin(20) = 2.40 m/s^2, so about 4.8 m/s after 2 s.
        Assert.InRange(speed, 4.2f, 5.2f);
        // It rolls (spins about its right axis at v / r) and stays on the surface.
        Assert.InRange(Vector3.Dot(ball.angularVelocity, Vector3.UnitX), speed / 0.5f * 0.9f, speed / 0.5f * 1.1f);
        // The ramp's surface passes through the origin, so the position projected on its normal is
        // the height above it.
        float height = Vector3.Dot(ball.Position, up);
        Assert.InRange(height, 0.47f, 0.53f);
    }

    [Fact]
    public void StackOfBoxesStaysStacked()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            // The factor 1.001 leaves 1 mm between neighbours, so the boxes start without overlap
            // and settle onto each other.
            boxes.Add(PhysicsScene.Box(world, new Vector3(0f, 0.5f + i * 1.001f, 0f), Vector3.One, mass: 1f, name: "Box" + i));
        }
        // Ten seconds give a slow drift or a creeping collapse time to show.
        world.Steps(500);
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Position;
            Assert.InRange(p.Y, 0.5f + i - 0.03f, 0.5f + i + 0.02f);
            Assert.True(MathF.Abs(p.X) < 0.02f && MathF.Abs(p.Z) < 0.02f, "box " + i + " drifted to " + p);
            Assert.True(boxes[i].velocity.Length() < 0.05f, "box " + i + " still moves at " + boxes[i].velocity);
        }
    }

    /// <summary>
    /// For a push of 10 on a mass of 4, Force gives 10 x 0.02 / 4 = 0.05 and Impulse 10 / 4 = 2.5,
    /// while Acceleration gives 0.2 and VelocityChange 10 without regard to mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f * 10f / 4f)]
    [InlineData(ForceMode.Acceleration, 0.02f * 10f)]
    [InlineData(ForceMode.Impulse, 10f / 4f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsTheyShould(ForceMode mode, float expected)
    {
        using var world = new TestWorld();
        var body = PhysicsScene.Sphere(world, Vector3.Zero, 0.5f, mass: 4f);
        body.useGravity = false;
        // The impulse case spins the ball at 25 rad/s, so the cap is raised out of the way, and
        // the drag is zero so that the spin is not damped.
        body.maxAngularVelocity = 1000f;
        body.angularDrag = 0f;
        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        body.AddTorque(new Vector3(0f, 10f, 0f), mode);
        world.Steps(1);
        Assert.Equal(expected, body.velocity.X, 4);
        // A solid sphere has inertia 2/5 m r^2, here 0.4 x 4 x 0.25 = 0.4.
        float inertia = 0.4f * 4f * 0.25f;
        bool massMatters = mode is ForceMode.Force or ForceMode.Impulse;
        // Multiplying by 4 undoes the division by mass, and dividing by the inertia replaces it.
        // The impulse case gives 2.5 x 4 / 0.4 = 25. Modes that ignore mass ignore inertia as
        // well.
        float expectedSpin = massMatters ? expected * 4f / inertia : expected;
        Assert.Equal(expectedSpin, body.angularVelocity.Y, 3);
        // Forces act for one step only.
        world.Steps(1);
        // If the force were not cleared after its step, the velocity would have grown again here.
        Assert.Equal(expected, body.velocity.X, 4);
    }

    [Fact]
    public void RelativeForcesUseTheBodysAxesAndOffCentreForcesTurnIt()
    {
        using var world = new TestWorld();
        var body = PhysicsScene.Box(world, Vector3.Zero, Vector3.One, mass: 1f);
        body.useGravity = false;
        body.angularDrag = 0f;
        body.Transform.Rotation = Maths.Euler(0f, 90f, 0f);
        body.AddRelativeForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        body.AddRelativeTorque(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        world.Steps(1);
        // Local forward is world +x after a 90 degree yaw; local right is world -z.
        Assert.Equal(1f, body.velocity.X, 4);
        Assert.Equal(0f, body.velocity.Z, 4);
        Assert.Equal(-1f, body.angularVelocity.Z, 3);

        var other = PhysicsScene.Box(world, new Vector3(10f, 0f, 0f), Vector3.One, mass: 1f);
        other.useGravity = false;
        // The torque of 0.5 acts on a unit cube of 1 kg with inertia 1/6, which gives 0.5 / (1/6)
        // = 3 rad/s about -y. The check below leaves a little slack.
        other.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(10.5f, 0f, 0f), ForceMode.Impulse);
        world.Steps(1);
        Assert.Equal(1f, other.velocity.Z, 4);
        // The push at +x turns it about -y (z cross ... ): torque = r x F = (0.5,0,0) x (0,0,1) = (0,-0.5,0).
        Assert.True(other.angularVelocity.Y < -2.9f, "spin " + other.angularVelocity);
        // Point velocity is the body's velocity plus spin x offset: (0,-3,0) x (0.5,0,0) =
        // (0,0,1.5), so the pushed side moves at about 2.5 against 1 at the centre.
        var pointVelocity = other.GetPointVelocity(other.WorldCenterOfMass + new Vector3(0.5f, 0f, 0f));
        Assert.True(pointVelocity.Z > other.velocity.Z + 1f, "the pushed side moves faster: " + pointVelocity);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        using var world = new TestWorld();
        var body = PhysicsScene.Sphere(world, Vector3.Zero, 0.5f);
        body.useGravity = false;
        body.velocity = new Vector3(1f, 0f, 0f);
        world.Steps(5);
        body.Transform.Position = new Vector3(100f, 5f, 0f);
        world.Steps(1);
        // The step starts from the new position and adds 1 x 0.02. The jump of nearly 100 m must
        // not turn into velocity.
        Assert.Equal(100.02f, body.Position.X, 3);
        Assert.Equal(5f, body.Position.Y, 4);
        Assert.Equal(1f, body.velocity.X, 4);
    }

    [Fact]
    public void ConstraintsFreezeAxesAndKinematicBodiesIgnoreGravity()
    {
        using var world = new TestWorld();
        var frozen = PhysicsScene.Box(world, new Vector3(0f, 5f, 0f), Vector3.One);
        frozen.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // Applied 0.5 above the centre, this push would tip a free box. With rotation frozen it
        // only slides the box, at 3 m/s for one second.
        frozen.AddForceAtPosition(new Vector3(3f, 0f, 0f), new Vector3(0f, 5.5f, 0f), ForceMode.Impulse);
        var kinematic = PhysicsScene.Box(world, new Vector3(5f, 5f, 0f), Vector3.One);
        kinematic.isKinematic = true;
        world.Steps(50);
        Assert.Equal(5f, frozen.Position.Y, 4);
        Assert.True(frozen.Position.X > 2.5f);
        // The dot product of two unit quaternions is 1 when the orientations are the same.
        Assert.True(Quaternion.Dot(frozen.Rotation, Quaternion.Identity) > 0.99999f);
        Assert.Equal(new Vector3(5f, 5f, 0f), kinematic.Position);
    }

    [Fact]
    public void KinematicBodyMovedByMovePositionPushesWhatItMeets()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var pusher = PhysicsScene.Box(world, new Vector3(-3f, 0.5f, 0f), Vector3.One, name: "Pusher");
        pusher.isKinematic = true;
        var crate = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 5f, name: "Crate");
        for (int i = 0; i < 100; i++)
        {
            // Each target is 0.04 m ahead, so 100 steps carry the pusher 4 m, from -3 to 1.
            pusher.MovePosition(pusher.Position + new Vector3(2f * PhysicsScene.Step, 0f, 0f));
            world.Steps(1);
        }
        Assert.Equal(1f, pusher.Position.X, 2);
        // The test never sets this velocity. It comes from the move, 0.04 m in 0.02 s.
        Assert.Equal(2f, pusher.velocity.X, 2);
        // The crate is shoved ahead of the pusher, not through it.
        Assert.True(crate.Position.X > pusher.Position.X + 0.95f, "crate at " + crate.Position.X);
        Assert.True(crate.Position.X > 1.9f);
    }

    [Fact]
    public void AngularSpeedIsCappedByMaxAngularVelocity()
    {
        using var world = new TestWorld();
        var body = PhysicsScene.Sphere(world, Vector3.Zero, 0.5f);
        body.useGravity = false;
        body.angularDrag = 0f;
        body.maxAngularVelocity = 6f;
        body.AddTorque(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        world.Steps(2);
        // With drag at zero, only the cap can bring the requested 100 rad/s down to 6.
        Assert.Equal(6f, body.angularVelocity.Length(), 3);
    }

    [Fact]
    public void CompoundBodyTakesCentreOfMassAndInertiaFromChildColliders()
    {
        using var world = new TestWorld();
        var root = world.Create("Car");
        var body = root.AddComponent<Rigidbody>();
        body.mass = 2f;
        body.useGravity = false;
        var front = world.Create("Front", root);
        front.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        front.AddComponent<BoxCollider>();
        var back = world.Create("Back", root);
        back.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        var backBox = back.AddComponent<BoxCollider>();
        // The collider belongs to the body on its parent, with no step needed in between.
        Assert.Same(body, backBox.AttachedRigidbody);
        Assert.Equal(Vector3.Zero, body.CenterOfMass);
        // Two unit cubes 2 m apart: about x, 2 x (1/6 + 1) x 1 kg each.
        var inertia = body.InertiaTensor;
        // About x each 1 kg cube adds its own 1/6 plus 1 x 1^2 for its distance of 1 m. About z
        // both cubes lie on the axis, so that second part drops out.
        Assert.Equal(2f / 6f + 2f, inertia.X, 3);
        Assert.Equal(2f / 6f, inertia.Z, 3);

        // Only the front cube still counts, so the centre moves to its position.
        back.SetActive(false);
        Assert.Equal(new Vector3(0f, 0f, 1f), body.CenterOfMass);
        // A centre set by hand holds even when the colliders change. Reactivating the back cube
        // has no effect on it until ResetCenterOfMass returns to the computed one.
        body.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        back.SetActive(true);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), body.CenterOfMass);
        body.ResetCenterOfMass();
        Assert.Equal(Vector3.Zero, body.CenterOfMass);

        // A push on the front box turns the whole compound body.
        body.AddForceAtPosition(Vector3.UnitX, root.Transform.Position + new Vector3(0f, 0f, 1f), ForceMode.Impulse);
        world.Steps(5);
        // The torque is (0,0,1) x (1,0,0) = (0,1,0), so the turn is about +y.
        Assert.True(body.angularVelocity.Y > 0.1f);
        // The child collider has to follow the pose that the step gives to the root.
        Assert.Equal(root.Transform.TransformPoint(new Vector3(0f, 0f, 1f)).X, front.Transform.Position.X, 4);
    }

    [Fact]
    public void BodyAddedAtRunTimeTakesTheCollidersAlreadyThere()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var prop = world.Create("Prop");
        prop.Transform.Position = new Vector3(0f, 3f, 0f);
        var part = world.Create("Part", prop);
        var box = part.AddComponent<BoxCollider>();
        // Stepping first lets the collider take part as a static one, so the body has to take over
        // a collider already in use.
        world.Steps(5);
        Assert.Null(box.AttachedRigidbody);
        var body = prop.AddComponent<Rigidbody>();
        Assert.Same(body, box.AttachedRigidbody);
        world.Steps(100);
        // The collider sits on a child, so the prop reaches this height only if that child carries
        // its weight.
        Assert.InRange(prop.Transform.Position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void RemovingTheBodyLeavesItsCollidersStatic()
    {
        using var world = new TestWorld();
        var body = PhysicsScene.Box(world, new Vector3(0f, 3f, 0f), Vector3.One);
        var box = body.GetComponent<BoxCollider>()!;
        // Destroys the body component alone. The object and its collider stay in the world.
        World.Destroy(body);
        Assert.Null(box.AttachedRigidbody);
        world.Steps(20);
        // In these 0.4 s a body under gravity would have dropped about 0.8 m.
        Assert.Equal(3f, box.Transform.Position.Y, 4);
        var hit = Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var h);
        Assert.True(hit);
        // The ray still finds the collider, now without a body.
        Assert.Null(h.Rigidbody);
    }
}
