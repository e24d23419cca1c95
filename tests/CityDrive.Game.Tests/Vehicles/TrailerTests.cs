/*
 * Exercises the trailer together with the sedan's tow hitch, using the real templates on a physics
 * ground. Rig places both, lets them settle and records each connection event, and the tests then
 * hitch through the hitch itself or through the trailer's button. Hitching parents the trailer to
 * the car, joins the bodies and frees the trailer to move, and unhitching reverses this and lets
 * it slide back a little. Towed wheels take their torques from the car, so those checks depend on
 * how many steps have passed.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>The shipped trailer on the shipped sedan's tow hitch: hitching, towing, braking, unhitching and its button.</summary>
public class TrailerTests
{
    /// <summary>
    /// Car and trailer both face +Z, so a trailer with a smaller Z stands behind the car. The event
    /// handler is attached before the first step, so Events covers the settling time too.
    /// </summary>
    private sealed class Rig
    {
        public Rig(TestWorld world, Vector3 carAt, Vector3 trailerAt)
        {
            CarRig.Ground(world, Resources.Load<PhysicsMaterial>("PhysicMaterials/Asphalt"));
            CarObject = Engine.World.Instantiate(Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")!, carAt, Quaternion.Identity);
            Car = CarObject.GetComponent<VDX_CarControllerV3>()!;
            Hitch = CarObject.GetComponent<TrailerConnection>()!;
            var trailerObject = Engine.World.Instantiate(Resources.Load<ObjectTemplate>("Cars/trailer/Trailer")!, trailerAt, Quaternion.Identity);
            Trailer = trailerObject.GetComponent<Trailer>()!;
            Button = trailerObject.GetComponentInChildren<TrailerInteractiveThumb>()!;
            Trailer.onConnectionStateChanged += (t, connected) => Events.Add(connected);
            world.Run(0.5f);
        }

        public SceneObject CarObject { get; }

        public VDX_CarControllerV3 Car { get; }

        public TrailerConnection Hitch { get; }

        public Trailer Trailer { get; }

        public TrailerInteractiveThumb Button { get; }

        public List<bool> Events { get; } = new();

        /// <summary>
        /// Gives control and starts the engine without seating a player. The handbrake has to be
        /// let go as well, or the car would pull against it.
        /// </summary>
        public void Drive()
        {
            Car.canControl = true;
            Car.SetEngineRunning(true);
            Car.handbrakeInput = 0f;
        }
    }

    [Fact]
    public void AHitchedTrailerHangsOnTheCarIsTowedAndSlidesOffWhenUnhitched()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new Rig(world, new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.05f, -12f));
        var trailer = rig.Trailer;
        var body = trailer.rigid!;
        Assert.False(trailer.IsConnected);
        Assert.True(body.isKinematic);
        // An unhitched trailer is parked: its body is kinematic and carries five times its own
        // mass. Hitching must restore the plain mass, or the sedan would tow the fivefold weight.
        Assert.Equal(5f * trailer.mass, body.mass);

        rig.Hitch.Connect(trailer);
        var anchor = rig.Hitch.AnchorTransform;
        Assert.Same(rig.CarObject.Transform, trailer.Transform.Parent);
        // The trailer jumps from 12 m behind straight onto the hitch. Equal local positions under
        // the same parent mean that its origin sits exactly on the anchor.
        Assert.Equal(anchor.LocalPosition, trailer.Transform.LocalPosition);
        Assert.True(trailer.IsConnected && rig.Hitch.IsTrailerConnected);
        Assert.Same(rig.Hitch, trailer.Connection);
        var joint = trailer.joint!;
        Assert.Same(rig.Car.rigid, joint.connectedBody);
        // Movement along Z and rotation about Z are locked, so the trailer can't be pulled off or
        // roll against the car, while the limited Y rotation lets it swing in bends.
        Assert.Equal(ConfigurableJointMotion.Locked, joint.zMotion);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.angularZMotion);
        Assert.Equal(ConfigurableJointMotion.Limited, joint.angularYMotion);
        Assert.False(body.isKinematic);
        Assert.Equal(trailer.mass, body.mass);
        Assert.All(trailer.wheelColliders, w => Assert.True(w.Enabled));
        Assert.Equal(new[] { true }, rig.Events);

        // A second trailer finds the hitch taken.
        var other = Engine.World.Instantiate(Resources.Load<ObjectTemplate>("Cars/trailer/Trailer")!, new Vector3(20f, 0.05f, 0f), Quaternion.Identity).GetComponent<Trailer>()!;
        // Gives the new trailer one update before it is offered to the hitch, so a refusal comes
        // from the hitch being taken and not from a trailer that hasn't started.
        world.Step();
        rig.Hitch.Connect(other);
        Assert.Same(trailer, rig.Hitch.trailer);
        Assert.False(other.IsConnected);

        var from = trailer.Transform.Position;
        rig.Drive();
        rig.Car.gasInput = 1f;
        world.Run(4f);
        rig.Car.gasInput = 0f;
        rig.Car.brakeInput = 1f;
        world.RunUntil(() => rig.Car.speed < 0.5f, 10f);
        rig.Car.brakeInput = 0f;
        // The car starts unrotated and drives straight along +Z, so the difference in Z is the
        // distance towed.
        Assert.True(trailer.Transform.Position.Z - from.Z > 10f, "towed " + (trailer.Transform.Position.Z - from.Z) + " m");
        Assert.True(Vector3.Distance(trailer.Transform.Position, anchor.Position) < 0.1f, "the trailer stays on the hitch");
        // A dot product of 0.95 allows a tilt of about 18 degrees.
        Assert.True(Vector3.Dot(trailer.Transform.Up, Vector3.UnitY) > 0.95f, "the trailer stays upright");

        rig.Hitch.Disconnect();
        // Position and backward direction are taken before the next step, because the trailer
        // starts to slide as soon as the world runs.
        var left = trailer.Transform.Position;
        var back = -trailer.Transform.Forward;
        Assert.False(trailer.IsConnected || rig.Hitch.IsTrailerConnected);
        Assert.Null(trailer.Transform.Parent);
        Assert.Null(joint.connectedBody);
        Assert.Equal(ConfigurableJointMotion.Free, joint.zMotion);
        Assert.Equal(ConfigurableJointMotion.Free, joint.angularZMotion);
        Assert.True(body.isKinematic);
        Assert.Equal(5f * trailer.mass, body.mass);
        Assert.Equal(new[] { true, false }, rig.Events);
        world.Run(0.5f);
        var slid = trailer.Transform.Position - left;
        // The slide covers half a metre in the first half second and then ends, as the unchanged
        // position after one more second shows. Over that length, more than 0.49 along the
        // backward direction allows about 11 degrees of deviation.
        Assert.Equal(0.5f, slid.Length(), 2);
        Assert.True(Vector3.Dot(slid, back) > 0.49f);
        world.Run(1f);
        Assert.Equal(left + slid, trailer.Transform.Position);
        // Unhitching with nothing attached must do nothing, and above all not raise a second
        // disconnect event.
        rig.Hitch.Disconnect();
        Assert.Equal(new[] { true, false }, rig.Events);
    }

    [Fact]
    public void TheTrailerWheelsGetHalfTheTowingCarsRearRightWheelTorques()
    {
        using var world = new TestWorld(useGameContent: true);
        var rig = new Rig(world, new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.05f, -12f));
        rig.Hitch.Connect(rig.Trailer);
        rig.Drive();
        // Without ABS the full 3000 reaches the wheel unmodulated, so the trailer's share is
        // exactly 1500.
        rig.Car.ABS = false;
        rig.Car.brakeTorque = 3000f;
        rig.Car.brakeInput = 1f;
        world.Step();
        // The second step leaves time for the torque set on the car's wheel in the first to be
        // passed on to the trailer.
        world.Step();
        var rearRight = rig.Car.RearRightWheelCollider!.wheelCollider!;
        Assert.Equal(3000f, rearRight.brakeTorque);
        Assert.All(rig.Trailer.wheelColliders, w => Assert.Equal(1500f, w.wheelCollider!.brakeTorque));
        rig.Car.brakeInput = 0f;
        rig.Car.gasInput = 1f;
        Assert.True(world.RunUntil(() => rearRight.motorTorque > 0f, 3f));
        // Read before the step and compared after it, so the expected value is half the torque the
        // car's wheel had one step earlier. The tolerance of one decimal covers float rounding.
        float motor = rearRight.motorTorque;
        world.Step();
        Assert.All(rig.Trailer.wheelColliders, w => Assert.Equal(0.5f * motor, w.wheelCollider!.motorTorque, 1));
    }

    /// <summary>
    /// The two gaps put the trailer's origin at Z -10.6 and -16.6, on either side of the button's
    /// reach. Out of reach, the search must leave connectionNear null.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(14f, false)]
    public void TheButtonFindsACarWhoseCollidersReachWithinItsDistance(float gap, bool found)
    {
        using var world = new TestWorld(useGameContent: true);
        // The sedan's body reaches 2.2 m behind its origin.
        var rig = new Rig(world, new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.05f, -2.2f - gap - 0.4f));
        rig.Button.FindConnection();
        Assert.Equal(found ? rig.Hitch : null, rig.Button.connectionNear);
    }

    [Fact]
    public void TheButtonSearchesWhileShownHitchesUnhitchesAndSaysWhenNoCarIsNear()
    {
        using var world = new TestWorld(useGameContent: true);
        // At 40 m to the side no car is in reach, so the first press can only show the message and
        // must leave the trailer where it is.
        var rig = new Rig(world, new Vector3(0f, 0.05f, 0f), new Vector3(40f, 0.05f, 0f));
        var popup = Popup(world);
        var button = rig.Button;
        button.OnInteract();
        Assert.False(rig.Trailer.IsConnected);
        Assert.True(popup.timedPopup!.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(40f, 0.05f, 0f), rig.Trailer.Transform.Position);

        // While its button is on screen it looks a few times a second.
        button.OnThumbCreated(world.Create("Shown"));
        rig.Trailer.Transform.Position = new Vector3(0f, 0.05f, -6f);
        // FindConnection isn't called here: the button's own repeated search has to notice the
        // moved trailer within 0.4 s, and the next press uses what it found.
        world.Run(0.4f);
        Assert.Same(rig.Hitch, button.connectionNear);
        button.OnInteract();
        Assert.True(rig.Trailer.IsConnected);

        // Hitched, the button unhitches even with a car in reach.
        button.OnInteract();
        Assert.False(rig.Trailer.IsConnected);
        button.OnThumbDestroyed();
    }

    /// <summary>
    /// Builds the smallest popup that can show a message. The root is inactive while the fields are
    /// assigned, so the popup wakes fully wired. The toast is switched off last, so finding it
    /// active later proves that the button raised it.
    /// </summary>
    private static UIPopup Popup(TestWorld world)
    {
        var root = world.Create("Popup");
        root.SetActive(false);
        var toast = world.Create("Toast", root);
        toast.AddComponent<RectTransform>();
        toast.AddComponent<CanvasGroup>();
        var timed = toast.AddComponent<TimedPopup>();
        var popup = root.AddComponent<UIPopup>();
        popup.popupTransform = toast.GetComponent<RectTransform>();
        popup.title = world.Create("Title", toast).AddComponent<Text>();
        popup.message = world.Create("Message", toast).AddComponent<Text>();
        popup.timedPopup = timed;
        root.SetActive(true);
        toast.SetActive(false);
        return popup;
    }
}
