/*
 * Compares simulated boxes and balls with textbook formulas for friction, inclines, spin and
 * restitution. Each test builds a fresh TestWorld through PhysicsScene or Incline, gives both
 * touching colliders the same material, sets a starting motion or leaves the body at rest, runs a
 * fixed number of steps and compares the result with the formula. A step is 0.02 s, so 100 steps
 * stand for 2 s in the expected values. Most tolerances are 3 % of the expected value, so they
 * scale with the distance or speed.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>Sliding, sticking and bouncing measured against their closed-form answers.</summary>
public class AnalyticReferenceTests
{
    /// <summary>
    /// Has to equal the gravity the test world applies, since the expected distances and speeds are
    /// computed from it.
    /// </summary>
    private const float G = 9.81f;

    /// <summary>
    /// The same instance goes on both touching colliders, so the formulas can work with one
    /// coefficient instead of a combination of two.
    /// </summary>
    private static PhysicsMaterial Material(float dynamicFriction, float staticFriction, float bounciness = 0f) => new()
    {
        dynamicFriction = dynamicFriction,
        staticFriction = staticFriction,
        bounciness = bounciness,
    };

    /// <summary>
    /// Friction takes v²/(2 mu g) to stop a body: from 10 m/s with mu 0.5 that is 100 / 9.81 =
    /// 10.19 m. The headings between the axes matter because friction worked out separately along
    /// two fixed axes would bend the path or change its length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(22.5f, 0.5f)]
    [InlineData(45f, 0.5f)]
    [InlineData(67.5f, 0.5f)]
    [InlineData(130f, 0.5f)]
    [InlineData(30f, 0.3f)]
    [InlineData(45f, 0.8f)]
    public void SlidingBoxStopsAfterTheFrictionDistanceAtAnyHeading(float heading, float friction)
    {
        using var world = new TestWorld();
        var ground = PhysicsScene.BoxGround(world, 200f);
        var material = Material(friction, friction);
        ground.sharedMaterial = material;
        var box = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.SceneObject.GetComponent<BoxCollider>()!.sharedMaterial = material;
        // Leaves friction as the brake the formula knows about.
        box.angularDrag = 0f;
        // Lets the contact settle before the start is noted, so that the settling does not count
        // as travel.
        world.Steps(20);
        var direction = new Vector3(MathF.Sin(heading * Maths.Deg2Rad), 0f, MathF.Cos(heading * Maths.Deg2Rad));
        var start = box.Position;
        box.velocity = direction * 10f;
        // 6 s; the slowest stop, with mu 0.3, takes 10 / (0.3 * 9.81) = 3.4 s.
        world.Steps(300);

        var travel = box.Position - start;
        float along = Vector3.Dot(travel, direction);
        // With a unit direction, the length of the cross product is the distance from the straight
        // line, upward as well as sideways.
        float across = Vector3.Cross(direction, travel).Length();
        float expected = 100f / (2f * friction * G);
        Assert.True(MathF.Abs(along - expected) < 0.03f * expected, "stopped after " + along + " m, expected " + expected);
        Assert.True(across < 0.05f, "path bent " + across + " m sideways");
        Assert.True(box.velocity.Length() < 0.01f, "still moving at " + box.velocity);
    }

    /// <summary>A box resting on a plane tilted by the angle; the friction that holds it is tan(angle).</summary>
    private static (Rigidbody Box, Vector3 Downhill) Incline(TestWorld world, float angle, PhysicsMaterial material)
    {
        var tilt = Maths.Euler(0f, 0f, angle);
        var plane = world.Create("Incline");
        plane.Transform.Rotation = tilt;
        // Moves the slab half its thickness down its own normal, so its top face passes through
        // the origin. The box centre goes half a box up the same normal and starts just touching.
        plane.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), tilt);
        var slab = plane.AddComponent<BoxCollider>();
        // Gives 300 m of slope below the box; the longest slide in these tests, 45° with mu 0.2,
        // takes about 277 m.
        slab.size = new Vector3(600f, 1f, 20f);
        slab.sharedMaterial = material;
        var box = PhysicsScene.Box(world, Vector3.Transform(new Vector3(0f, 0.5f, 0f), tilt), Vector3.One);
        box.Transform.Rotation = tilt;
        box.SceneObject.GetComponent<BoxCollider>()!.sharedMaterial = material;
        // A positive turn about z lifts the +x end, so downhill is the turned -x axis: (-0.866,
        // -0.5, 0) at 30°.
        return (box, Vector3.Normalize(Vector3.Transform(-Vector3.UnitX, tilt)));
    }

    /// <summary>
    /// Every angle lies below the static friction angle: tan 25° = 0.466 against 0.5, and tan 15° =
    /// 0.268 against 0.3. In the last row the slope also exceeds the dynamic coefficient of 0.2, so
    /// static friction has to hold the box.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.5f, 0.5f)]
    [InlineData(25f, 0.3f, 0.5f)] // held by the static coefficient alone
    [InlineData(15f, 0.2f, 0.3f)]
    public void BoxOnAnInclineBelowItsFrictionAngleStaysPut(float angle, float dynamicFriction, float staticFriction)
    {
        using var world = new TestWorld();
        var (box, downhill) = Incline(world, angle, Material(dynamicFriction, staticFriction));
        // The first second is for settling; creep is measured over the 10 s after it.
        world.Steps(50);
        var start = box.Position;
        world.Steps(500);
        float moved = Vector3.Dot(box.Position - start, downhill);
        Assert.True(MathF.Abs(moved) < 0.002f, "crept " + moved + " m in 10 s");
    }

    /// <summary>
    /// The speed after 2 s is 0.5 + g (sin a - mu cos a) * 2 with the dynamic mu. At 25° with 0.3
    /// that is about 3.46 m/s, while the static 0.45 would give only 0.79, so the rows with two
    /// different coefficients show which one is in use.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.5f, 0.5f)]
    [InlineData(25f, 0.3f, 0.45f)]
    [InlineData(40f, 0.6f, 0.7f)]
    public void BoxNudgedDownAnInclineSpeedsUpWithTheDynamicCoefficient(float angle, float dynamicFriction, float staticFriction)
    {
        using var world = new TestWorld();
        var (box, downhill) = Incline(world, angle, Material(dynamicFriction, staticFriction));
        // The push makes the box slide from the start, so the static coefficient has no say in the
        // result.
        box.velocity = downhill * 0.5f;
        world.Steps(100);
        float a = angle * Maths.Deg2Rad;
        float expected = 0.5f + G * (MathF.Sin(a) - dynamicFriction * MathF.Cos(a)) * 2f;
        float speed = Vector3.Dot(box.velocity, downhill);
        Assert.True(MathF.Abs(speed - expected) < 0.03f * expected, "slides at " + speed + " m/s, expected " + expected);
    }

    /// <summary>
    /// Here nothing pushes the box, so it has to break loose by itself and then cover ½ a t² in 10
    /// s. In the first row the pull left over is 0.454 - 0.4455 = 0.0085 of g, which gives about
    /// 4.2 m and a tolerance of only 12 cm.
    /// </summary>
    [Theory]
    [InlineData(27f, 0.5f, 0.5f)] // barely past the friction angle: the slope wins by 1.7 % of the load
    [InlineData(27f, 0.4f, 0.5f)]
    [InlineData(26.8f, 0.3f, 0.5f)] // breaks loose slowly, then slides on the far lower dynamic coefficient
    [InlineData(30f, 0.3f, 0.55f)]
    [InlineData(35f, 0.5f, 0.6f)]
    [InlineData(45f, 0.2f, 0.3f)]
    public void BoxLeftAtRestOnAnInclineSteeperThanItsStaticAngleSlidesTheFullDistance(float angle, float dynamicFriction, float staticFriction)
    {
        using var world = new TestWorld();
        var (box, downhill) = Incline(world, angle, Material(dynamicFriction, staticFriction));
        // Taken before the first step, because the formula counts the 10 s from rest.
        var start = box.Position;
        world.Steps(500);
        float a = angle * Maths.Deg2Rad;
        float expected = 0.5f * G * (MathF.Sin(a) - dynamicFriction * MathF.Cos(a)) * 10f * 10f;
        float slid = Vector3.Dot(box.Position - start, downhill);
        Assert.True(MathF.Abs(slid - expected) < 0.03f * expected, "slid " + slid + " m in 10 s, expected " + expected);
        // Catches drift to the side as well as lifting off the slope.
        Assert.True(Vector3.Cross(downhill, box.Position - start).Length() < 0.03f * expected, "left the fall line");
    }

    /// <summary>
    /// A box spun flat on the floor, held back by friction at its four corners: the torque is
    /// mu m g times the corner distance, so it turns w²/2a before it stops, wherever it slides.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0.5f)]
    [InlineData(6f, 0f, 0.3f)]
    [InlineData(5f, 2f, 0.5f)]
    public void BoxSpunFlatOnTheFloorStopsTurningAfterTheFrictionAngle(float spin, float slide, float friction)
    {
        using var world = new TestWorld();
        var ground = PhysicsScene.BoxGround(world, 200f);
        var material = Material(friction, friction);
        ground.sharedMaterial = material;
        var box = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.SceneObject.GetComponent<BoxCollider>()!.sharedMaterial = material;
        box.angularDrag = 0f;
        world.Steps(20);
        box.angularVelocity = new Vector3(0f, spin, 0f);
        box.velocity = new Vector3(slide, 0f, 0f);
        float turned = 0f;
        for (int i = 0; i < 200; i++)
        {
            world.Steps(1);
            // Adds up the speeds left after each step, which for a falling speed comes out below
            // the true angle; the expected value is corrected for that.
            turned += box.angularVelocity.Y * PhysicsScene.Step;
        }
        Assert.True(MathF.Abs(box.angularVelocity.Y) < 0.01f, "still turning at " + box.angularVelocity.Y);
        // The formula holds for pure spin; with a slide, friction at each corner also points
        // against the travel, so only a range is checked.
        if (slide == 0f)
        {
            // Torque mu m g √0.5 over the cube's inertia m/6; the mass cancels. With mu 0.5 this
            // is 20.8 rad/s², so a spin of 5 turns 0.60 rad, or 0.55 after the half-step
            // correction.
            float deceleration = friction * G * MathF.Sqrt(0.5f) / (1f / 6f);
            // Less the half step the steps' sum of w dt leaves out.
            float expected = spin * spin / (2f * deceleration) - spin * PhysicsScene.Step * 0.5f;
            Assert.True(MathF.Abs(turned - expected) < 0.03f * expected, "turned " + turned + " rad, expected " + expected);
        }
        else
        {
            // Sliding, the friction is spent on both: it turns less than standing.
            Assert.InRange(turned, 0.05f, spin * spin / (2f * friction * G * MathF.Sqrt(0.5f) * 6f));
        }
    }

    /// <summary>
    /// The ball's underside falls 2 m. Restitution scales the speed and height goes with the speed
    /// squared, so 0.5 comes back to 0.25 * 2 = 0.5 m.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.9f)]
    [InlineData(0.7f)]
    [InlineData(0.6f)]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    public void DroppedBallBouncesToRestitutionSquaredTimesTheHeight(float restitution)
    {
        using var world = new TestWorld();
        var ground = PhysicsScene.BoxGround(world);
        var material = new PhysicsMaterial { bounciness = restitution, bounceCombine = PhysicsMaterialCombine.Maximum };
        ground.sharedMaterial = material;
        var ball = PhysicsScene.Sphere(world, new Vector3(0f, 2.5f, 0f), 0.5f);
        ball.SceneObject.GetComponent<SphereCollider>()!.sharedMaterial = material;
        ball.angularDrag = 0f;

        // Apex heights of the bottom of the ball above the floor, bounce by bounce.
        var apexes = new List<float>();
        // Zero at the start, so the release itself is not taken for an apex.
        float last = ball.velocity.Y;
        for (int i = 0; i < 600 && apexes.Count < 4; i++)
        {
            world.Steps(1);
            float vy = ball.velocity.Y;
            // The speed turning from upward to zero or downward marks the top of a bounce, exact
            // to one step.
            if (last > 0f && vy <= 0f)
            {
                apexes.Add(ball.Position.Y - 0.5f);
            }
            last = vy;
        }
        // A low bounce comes back slower than the bounce threshold and stays down.
        Assert.True(apexes.Count >= (restitution >= 0.5f ? 2 : 1), "bounced " + apexes.Count + " times");
        float expected = restitution * restitution * 2f;
        Assert.True(MathF.Abs(apexes[0] - expected) < 0.03f * expected, "first bounce to " + apexes[0] + " m, expected " + expected);
        // Never higher than the restitution allows: no height is gained from bounce to bounce.
        float allowed = 2f;
        for (int i = 0; i < apexes.Count; i++)
        {
            // After bounce i the limit is 2 m times the restitution to the power 2(i + 1): for 0.7
            // that is 0.98 m, then 0.48 m. The 2 % of slack is applied to the check and does not
            // build up.
            allowed *= restitution * restitution;
            Assert.True(apexes[i] <= allowed * 1.02f, "bounce " + i + " rose to " + apexes[i] + " m, at most " + allowed);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyComingToRestOnAFloorStaysWithoutJitter(bool sphere)
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var body = sphere
            ? PhysicsScene.Sphere(world, new Vector3(0f, 1.5f, 0f), 0.5f)
            : PhysicsScene.Box(world, new Vector3(0f, 1.5f, 0f), Vector3.One);
        // 3 s to fall 1 m and come to rest, before the resting place is noted.
        world.Steps(150);
        var rest = body.Position;
        float worst = 0f;
        for (int i = 0; i < 250; i++)
        {
            world.Steps(1);
            // Measured from the resting place and not from the step before, so a slow drift adds
            // up and shows as well as a shake.
            worst = MathF.Max(worst, Vector3.Distance(body.Position, rest));
        }
        Assert.True(worst < 1e-3f, "moved up to " + worst + " m while resting");
        // The centre belongs at 0.5; it may sink by 1 cm but stand off by only 5 mm.
        Assert.InRange(rest.Y, 0.49f, 0.505f);
    }
}
