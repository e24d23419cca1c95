/*
 * Checks trigger zones by moving a kinematic car in and out of them and comparing the messages
 * heard, in order. ZoneFixture owns the world, the car and the shared Heard list. A test builds
 * zones, subscribes with Listen, places the car with MoveCar and then calls Steps, since a new
 * position is noticed only when the world steps. The first step in contact gives an enter, each
 * later one a stay, and the first step apart an exit. The later tests cover components that build
 * on this: door openers, masked events and a plain forwarder.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class TriggerZoneTests
{
    /// <summary>
    /// Seconds per world step; twenty steps make 0.4 s.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>A zone box at the origin (left solid in the data) and a kinematic car whose child sphere can be moved through it.</summary>
    internal sealed class ZoneFixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly SceneObject Car;
        public readonly SphereCollider CarBody;
        public readonly List<string> Heard = new();

        public ZoneFixture(int carLayer = 0)
        {
            Car = World.Create("Car");
            // Far outside the default zone, whose 4-unit box reaches only 2 units from the origin,
            // so no contact exists until a test moves the car.
            Car.Transform.Position = new Vector3(20f, 0f, 0f);
            Car.AddComponent<Rigidbody>().isKinematic = true;
            // The collider sits on a child of the rigid body, so the two have different names:
            // contacts report "CarBody" while the body is "Car". The layer under test is the
            // child's.
            var body = World.Create("CarBody", Car);
            body.Layer = carLayer;
            CarBody = body.AddComponent<SphereCollider>();
        }

        /// <summary>
        /// Builds the zone on an inactive object, so its box, position and the caller's settings
        /// are in place before it first wakes. A zone activated earlier would start without its
        /// collider or with default settings.
        /// </summary>
        public T Zone<T>(string name = "Zone", Vector3 position = default, Action<T>? configure = null) where T : ColliderTrigger, new()
        {
            var obj = World.Create(name);
            obj.SetActive(false);
            obj.Transform.Position = position;
            obj.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 4f);
            var zone = obj.AddComponent<T>();
            configure?.Invoke(zone);
            obj.SetActive(true);
            return zone;
        }

        /// <summary>
        /// All three handlers write to the one Heard list, so it also keeps the order between
        /// different zones.
        /// </summary>
        public void Listen(ColliderTrigger zone)
        {
            zone.onTriggerEnter += c => Heard.Add(zone.Name + " enter " + c.Name);
            zone.onTriggerStay += c => Heard.Add(zone.Name + " stay " + c.Name);
            zone.onTriggerExit += c => Heard.Add(zone.Name + " exit " + c.Name);
        }

        /// <summary>
        /// Sets the position directly without stepping, so the zone hears nothing until the next
        /// Steps call, except where a test switches the zone itself off.
        /// </summary>
        public void MoveCar(float x) => Car.Transform.Position = new Vector3(x, 0f, 0f);

        public void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                World.Step(Step);
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void SolidZoneBecomesATriggerAndItsSubscribersHearEnterStaysAndExit()
    {
        using var f = new ZoneFixture();
        var zone = f.Zone<ColliderTrigger>();
        f.Listen(zone);
        // Zone never sets isTrigger on the box, so the zone component must have done it.
        Assert.True(zone.GetComponent<BoxCollider>()!.isTrigger);

        f.MoveCar(0f);
        f.Steps(3);
        f.MoveCar(20f);
        f.Steps(2);

        // Three steps inside give one enter and two stays. Of the two steps outside only the first
        // gives an exit.
        Assert.Equal(new[] { "Zone enter CarBody", "Zone stay CarBody", "Zone stay CarBody", "Zone exit CarBody" }, f.Heard);
        // A trigger pushes nothing.
        Assert.Equal(new Vector3(20f, 0f, 0f), f.Car.Transform.Position);
    }

    public enum LeaveBy
    {
        DisableCollider,
        DeactivateObject,
        DestroyObject,
        DestroyCollider,
    }

    /// <summary>
    /// A collider can stop being in contact without moving away. Each of the four ways must give
    /// exactly one exit and leave no stale entry in the zone's count.
    /// </summary>
    [Theory]
    [InlineData(LeaveBy.DisableCollider)]
    [InlineData(LeaveBy.DeactivateObject)]
    [InlineData(LeaveBy.DestroyObject)]
    [InlineData(LeaveBy.DestroyCollider)]
    public void ColliderThatStopsInsideExitsOnce(LeaveBy how)
    {
        using var f = new ZoneFixture();
        var zone = f.Zone<ColliderTrigger>();
        f.Listen(zone);
        f.MoveCar(0f);
        f.Steps(2);
        switch (how)
        {
            case LeaveBy.DisableCollider:
                f.CarBody.Enabled = false;
                break;
            case LeaveBy.DeactivateObject:
                f.CarBody.SceneObject.SetActive(false);
                break;
            case LeaveBy.DestroyObject:
                World.Destroy(f.CarBody.SceneObject);
                break;
            default:
                World.Destroy(f.CarBody);
                break;
        }
        // Three steps, so that a second exit or a late stay would have time to show up.
        f.Steps(3);

        Assert.Equal(new[] { "Zone enter CarBody", "Zone stay CarBody", "Zone exit CarBody" }, f.Heard);
        Assert.Equal(0, zone.InsideCount);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ZoneSwitchedOffWhileACarIsInsideLetsItLeaveOnceAndEntersItAgainWhenBack(bool deactivateObject, bool carLeavesWhileOff)
    {
        using var f = new ZoneFixture();
        var zone = f.Zone<ColliderTrigger>();
        f.Listen(zone);
        f.MoveCar(0f);
        f.Steps(2);

        if (deactivateObject)
        {
            zone.SceneObject.SetActive(false);
        }
        else
        {
            zone.Enabled = false;
        }
        // Off: the car has left the zone's point of view at once, and no stays come.
        Assert.Equal(new[] { "Zone enter CarBody", "Zone stay CarBody", "Zone exit CarBody" }, f.Heard);
        if (carLeavesWhileOff)
        {
            f.MoveCar(20f);
        }
        f.Steps(3);
        // Still the three messages from before: neither the steps nor the car's departure adds any
        // while the zone is off.
        Assert.Equal(3, f.Heard.Count);

        // Emptied so that the second half is compared by itself.
        f.Heard.Clear();
        if (deactivateObject)
        {
            zone.SceneObject.SetActive(true);
        }
        else
        {
            zone.Enabled = true;
        }
        f.Steps(2);
        f.MoveCar(20f);
        f.Steps(2);

        // A car that stayed is entered afresh when the zone is back: two steps give enter and
        // stay, then moving away gives exit. One that left while the zone was off is no longer
        // there to be met, so nothing is heard.
        var expected = carLeavesWhileOff
            ? Array.Empty<string>()
            : new[] { "Zone enter CarBody", "Zone stay CarBody", "Zone exit CarBody" };
        Assert.Equal(expected, f.Heard);
    }

    [Fact]
    public void ZoneOfTwoCollidersCountsACarTouchingBothOnce()
    {
        using var f = new ZoneFixture();
        var zone = f.Zone<ColliderTrigger>();
        var second = zone.SceneObject.AddComponent<BoxCollider>();
        second.isTrigger = true;
        second.size = new Vector3(4f, 4f, 4f);
        // The first box spans x from -2 to 2 and this one from 0 to 4, so a car at 1 touches both
        // and one at 3.5 is inside the second only.
        second.center = new Vector3(2f, 0f, 0f);
        f.Listen(zone);

        f.MoveCar(1f);
        f.Steps(3);
        // Leaves the first box, still in the second.
        f.MoveCar(3.5f);
        f.Steps(1);
        f.MoveCar(20f);
        f.Steps(1);

        // Five steps, five messages: contact with two boxes gives no second enter, and leaving one
        // of them is still a stay. The exit comes only when the last box is left.
        Assert.Equal(new[] { "Zone enter CarBody", "Zone stay CarBody", "Zone stay CarBody", "Zone stay CarBody", "Zone exit CarBody" }, f.Heard);
    }

    [Fact]
    public void SubscribersHearOnlyTheirOwnZoneAndAQuietZoneLogsNothing()
    {
        using var f = new ZoneFixture();
        var heard = f.Zone<ColliderTrigger>("Heard");
        // Spans x from -1 to 3 and overlaps the other zone, so the car at 0.5 is inside both.
        var quiet = f.Zone<ColliderTrigger>("Quiet", new Vector3(1f, 0f, 0f));
        f.Listen(heard);

        f.MoveCar(0.5f);
        f.Steps(2);

        Assert.Equal(new[] { "Heard enter CarBody", "Heard stay CarBody" }, f.Heard);
        // The zone keeps its count even with no subscriber.
        Assert.Equal(1, quiet.InsideCount);
        Assert.Empty(f.World.Logs.Entries);
    }

    [Fact]
    public void LoggingZoneNamesItselfTheContactAndTheCollider()
    {
        using var f = new ZoneFixture();
        // Logging is the only setting changed and no one subscribes, so the messages come from the
        // zone itself.
        f.Zone<ColliderTrigger>("Gate", configure: z => z.logCollisions = true);

        f.MoveCar(0f);
        f.Steps(2);
        f.MoveCar(20f);
        f.Steps(1);

        Assert.True(f.World.Logs.Contains(LogLevel.Info, "[Gate] enter (CarBody)"));
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "[Gate] stay (CarBody)"));
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "[Gate] exit (CarBody)"));
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void DerivedZoneFiltersByItsMaskWhileSubscribersHearEveryLayer(int carLayer, bool opens)
    {
        using var f = new ZoneFixture(carLayer);
        var door = f.World.Create("Door");
        door.Transform.Position = new Vector3(0f, 10f, 0f);
        var opened = door.AddComponent<InteractiveTransform>();
        opened.moveOnInteract = true;
        opened.targetLocalPosition = new Vector3(0f, 13f, 0f);
        // Much shorter than the 0.4 s that twenty steps take, so the door has come to rest at 13
        // or 10 when its height is checked.
        opened.time = 0.1f;
        var zone = f.Zone<InteractiveTransformOpener>(configure: z =>
        {
            // Only bit 8 is set: a car on layer 8 opens the door and one on layer 9 does not.
            z.mask = 1 << 8;
            z.transforms = new[] { opened };
        });
        f.Listen(zone);

        f.MoveCar(0f);
        f.Steps(20);

        // Heard for both layers, since the mask limits what the opener does with its doors and not
        // what the zone reports.
        Assert.Equal("Zone enter CarBody", f.Heard[0]);
        Assert.Equal(opens, opened.IsOpened);
        Assert.Equal(opens ? 13f : 10f, door.Transform.Position.Y, 4);

        f.MoveCar(20f);
        f.Steps(20);
        Assert.Equal("Zone exit CarBody", f.Heard[^1]);
        Assert.False(opened.IsOpened);
        Assert.Equal(10f, door.Transform.Position.Y, 4);
    }

    [Fact]
    public void OpenerLeavesOpenDoorsAloneForASecondCarAndClosesThemWhenTheFirstLeaves()
    {
        using var f = new ZoneFixture(carLayer: 8);
        var other = f.World.Create("Other");
        other.Transform.Position = new Vector3(-20f, 0f, 0f);
        other.AddComponent<Rigidbody>().isKinematic = true;
        var otherBody = f.World.Create("OtherBody", other);
        otherBody.Layer = 8;
        otherBody.AddComponent<SphereCollider>();
        var door = f.World.Add<InteractiveTransform>("Door");
        var interactions = 0;
        // Counts only the changes to true, so one whole movement, whether opening or closing, adds
        // one.
        door.onInteractionStateChanged += on => interactions += on ? 1 : 0;
        f.Zone<InteractiveTransformOpener>(configure: z =>
        {
            z.mask = 1 << 8;
            z.transforms = new[] { door };
        });

        f.MoveCar(0f);
        f.Steps(2);
        other.Transform.Position = Vector3.Zero;
        f.Steps(2);
        // The second car enters a zone whose door is already open, so no new movement starts.
        Assert.Equal(1, interactions);

        f.MoveCar(20f);
        f.Steps(2);
        // The door closes although the other car still stands at the origin: the first exit is
        // enough. That movement is the second one counted.
        Assert.False(door.IsOpened);
        Assert.Equal(2, interactions);
    }

    [Fact]
    public void TriggerEventsFiresItsActionsForItsMaskOnlyAndNeverWithTheDefaultMask()
    {
        using var f = new ZoneFixture(carLayer: 3);
        var fired = new List<string>();
        // Each call makes a box at the origin with its own mask and name, so one pass of the car
        // meets all three and the names in the list show which ones fired.
        TriggerEvents Events(string name, int mask)
        {
            var obj = f.World.Create(name);
            obj.AddComponent<BoxCollider>().isTrigger = true;
            var events = obj.AddComponent<TriggerEvents>();
            events.mask = mask;
            events.enter.AddListener(() => fired.Add(name + " enter"));
            events.stay.AddListener(() => fired.Add(name + " stay"));
            events.exit.AddListener(() => fired.Add(name + " exit"));
            return events;
        }
        // A mask of 0 has no bit set, so no layer can match it. The next one has only bit 4, and
        // the car on layer 3 matches just the third.
        Events("Default", 0);
        Events("Other", 1 << 4);
        Events("Cars", 1 << 3);

        f.MoveCar(0f);
        f.Steps(2);
        f.MoveCar(20f);
        f.Steps(1);

        Assert.Equal(new[] { "Cars enter", "Cars stay", "Cars exit" }, fired);
    }

    [Fact]
    public void TriggerEventsLogNamesTheRigidBodyOrNone()
    {
        using var f = new ZoneFixture(carLayer: 3);
        var obj = f.World.Create("Service");
        obj.AddComponent<BoxCollider>().isTrigger = true;
        var events = obj.AddComponent<TriggerEvents>();
        events.mask = 1 << 3;
        events.logCollisions = true;
        var post = f.World.Create("Post").AddComponent<BoxCollider>();

        f.MoveCar(0f);
        f.Steps(1);
        // Called directly because the post has no rigid body; this reaches the branch that writes
        // NONE in place of a name.
        events.LogCollision("Enter", post);

        // The collider and its rigid body are named separately: the body is found on the parent,
        // "Car".
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "Enter : Service\ncollision CarBody\nrigidbody Car"));
        Assert.True(f.World.Logs.Contains(LogLevel.Info, "Enter : Service\ncollision Post\nrigidbody NONE"));
    }

    [Fact]
    public void ColliderEventTriggerForwardsEveryContactWithTheCollider()
    {
        // The forwarder is given no mask, so a car on an arbitrary layer must still come through.
        using var f = new ZoneFixture(carLayer: 17);
        var obj = f.World.Create("Forwarder");
        obj.AddComponent<BoxCollider>().isTrigger = true;
        var forwarder = obj.AddComponent<ColliderEventTrigger>();
        var heard = new List<string>();
        forwarder.onEnter.AddListener(c => heard.Add("enter " + c.Name));
        forwarder.onStay.AddListener(c => heard.Add("stay " + c.Name));
        forwarder.onExit.AddListener(c => heard.Add("exit " + c.Name));

        f.MoveCar(0f);
        f.Steps(2);
        // The car has not moved, so the exit comes from switching the forwarder off, and the two
        // further steps must bring no stays.
        forwarder.Enabled = false;
        f.Steps(2);

        Assert.Equal(new[] { "enter CarBody", "stay CarBody", "exit CarBody" }, heard);
    }
}
