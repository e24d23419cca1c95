/*
 * Checks which trigger and collision callbacks reach which objects, in what order and how often.
 * EventRecorder components note each callback as text such as "TriggerEnter:CarBody", and the
 * tests compare those lists after a known number of steps. Most trigger tests use TriggerFixture,
 * where a kinematic visitor is placed inside or outside a fixed zone; the collision tests build
 * falling or driving bodies instead. Changes made between steps show up as events in the next
 * step, so the step counts are part of what is expected.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class TriggerAndCollisionEventTests
{
    /// <summary>A static trigger box at the origin and a kinematic body with a sphere that can be moved through it.</summary>
    private sealed class TriggerFixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly BoxCollider Zone;
        public readonly EventRecorder ZoneEvents;
        public readonly Rigidbody Visitor;
        public readonly SphereCollider VisitorCollider;
        public readonly EventRecorder VisitorEvents;

        public TriggerFixture()
        {
            var zone = World.Create("Zone");
            Zone = zone.AddComponent<BoxCollider>();
            // The zone reaches 2 m from the origin each way, so x = 0 is well inside and the
            // visitor's start at x = 10 is well outside.
            Zone.size = new Vector3(4f, 4f, 4f);
            Zone.isTrigger = true;
            ZoneEvents = zone.AddComponent<EventRecorder>();
            // The body's object hears about its child collider too.
            var car = World.Create("Car");
            car.Transform.Position = new Vector3(10f, 0f, 0f);
            Visitor = car.AddComponent<Rigidbody>();
            // Kinematic, so gravity and contacts don't move it and its place is the one a test
            // gives it.
            Visitor.isKinematic = true;
            VisitorEvents = car.AddComponent<EventRecorder>();
            // The collider sits on a child, so the zone's events name "CarBody", while the
            // recorder on the parent hears them through the body.
            VisitorCollider = World.Create("CarBody", car).AddComponent<SphereCollider>();
        }

        /// <summary>
        /// Sets the transform directly, with no motion in between; the overlap is found or lost in
        /// the next step.
        /// </summary>
        public void MoveVisitor(float x) => Visitor.Transform.Position = new Vector3(x, 0f, 0f);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TriggerEntersOnceStaysEachStepAndExitsOnce()
    {
        using var f = new TriggerFixture();
        f.World.Steps(2);
        // With the visitor still outside there must be nothing yet, or the lists below would start
        // with stray entries.
        Assert.Empty(f.ZoneEvents.Events);
        f.MoveVisitor(0f);
        f.World.Steps(3);
        f.MoveVisitor(10f);
        f.World.Steps(2);
        // Three steps inside give one Enter and two Stays. The first step outside gives the Exit
        // and the second adds nothing.
        Assert.Equal(new[] { "TriggerEnter:CarBody", "TriggerStay:CarBody", "TriggerStay:CarBody", "TriggerExit:CarBody" }, f.ZoneEvents.Events);
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerStay:Zone", "TriggerStay:Zone", "TriggerExit:Zone" }, f.VisitorEvents.Events);
    }

    /// <summary>
    /// The ways a collider can vanish from a trigger without moving out of it.
    /// </summary>
    public enum LeaveBy
    {
        DisableCollider,
        DeactivateObject,
        DestroyObject,
        DestroyCollider,
    }

    [Theory]
    [InlineData(LeaveBy.DisableCollider)]
    [InlineData(LeaveBy.DeactivateObject)]
    [InlineData(LeaveBy.DestroyObject)]
    [InlineData(LeaveBy.DestroyCollider)]
    public void ColliderThatStopsInsideATriggerExitsOnce(LeaveBy how)
    {
        using var f = new TriggerFixture();
        f.MoveVisitor(0f);
        // Two steps inside, which account for the Enter and the one Stay expected below.
        f.World.Steps(2);
        switch (how)
        {
            case LeaveBy.DisableCollider:
                f.VisitorCollider.Enabled = false;
                break;
            case LeaveBy.DeactivateObject:
                // Acts on the child that holds the collider; the body on the parent stays active.
                f.VisitorCollider.SceneObject.SetActive(false);
                break;
            case LeaveBy.DestroyObject:
                World.Destroy(f.VisitorCollider.SceneObject);
                break;
            default:
                World.Destroy(f.VisitorCollider);
                break;
        }
        // One step is enough for the Exit; the other two show that it isn't repeated.
        f.World.Steps(3);
        Assert.Equal(new[] { "TriggerEnter:CarBody", "TriggerStay:CarBody", "TriggerExit:CarBody" }, f.ZoneEvents.Events);
    }

    [Fact]
    public void ReenablingAColliderInsideATriggerEntersAgain()
    {
        using var f = new TriggerFixture();
        f.MoveVisitor(0f);
        f.World.Steps(1);
        // Off and on again between two steps still counts as leaving and coming back.
        f.VisitorCollider.Enabled = false;
        f.VisitorCollider.Enabled = true;
        f.World.Steps(1);
        // The second step delivers the Exit before the new Enter, and no Stay, although the
        // collider is back on by then.
        Assert.Equal(new[] { "TriggerEnter:CarBody", "TriggerExit:CarBody", "TriggerEnter:CarBody" }, f.ZoneEvents.Events);
    }

    [Fact]
    public void DisabledBehavioursHearNothingAndWheelsTakeNoPartInTriggers()
    {
        using var f = new TriggerFixture();
        f.ZoneEvents.Enabled = false;
        // With the sphere switched off, the wheel is the one collider the body still carries into
        // the zone.
        var wheel = f.World.Create("Wheel", f.Visitor.SceneObject).AddComponent<WheelCollider>();
        f.VisitorCollider.Enabled = false;
        f.MoveVisitor(0f);
        f.World.Steps(3);
        Assert.Empty(f.ZoneEvents.Events);
        // This recorder was left enabled, so its silence is down to the wheel, while the zone's
        // recorder would be silent in any case.
        Assert.Empty(f.VisitorEvents.Events);
        // Guards the test itself: a wheel that was off would raise no events either.
        Assert.True(wheel.IsActiveAndEnabled);
        f.VisitorCollider.Enabled = true;
        f.ZoneEvents.Enabled = true;
        f.World.Steps(1);
        // The sphere and the recorder come on together, so the first step after that is an Enter
        // and not a Stay.
        Assert.Equal(new[] { "TriggerEnter:CarBody" }, f.ZoneEvents.Events);
    }

    [Fact]
    public void StaticCollidersWithoutBodiesRaiseNoEventsTogether()
    {
        using var world = new TestWorld();
        var zone = world.Create("Zone");
        // The zone and the post overlap at the same place, so the missing Rigidbody is what keeps
        // the pair silent.
        zone.AddComponent<SphereCollider>().isTrigger = true;
        var events = zone.AddComponent<EventRecorder>();
        world.Create("Post").AddComponent<BoxCollider>();
        world.Steps(3);
        Assert.Empty(events.Events);
    }

    [Fact]
    public void FallingBallReportsCollisionEnterWithImpulseToBothSides()
    {
        using var world = new TestWorld();
        var ground = PhysicsScene.BoxGround(world);
        var groundEvents = ground.SceneObject.AddComponent<EventRecorder>();
        // The ball's underside starts 5 m above the ground's top at y = 0.
        var ball = PhysicsScene.Sphere(world, new Vector3(0f, 5.5f, 0f), 0.5f, mass: 2f);
        var ballEvents = ball.SceneObject.AddComponent<EventRecorder>();
        // Free fall of 5 m: about 9.9 m/s at impact.
        world.Steps(150);
        Assert.Equal(1, ballEvents.Count("CollisionEnter:Ground"));
        Assert.Equal(1, groundEvents.Count("CollisionEnter:Ball"));
        Assert.Equal(0, ballEvents.Count("CollisionExit"));
        // The fall takes about 1 s, or 50 steps, which leaves some 100 steps of resting contact.
        // With the check for no Exit above, this shows that the contact doesn't flicker.
        Assert.True(ballEvents.Count("CollisionStay:Ground") > 80);
        var hit = ballEvents.EnterSnapshot!;
        Assert.Equal("Ground", hit.OtherObject);
        Assert.True(hit.Contacts >= 1);
        // The normal points towards the object that receives the event, so for the ball it points
        // up.
        Assert.True(Vector3.Dot(hit.FirstNormal, Vector3.UnitY) > 0.99f, "ball contact normal " + hit.FirstNormal + " " + hit);
        // The ground stops the ball: an upward impulse about m v on the ball.
        Assert.InRange(hit.Impulse.Y, 2f * 8.5f, 2f * 11f);
        // Positive although the ball falls: it is the ground's velocity less the ball's, 0 -
        // (-9.9).
        Assert.InRange(hit.RelativeVelocity.Y, 8.5f, 11f);
        var groundHit = groundEvents.EnterSnapshot!;
        // The same hit seen from the ground has the opposite sign: about 2 kg x 9.9 m/s = 19.8 N s
        // downwards.
        Assert.InRange(groundHit.Impulse.Y, -2f * 11f, -2f * 8.5f);
        Assert.Equal("Ball", groundHit.OtherObject);

        // Lifting the ball away ends the collision.
        ball.Transform.Position = new Vector3(0f, 50f, 0f);
        world.Steps(1);
        Assert.Equal(1, ballEvents.Count("CollisionExit:Ground"));
    }

    [Fact]
    public void KinematicBodyHearsADynamicBodyHitIt()
    {
        using var world = new TestWorld();
        var target = PhysicsScene.Box(world, new Vector3(0f, 0f, 0f), new Vector3(1f, 2f, 1f), name: "Pedestrian");
        target.isKinematic = true;
        var events = target.SceneObject.AddComponent<EventRecorder>();
        var car = PhysicsScene.Box(world, new Vector3(-5f, 0f, 0f), Vector3.One, mass: 1000f, name: "Car");
        car.useGravity = false;
        car.velocity = new Vector3(10f, 0f, 0f);
        // The gap between the faces is 4 m, which takes 20 steps at 10 m/s. The other 20 show
        // whether the car is held back.
        world.Steps(40);
        Assert.Equal(1, events.Count("CollisionEnter:Car"));
        // Exact equality is meant: a kinematic body must not give way at all, even to a tonne.
        Assert.Equal(Vector3.Zero, target.Position);
        // Touching cubes have centres 1 m apart, so the car should stop near x = -1; 0.1 m is left
        // for overlap.
        Assert.True(car.Position.X < -0.9f, "the car went through the kinematic body");
    }

    [Fact]
    public void LayerMatrixLetsIgnoredLayersPassThrough()
    {
        using var world = new TestWorld();
        var ground = PhysicsScene.BoxGround(world);
        ground.SceneObject.Layer = 9;
        var ghost = PhysicsScene.Box(world, new Vector3(0f, 2f, 0f), Vector3.One, name: "Ghost");
        ghost.SceneObject.Layer = 8;
        var solid = PhysicsScene.Box(world, new Vector3(3f, 2f, 0f), Vector3.One, name: "Solid");
        Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, since the rule holds for the pair whichever comes first.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(9, 0));
        world.Steps(100);
        // Two seconds of free fall take the ghost some 19 m down, far past -5, while the solid box
        // rests at half its height.
        Assert.True(ghost.Position.Y < -5f);
        Assert.InRange(solid.Position.Y, 0.48f, 0.51f);
        Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void ExcludedLayersAreNeverMetByThatColliderAlone()
    {
        using var f = new TriggerFixture();
        // The mask has one bit for each layer, so 1 << 8 leaves out layer 8.
        f.Zone.excludeLayers = 1 << 8;
        f.Visitor.SceneObject.Layer = 8;
        // The collider's object and its body's object are both put on layer 8; later only the
        // collider's layer changes, and that is enough to be heard.
        f.VisitorCollider.SceneObject.Layer = 8;
        f.MoveVisitor(0f);
        f.World.Steps(2);
        Assert.Empty(f.ZoneEvents.Events);
        // Another layer is heard; taking the rule back lets the first in, and setting it again sends it out.
        f.VisitorCollider.SceneObject.Layer = 3;
        f.World.Steps(1);
        Assert.Equal(new[] { "TriggerEnter:CarBody" }, f.ZoneEvents.Events);
        f.VisitorCollider.SceneObject.Layer = 8;
        // From here each step has one change before it: back to layer 8 gives Exit, mask cleared
        // gives Enter, mask set again gives Exit. The visitor itself never moves.
        f.World.Steps(1);
        f.Zone.excludeLayers = 0;
        f.World.Steps(1);
        f.Zone.excludeLayers = 1 << 8;
        f.World.Steps(1);
        Assert.Equal(new[] { "TriggerEnter:CarBody", "TriggerExit:CarBody", "TriggerEnter:CarBody", "TriggerExit:CarBody" }, f.ZoneEvents.Events);

        // A solid collider that leaves a layer out lets its bodies fall through; others still land.
        using var world = new TestWorld();
        var ground = PhysicsScene.BoxGround(world);
        var ghost = PhysicsScene.Box(world, new Vector3(0f, 2f, 0f), Vector3.One, name: "Ghost");
        ghost.SceneObject.Layer = 8;
        var solid = PhysicsScene.Box(world, new Vector3(3f, 2f, 0f), Vector3.One, name: "Solid");
        ground.excludeLayers = 1 << 8;
        world.Steps(100);
        Assert.True(ghost.Position.Y < -5f);
        Assert.InRange(solid.Position.Y, 0.48f, 0.51f);
    }

    /// <summary>
    /// Fails in its callback, to show what that does to the other receivers.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void CallbackExceptionIsLoggedAndOtherReceiversStillHear()
    {
        // With rethrow off the exception goes to the log, where the test looks for it, and doesn't
        // end the step.
        using var world = new TestWorld(rethrow: false);
        var zone = world.Create("Zone");
        zone.AddComponent<SphereCollider>().isTrigger = true;
        zone.AddComponent<Thrower>();
        // On the same object as the Thrower and added after it, so a dispatch that goes through
        // components in order meets the exception first.
        var events = zone.AddComponent<EventRecorder>();
        var body = PhysicsScene.Sphere(world, Vector3.Zero, 0.5f, name: "Visitor");
        body.isKinematic = true;
        world.Steps(1);
        Assert.True(world.Logs.Contains(LogLevel.Error, "boom"));
        Assert.Equal(new[] { "TriggerEnter:Visitor" }, events.Events);
    }
}
