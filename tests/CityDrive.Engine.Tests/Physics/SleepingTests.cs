/*
 * Tests when bodies fall asleep, what wakes them, and what goes on while they sleep. The tests
 * share a pattern: let a scene rest on a box ground, usually for 60 steps or 1.2 s, confirm
 * IsSleeping, then disturb it and look at the sleep state and position again. They cover single
 * bodies, stacks, joints and a braked car, as well as trigger zones, which must notice a sleeping
 * body without waking it. TriggerCounter sits on such a zone and counts its callbacks, and the
 * tests compare those counts between steps.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class SleepingTests
{
    /// <summary>
    /// Each value picks one branch of the switch in the test below, so a new kind of disturbance
    /// needs a value, a branch and an InlineData row.
    /// </summary>
    public enum Disturbance
    {
        Force,
        Velocity,
        Moved,
        WakeUp,
        Hit,
        ColliderMoved,
    }

    [Theory]
    [InlineData(Disturbance.Force)]
    [InlineData(Disturbance.Velocity)]
    [InlineData(Disturbance.Moved)]
    [InlineData(Disturbance.WakeUp)]
    [InlineData(Disturbance.Hit)]
    [InlineData(Disturbance.ColliderMoved)]
    public void RestingBodySleepsAndWakesWhenDisturbed(Disturbance disturbance)
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var box = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One);
        // A flap sticking out of one side, on a child of the body.
        var flap = world.Create("Flap", box.SceneObject);
        flap.Transform.LocalPosition = new Vector3(0.75f, 0f, 0f);
        flap.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.2f, 0.2f);
        world.Steps(60);
        Assert.True(box.IsSleeping, "a box at rest for over a second is still awake");
        var rest = box.Position;
        world.Steps(20);
        // Exact equality is intended: a sleeping body must not creep even by a rounding error.
        Assert.Equal(rest, box.Position);

        switch (disturbance)
        {
            case Disturbance.Force:
                // On 1 kg for one step this gives 50 x 0.02 = 1 m/s, enough to move the box
                // visibly.
                box.AddForce(new Vector3(50f, 0f, 0f));
                break;
            case Disturbance.Velocity:
                box.velocity = new Vector3(2f, 0f, 0f);
                break;
            case Disturbance.Moved:
                box.Transform.Position = new Vector3(0f, 2f, 0f);
                break;
            case Disturbance.WakeUp:
                // Waking does not move a resting box, and the last check wants a new position, so
                // a force is added too.
                box.WakeUp();
                box.AddForce(new Vector3(50f, 0f, 0f));
                break;
            case Disturbance.ColliderMoved:
                // Swung down into the ground: the body is pushed up off it.
                flap.Transform.LocalPosition = new Vector3(0.75f, -0.45f, 0f);
                break;
            case Disturbance.Hit:
                // The gap to the box is 3 - 0.5 - 0.3 = 2.2 m, which takes about 14 steps at 8
                // m/s. That is why this case runs 25 steps, while 2 are enough for the others.
                var ball = PhysicsScene.Sphere(world, new Vector3(-3f, 0.5f, 0f), 0.3f, mass: 5f);
                ball.velocity = new Vector3(8f, 0f, 0f);
                break;
        }
        world.Steps(disturbance == Disturbance.Hit ? 25 : 2);
        Assert.False(box.IsSleeping);
        Assert.NotEqual(rest, box.Position);
    }

    /// <summary>A script that writes the pose a sleeping body already has (an animation holding a bone) moves nothing.</summary>
    [Fact]
    public void WritingTheSamePoseAgainLeavesASleeperAsleep()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var box = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One);
        world.Steps(60);
        Assert.True(box.IsSleeping);
        var t = box.Transform;
        for (int i = 0; i < 30; i++)
        {
            // Writes back the values just read, so a write counts as a disturbance only if it
            // changes the pose.
            t.SetPositionAndRotation(t.Position, t.Rotation);
            t.LocalScale = t.LocalScale;
            world.Steps(1);
        }
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void AStackSleepsAndWakesAsOneIsland()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var boxes = new Rigidbody[3];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = PhysicsScene.Box(world, new Vector3(0f, 0.5f + i, 0f), Vector3.One, name: "Box" + i);
        }
        // The top box alone is kept turning a while: the stack under it may not sleep before it.
        for (int i = 0; i < 50; i++)
        {
            // Set again before each step, because friction would otherwise stop the turning and
            // let the stack sleep.
            boxes[2].angularVelocity = new Vector3(0f, 1f, 0f);
            world.Steps(1);
            Assert.False(boxes[0].IsSleeping, "the bottom box slept under a moving box");
        }
        world.Steps(60);
        Assert.All(boxes, b => Assert.True(b.IsSleeping));

        // Knocking the top box wakes the bottom one too.
        boxes[2].AddForce(new Vector3(30f, 0f, 0f), ForceMode.Impulse);
        // One step has to carry the waking down through the middle box to the bottom one.
        world.Steps(1);
        Assert.All(boxes, b => Assert.False(b.IsSleeping));
    }

    [Fact]
    public void AJointWakesTheSleepingBodyOnIt()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var load = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Load");
        world.Steps(60);
        Assert.True(load.IsSleeping);
        var puller = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 3f), Vector3.One, name: "Puller");
        var joint = puller.SceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = load;
        // Locking the three linear axes keeps the joined points together, so the puller cannot
        // leave without dragging the load.
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        // Moves away from the load along +z. The load itself is never touched, so it can only be
        // woken through the joint.
        puller.velocity = new Vector3(0f, 0f, 3f);
        world.Steps(10);
        Assert.False(load.IsSleeping);
        Assert.True(load.Position.Z > 0.1f, "the joined load stayed at " + load.Position);
    }

    [Fact]
    public void SleepingBodyKeepsItsCollisionAndTriggerContacts()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var zone = world.Create("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The zone covers y from 0 to 2 and holds the whole box.
        trigger.size = new Vector3(4f, 2f, 4f);
        var inside = zone.AddComponent<TriggerCounter>();
        var box = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One);
        world.Steps(60);
        Assert.True(box.IsSleeping);
        int before = inside.Stays;
        world.Steps(10);
        // The zone hears one stay per step for the sleeping box, so ten steps add exactly ten.
        Assert.Equal(before + 10, inside.Stays);
        Assert.Equal(0, inside.Exits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AZoneThatComesOrIsMovedOntoASleepingBodyHearsItEnter(bool moved)
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world);
        var box = PhysicsScene.Box(world, new Vector3(0f, 0.5f, 0f), Vector3.One);
        world.Steps(60);
        Assert.True(box.IsSleeping);

        var zone = world.Create("Zone");
        // The zone either appears around the sleeper or starts 20 m off and is moved there later.
        // Both ways have to end in the same single enter.
        zone.Transform.Position = moved ? new Vector3(20f, 1f, 0f) : new Vector3(0f, 1f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(4f, 2f, 4f);
        var inside = zone.AddComponent<TriggerCounter>();
        world.Steps(5);
        if (moved)
        {
            Assert.Equal(0, inside.Enters);
            zone.Transform.Position = new Vector3(0f, 1f, 0f);
            world.Steps(5);
        }

        // Several steps have passed with the box inside, so a count of 1 also shows that the enter
        // is not repeated.
        Assert.Equal(1, inside.Enters);
        // The zone hears the body without waking it, and hears it leave when the zone moves on.
        Assert.True(box.IsSleeping);
        // The zone now covers x from -1 to 3 and still holds the box, so this move may cause
        // neither an exit nor a second enter.
        zone.Transform.Position = new Vector3(1f, 1f, 0f);
        world.Steps(3);
        Assert.Equal((1, 0), (inside.Enters, inside.Exits));
        // Here the zone ends at x = -18, clear of the box, and the exit must come although the
        // body sleeps on.
        zone.Transform.Position = new Vector3(-20f, 1f, 0f);
        world.Steps(3);
        Assert.Equal((1, 1), (inside.Enters, inside.Exits));
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void CarHeldStillSleepsAndWakesWhenItsWheelsAreDriven()
    {
        using var world = new TestWorld();
        PhysicsScene.BoxGround(world, 200f);
        var car = new TestCar(world, new Vector3(0f, TestCar.RestHeight, 0f));
        car.Brake(3000f);
        // Two seconds for the car to settle at its rest height with the brakes held.
        world.Steps(100);
        Assert.True(car.Body.IsSleeping, "a car standing on its brakes is still awake");
        var parked = car.Body.Position;

        car.Brake(0f);
        // Only wheel settings change here. No force, velocity or WakeUp call reaches the body, so
        // the wheels' drive has to wake it.
        car.Motor(400f, car.Rear);
        world.Steps(50);
        Assert.False(car.Body.IsSleeping);
        Assert.True(car.Body.Position.Z - parked.Z > 0.5f, "the car did not drive off: " + car.Body.Position);
    }

    /// <summary>
    /// Counts trigger callbacks from the zone's side. The tests compare the totals before and after
    /// a run of steps, so nothing resets them.
    /// </summary>
    private sealed class TriggerCounter : Behaviour
    {
        public int Enters;
        public int Stays;
        public int Exits;

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerStay(Collider other) => Stays++;

        protected override void OnTriggerExit(Collider other) => Exits++;
    }
}
