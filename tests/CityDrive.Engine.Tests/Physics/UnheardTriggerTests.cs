/*
 * Checks that a trigger overlap is reported correctly when listeners come and go while it lasts.
 * The Fixture starts with the car's sphere inside the zone and no recorder anywhere; each test
 * steps the world, then adds, removes or brings in an EventRecorder and compares what it heard. A
 * late listener must get a full Enter, Stay, Exit sequence with no leftovers from before it came.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>
/// Trigger overlaps nobody listens to are not tracked; whoever starts listening, on either side
/// and on the collider's object or its body's, hears them from then on.
/// </summary>
public class UnheardTriggerTests
{
    /// <summary>A static trigger zone at the origin and a kinematic car whose child sphere sits inside it; nobody listens yet.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly SceneObject Zone;
        public readonly SceneObject Car;
        public readonly SceneObject Sphere;

        public Fixture(bool sphereIsTrigger)
        {
            Zone = World.Create("Zone");
            var box = Zone.AddComponent<BoxCollider>();
            box.size = new Vector3(4f, 4f, 4f);
            // One of the two colliders is the trigger and the other is solid, so the flag picks
            // which side it is while the overlap stays the same.
            box.isTrigger = !sphereIsTrigger;
            Car = World.Create("Car");
            var body = Car.AddComponent<Rigidbody>();
            body.isKinematic = true;
            Sphere = World.Create("Sphere", Car);
            Sphere.AddComponent<SphereCollider>().isTrigger = sphereIsTrigger;
        }

        public void MoveCar(float x) => Car.Transform.Position = new Vector3(x, 0f, 0f);

        public void Dispose() => World.Dispose();
    }

    public enum Listener
    {
        OnZone,
        OnSphere,
        OnCarBody,
    }

    [Theory]
    [InlineData(Listener.OnZone, false)]
    [InlineData(Listener.OnZone, true)]
    [InlineData(Listener.OnSphere, false)]
    [InlineData(Listener.OnSphere, true)]
    [InlineData(Listener.OnCarBody, true)]
    public void AListenerAddedWhileInsideHearsTheOverlapBeginStayAndEnd(Listener where, bool sphereIsTrigger)
    {
        using var f = new Fixture(sphereIsTrigger);
        // The overlap is three steps old before anyone listens, so the Enter expected below can't
        // come from its real beginning.
        f.World.Steps(3);
        var recorder = (where switch { Listener.OnZone => f.Zone, Listener.OnSphere => f.Sphere, _ => f.Car }).AddComponent<EventRecorder>();
        f.World.Steps(2);
        f.MoveCar(20f);
        f.World.Steps(2);
        // The zone hears the sphere's name. The sphere and the car hear the zone's, the car
        // through the collider on its child.
        string other = where == Listener.OnZone ? "Sphere" : "Zone";
        Assert.Equal(new[] { "TriggerEnter:" + other, "TriggerStay:" + other, "TriggerExit:" + other }, recorder.Events);
    }

    [Fact]
    public void AListenerRemovedAndAddedAgainHearsOnlyWhileItIsThere()
    {
        using var f = new Fixture(sphereIsTrigger: true);
        var first = f.Zone.AddComponent<EventRecorder>();
        f.World.Steps(2);
        World.Destroy(first);
        f.World.Steps(3);
        // The list of the destroyed recorder can still be read. It has no Exit, and the three
        // steps after its removal added nothing.
        Assert.Equal(new[] { "TriggerEnter:Sphere", "TriggerStay:Sphere" }, first.Events);

        // Outside while nobody listens, back in once someone does.
        f.MoveCar(20f);
        f.World.Steps(1);
        var second = f.Zone.AddComponent<EventRecorder>();
        // The second recorder is present for a step with the car outside, so an Exit left over
        // from the unheard time would show in its list.
        f.World.Steps(1);
        f.MoveCar(0f);
        f.World.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:Sphere", "TriggerStay:Sphere" }, second.Events);
    }

    [Fact]
    public void AColliderMovedUnderAListeningBodyHearsTheTriggersItIsIn()
    {
        using var f = new Fixture(sphereIsTrigger: false);
        var listening = f.World.Create("Listening");
        listening.AddComponent<Rigidbody>().isKinematic = true;
        var recorder = listening.AddComponent<EventRecorder>();
        f.World.Steps(2);
        // With worldPositionStays off the sphere keeps its local position and takes its place from
        // the new parent, which is also inside the zone. The overlap goes on, and what changes is
        // the body that hears it.
        f.Sphere.Transform.SetParent(listening.Transform, worldPositionStays: false);
        f.World.Steps(2);
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerStay:Zone" }, recorder.Events);
    }
}
