/*
 * Checks that physics gives identical results for identical inputs, that settled stepping
 * allocates no memory, and that distant cars don't disturb a driving one. The first two checks
 * share a mixed scene, which is either recorded step by step and compared between two fresh
 * worlds, or stepped inside an allocation counter. The third drives one car alone and then again
 * beside a changing crowd. Trajectories are compared exactly, without tolerance, so a reordering
 * of floating-point work that alters a result shows up as a failure.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class DeterminismAndAllocationTests
{
    /// <summary>Counts events without allocating.</summary>
    private sealed class EventCounter : Behaviour
    {
        public int Triggers;
        public int Collisions;

        protected override void OnTriggerStay(Collider other) => Triggers++;

        /// <summary>
        /// Adds one per callback that has contacts, not one per contact. Reading ContactCount also
        /// brings the collision data into the measured steps.
        /// </summary>
        protected override void OnCollisionStay(Collision collision) => Collisions += collision.ContactCount > 0 ? 1 : 0;
    }

    /// <summary>A busy scene: a driving car, a stack, a rolling ball, a pendulum and a trigger zone.</summary>
    private static (TestCar Car, Rigidbody[] Bodies, EventCounter Counter) BuildScene(TestWorld world)
    {
        PhysicsScene.MeshGround(world, half: 200f, quads: 40);
        var car = new TestCar(world, new Vector3(0f, TestCar.RestHeight + 0.05f, 0f));
        car.Motor(300f, car.Rear);
        car.Steer(8f);
        var bodies = new List<Rigidbody> { car.Body };
        for (int i = 0; i < 3; i++)
        {
            // Centres sit at y = 0.5, 1.501 and 2.502, so the unit boxes start 1 mm apart instead
            // of overlapping and being pushed away.
            bodies.Add(PhysicsScene.Box(world, new Vector3(-10f, 0.5f + i * 1.001f, 5f), Vector3.One, name: "Stack" + i));
        }
        var ball = PhysicsScene.Sphere(world, new Vector3(-20f, 3f, 0f), 0.5f);
        ball.velocity = new Vector3(-2f, 0f, -1f);
        bodies.Add(ball);
        var bob = PhysicsScene.Sphere(world, new Vector3(-30f, 5f, 0f), 0.3f);
        var joint = bob.SceneObject.AddComponent<ConfigurableJoint>();
        // Puts the pivot at (-31.5, 5, 0), level with the bob, so that it starts at the side and
        // swings.
        joint.anchor = new Vector3(-1.5f, 0f, 0f);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        bodies.Add(bob);
        var zone = world.Create("Zone");
        zone.Transform.Position = new Vector3(-10f, 1f, 5f);
        var trigger = zone.AddComponent<BoxCollider>();
        // Centred on (-10, 1, 5), the zone spans y from -0.5 to 2.5 and so overlaps the stack,
        // which keeps the stay callbacks coming.
        trigger.size = new Vector3(3f, 3f, 3f);
        trigger.isTrigger = true;
        var counter = zone.AddComponent<EventCounter>();
        // Index 0 is the car, so this is the lowest box of the stack. Its counter receives
        // collision callbacks; the returned one belongs to the zone.
        bodies[1].SceneObject.AddComponent<EventCounter>();
        return (car, bodies.ToArray(), counter);
    }

    /// <summary>
    /// Each step appends one pose per body and then one wheel-speed sample: 6 + 1 = 7 entries, in a
    /// fixed order that the caller relies on.
    /// </summary>
    private static List<(Vector3, Quaternion)> Run(int steps)
    {
        using var world = new TestWorld();
        var (car, bodies, _) = BuildScene(world);
        var trace = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < steps; i++)
        {
            // Changing the controls halfway makes the comparison cover a reaction to new input as
            // well as steady driving.
            if (i == steps / 2)
            {
                car.Steer(-10f);
                car.Brake(500f);
            }
            world.Steps(1);
            foreach (var b in bodies)
            {
                trace.Add((b.Position, b.Rotation));
            }
            // Wheel speeds travel in the vector part so they fit the same list; the identity
            // rotation is only filler.
            trace.Add((new Vector3(car.RearLeft.Rpm, car.FrontLeft.Rpm, 0f), Quaternion.Identity));
        }
        return trace;
    }

    [Fact]
    public void SameInputsGiveTheSameTrajectory()
    {
        var first = Run(300);
        var second = Run(300);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // Exact equality is intended, as a tolerance would hide small drift. A NaN fails too,
            // since it never equals itself.
            Assert.True(first[i] == second[i], "runs differ at sample " + i + ": " + first[i] + " vs " + second[i]);
        }
        // The scene did move: the car drove off.
        Assert.True(first[^7].Item1.Length() > 5f);
    }

    [Fact]
    public void SteadyStateStepsAllocateNothing()
    {
        using var world = new TestWorld();
        var (car, _, counter) = BuildScene(world);
        var physics = PhysicsWorld.Install(world.Runtime);
        // Warm-up steps keep first-use costs, such as growing buffers, out of the measured window.
        for (int i = 0; i < 200; i++)
        {
            physics.Simulate(0.02f);
        }
        long allocated = Allocations.InQuietWindow(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Physics is stepped directly, so the count covers the simulation and the
                // callbacks it raises, not the rest of a world step.
                physics.Simulate(0.02f);
            }
        });
        Assert.Equal(0, allocated);
        // These checks guard against an empty success: a scene where nothing happened would
        // allocate nothing either.
        Assert.True(counter.Triggers > 0, "the trigger zone saw the stack");
        Assert.True(car.ForwardSpeed > 1f);
        Assert.True(Physics.Raycast(car.Body.Position + Vector3.UnitY * 5f, -Vector3.UnitY));
    }

    /// <summary>
    /// Cars that come, lose their body and trade wheels far from a driving car change nothing of
    /// its run: each pass works car by car over a list that has to follow every such change.
    /// </summary>
    [Fact]
    public void CarsComingAndGoingElsewhereLeaveACarsRunUnchanged()
    {
        // Both runs use the same code and differ only in the crowd flag, so a difference in the
        // trace has to come from the other cars.
        static List<(Vector3, Quaternion)> Drive(bool crowd)
        {
            using var world = new TestWorld();
            PhysicsScene.MeshGround(world, half: 200f, quads: 40);
            var car = new TestCar(world, new Vector3(0f, TestCar.RestHeight + 0.05f, 0f));
            car.Motor(300f, car.Rear);
            car.Steer(5f);
            var others = new List<TestCar>();
            var trace = new List<(Vector3, Quaternion)>();
            for (int i = 0; i < 240; i++)
            {
                if (crowd && i % 40 == 0)
                {
                    // Newcomers line up at x = -150, -138 and so on, at z = 100, well away from
                    // the car that starts at the origin.
                    others.Add(new TestCar(world, new Vector3(-150f + 12f * others.Count, TestCar.RestHeight + 0.05f, 100f), "Other" + others.Count));
                    others[^1].Motor(200f, others[^1].Rear);
                }
                if (crowd && i % 40 == 15 && others.Count > 1)
                {
                    // The wheel goes to the car beside it.
                    others[^1].FrontLeft.Transform.SetParent(others[^2].Body.Transform);
                }
                if (crowd && i % 40 == 30 && others.Count > 2)
                {
                    // Its wheels and box stay, on no body.
                    world.Runtime.Destroy(others[^3].Body);
                }
                world.Step(0.02f);
                trace.Add((car.Body.Position, car.Body.Rotation));
            }
            // Arrivals at i = 0, 40, 80, 120, 160 and 200 make six; this proves that the crowded
            // run really had its crowd.
            Assert.True(!crowd || others.Count == 6);
            return trace;
        }

        var alone = Drive(crowd: false);
        var crowded = Drive(crowd: true);
        Assert.Equal(alone, crowded);
        Assert.True(alone[^1].Item1.Length() > 5f, "the car drove off");
    }
}
