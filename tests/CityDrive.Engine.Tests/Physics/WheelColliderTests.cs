/*
 * Checks the wheel colliders by their effect on a whole car, from settling, rolling, driving,
 * braking and steering to losing the ground, and then the friction curve by itself. Most tests get
 * a world and a TestCar from CarOnGround, let the car settle for some steps, set a speed or a
 * control, step on and read the body, the rpm and the ground hit. Expected values come from simple
 * mechanics with the constants of TestCar, so a change to those moves the bounds here too.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

public class WheelColliderTests
{
    /// <summary>
    /// Hands back the world undisposed, so the caller owns it; the tests bind it to a using
    /// variable right after taking the pair apart. The car starts dropHeight above its rest height
    /// and needs some steps to settle.
    /// </summary>
    private static (TestWorld World, TestCar Car) CarOnGround(float dropHeight = 0.1f)
    {
        var world = new TestWorld();
        PhysicsScene.MeshGround(world, half: 500f, quads: 50);
        var car = new TestCar(world, new Vector3(0f, TestCar.RestHeight + dropHeight, 0f));
        return (world, car);
    }

    [Fact]
    public void CarSettlesAtTheSuspensionRestHeightWithoutBouncing()
    {
        var (world, car) = CarOnGround(dropHeight: 0.1f);
        using var scope = world;
        var heights = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            world.Steps(1);
            heights.Add(car.Body.Position.Y);
        }
        float rest = TestCar.RestHeight;
        // The computed rest height is about 0.416 m, so this also checks the suspension against
        // the formula in TestCar.
        Assert.InRange(heights[^1], rest - 0.01f, rest + 0.01f);
        Assert.True(MathF.Abs(car.Body.velocity.Y) < 0.01f);
        // Settled within about a second: no bounce back above the start, little overshoot below rest.
        Assert.True(heights.Skip(50).All(h => MathF.Abs(h - rest) < 0.02f), "still moving after 1 s");
        // Starting 0.1 m too high, the car may dip at most half as far below its rest height on
        // the way down.
        Assert.True(heights.Min() > rest - 0.05f, "overshoot to " + heights.Min());
        Assert.All(car.Wheels, w =>
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            // A quarter of the car's weight is 2943 N, and 10 percent either way is allowed.
            Assert.InRange(hit.Force, TestCar.Mass * 9.81f / 4f * 0.9f, TestCar.Mass * 9.81f / 4f * 1.1f);
            Assert.Equal(Vector3.UnitY, hit.Normal);
            Assert.Equal(0f, hit.Point.Y, 3);
            Assert.Equal("Ground", hit.Collider!.Name);
        });
        // The wheel's pose sits on the ground, hanging along the suspension.
        car.FrontLeft.GetWorldPose(out var pose, out _);
        // The pose gives the wheel's centre, which is one radius above ground at y = 0.
        Assert.Equal(TestCar.Radius, pose.Y, 2);
    }

    [Fact]
    public void RollingFreelyGivesSlipsNearZeroAndMatchingRpm()
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        world.Steps(30);
        car.Body.velocity = new Vector3(0f, 0f, 15f);
        // Setting the body's velocity leaves the wheels standing, so the tyres first have to spin
        // them up. That takes some of the car's speed, which is why as little as 13 of the 15 m/s
        // is accepted.
        world.Steps(100);
        float speed = car.ForwardSpeed;
        Assert.InRange(speed, 13f, 15.01f);
        foreach (var w in car.Wheels)
        {
            // The rpm is turned into rim speed to compare it with the car's: 15 m/s on a 0.35 m
            // radius is about 409 rpm.
            Assert.True(w.GetGroundHit(out var hit));
            Assert.InRange(hit.ForwardSlip, -0.02f, 0.02f);
            Assert.InRange(hit.SidewaysSlip, -0.02f, 0.02f);
            // Rim speed matches ground speed; rpm is positive rolling forward.
            Assert.InRange(w.Rpm * 2f * MathF.PI / 60f * TestCar.Radius, speed * 0.98f, speed * 1.02f);
        }
    }

    [Fact]
    public void MotorTorqueAcceleratesAndIsReadBackAsWritten()
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        world.Steps(30);
        car.Motor(400f, car.Rear);
        // Read before any step and again after 100, so neither the setter nor the simulation may
        // change the stored torque.
        Assert.Equal(400f, car.RearLeft.motorTorque);
        world.Steps(100);
        // 800 N m over a 0.35 m radius is about 2.3 kN on 1.2 t: roughly 1.9 m/s^2 for 2 s.
        Assert.InRange(car.ForwardSpeed, 3f, 4.2f);
        Assert.True(car.RearLeft.Rpm > 0f);
        Assert.True(car.RearLeft.GetGroundHit(out var hit));
        Assert.True(hit.ForwardSlip > 0f, "a driven wheel slips forward a little: " + hit.ForwardSlip);
        Assert.True(hit.ForwardSlip < 0.2f, "slip " + hit.ForwardSlip);
        Assert.Equal(400f, car.RearLeft.motorTorque);
        // Reverse torque drives backwards.
        car.Motor(-800f, car.Rear);
        // Twice the torque for 5 s: about 1 s goes on stopping from the forward speed, and the
        // rest is left for driving backwards.
        world.Steps(250);
        Assert.True(car.ForwardSpeed < -1f);
        Assert.True(car.RearLeft.Rpm < 0f);
    }

    [Fact]
    public void BrakeTorqueStopsTheCarWithoutReversing()
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        world.Steps(30);
        car.Body.velocity = new Vector3(0f, 0f, 10f);
        world.Steps(5);
        car.Brake(3000f);
        Assert.Equal(3000f, car.FrontLeft.brakeTorque);
        // Both values are gathered at every step, because the end state alone would hide a car
        // that was pushed back for a moment and then came to rest.
        bool stopped = false;
        float lowest = float.MaxValue;
        // Six seconds, while a slide at half the load needs about two from 10 m/s.
        for (int i = 0; i < 300; i++)
        {
            world.Steps(1);
            lowest = MathF.Min(lowest, car.ForwardSpeed);
            stopped |= MathF.Abs(car.ForwardSpeed) < 0.01f;
        }
        Assert.True(stopped);
        Assert.True(lowest > -0.05f, "the brake drove the car backwards: " + lowest);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Rpm, 2));
        // Locked tyres slide at about half the load (the default curve's asymptote): about 10 m from 10 m/s.
        Assert.True(car.Body.Position.Z < 14f, "stopped within a few metres: " + car.Body.Position.Z);
    }

    [Fact]
    public void LockedWheelsGiveALargeNegativeForwardSlip()
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        world.Steps(30);
        car.Body.velocity = new Vector3(0f, 0f, 20f);
        world.Steps(2);
        car.Brake(1e6f);
        world.Steps(3);
        Assert.True(car.FrontLeft.GetGroundHit(out var hit));
        // A slip of -1 means a rim at rest over moving ground: (0 - 20) / 20.
        Assert.InRange(hit.ForwardSlip, -1.01f, -0.9f);
        // Exactly zero, with no tolerance: the brake holds the wheel still and doesn't make it
        // swing about zero.
        Assert.Equal(0f, car.FrontLeft.Rpm);
    }

    [Fact]
    public void DrivenWheelInTheAirSpinsUpFreely()
    {
        using var world = new TestWorld();
        var car = new TestCar(world, new Vector3(0f, 50f, 0f));
        car.Body.isKinematic = false;
        // Without gravity the car stays up, so no ground can touch the wheels during the run.
        car.Body.useGravity = false;
        car.Motor(200f, car.RearLeft);
        world.Steps(50);
        Assert.False(car.RearLeft.IsGrounded);
        Assert.False(car.RearLeft.GetGroundHit(out var hit));
        Assert.Null(hit.Collider);
        // Inertia 0.5 x 20 x 0.35^2 = 1.225 under 200 N m against the 0.25 damping rate for 1 s.
        float expected = 200f / 0.25f * (1f - MathF.Exp(-0.25f / 1.225f)) * 60f / (2f * MathF.PI);
        // The expected value is about 1410 rpm. Without damping it would be some 1560, outside the
        // 2 percent allowed, so the damping is tested too.
        Assert.InRange(car.RearLeft.Rpm, expected * 0.98f, expected * 1.02f);
        Assert.Equal(0f, car.RearRight.Rpm);
        // An undriven spinning wheel in the air slows down through its damping only.
        car.Motor(0f, car.RearLeft);
        float before = car.RearLeft.Rpm;
        world.Steps(10);
        // In 0.2 s the damping takes about 4 percent: exp(-0.25 x 0.2 / 1.225) = 0.96.
        Assert.InRange(car.RearLeft.Rpm, before * 0.9f, before);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void SteeringTurnsTheCarTowardTheSteerAngle(float steer)
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        world.Steps(30);
        car.Body.velocity = new Vector3(0f, 0f, 10f);
        world.Steps(2);
        car.Steer(steer);
        world.Steps(25);
        // Positive steer turns right (toward +x), yawing clockwise seen from above (+y).
        float side = MathF.Sign(steer);
        // Multiplying by the sign of the steer lets one set of bounds serve both directions.
        Assert.True(car.Body.velocity.X * side > 0.5f, "lateral velocity " + car.Body.velocity);
        Assert.True(car.Body.angularVelocity.Y * side > 0.3f, "yaw rate " + car.Body.angularVelocity);
        Assert.True(car.FrontLeft.GetGroundHit(out var hit));
        // The front tyres slide toward the outside of the turn: sideways slip opposite the steer.
        Assert.True(hit.SidewaysSlip * side < -0.005f, "front sideways slip " + hit.SidewaysSlip);
        Assert.True(Vector3.Dot(hit.ForwardDir, new Vector3(side, 0f, 0f)) > 0.1f);
        car.FrontLeft.GetWorldPose(out _, out var rotation);
        // Degrees from +z towards +x, so a turn to the right is positive, like the steer angle.
        float carHeading = MathF.Atan2(car.Body.Transform.Forward.X, car.Body.Transform.Forward.Z) * Maths.Rad2Deg;
        // The pose includes the spin about the axle, so compare the axle (right) direction instead.
        var axle = Vector3.Transform(Vector3.UnitX, rotation);
        // At heading 0 the axle points along +x, and a right turn by h moves it to (cos h, -sin h)
        // in x and z. Negating z therefore gives back h.
        float axleHeading = MathF.Atan2(-axle.Z, axle.X) * Maths.Rad2Deg;
        // The wheel turns with the car, so its heading is the car's plus the steer. Zero decimals
        // compares whole degrees.
        Assert.Equal(carHeading + steer, axleHeading, 0);
    }

    [Fact]
    public void SidewaysSlideIsStoppedByTheTyres()
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        world.Steps(30);
        car.Body.velocity = new Vector3(3f, 0f, 0f);
        world.Steps(1);
        Assert.True(car.FrontLeft.GetGroundHit(out var hit));
        // Read after a single step, while the car still slides at nearly its full 3 m/s.
        Assert.True(hit.SidewaysSlip > 0.5f, "sliding right " + hit.SidewaysSlip);
        world.Steps(100);
        Assert.True(car.Body.velocity.Length() < 0.05f);
    }

    [Fact]
    public void DisabledWheelLeavesTheGroundState()
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        world.Steps(10);
        Assert.True(car.FrontLeft.IsGrounded);
        car.FrontLeft.Enabled = false;
        // Checked before any step: disabling the wheel has to clear the state at once.
        Assert.False(car.FrontLeft.IsGrounded);
        world.Steps(10);
        Assert.False(car.FrontLeft.GetGroundHit(out _));
    }

    [Fact]
    public void AWheelMovedToALayerThatIgnoresTheGroundLosesItUntilMovedBack()
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        Physics.IgnoreLayerCollision(5, 0);
        world.Steps(10);
        // The rule for layers 5 and 0 is already in force, but the wheel is still on layer 0 and
        // must not feel it.
        Assert.True(car.FrontLeft.IsGrounded);
        car.FrontLeft.SceneObject.Layer = 5;
        world.Steps(1);
        Assert.False(car.FrontLeft.IsGrounded);
        // The other front wheel keeps the ground, so the change of layer acts on the one wheel
        // that was moved.
        Assert.True(car.FrontRight.IsGrounded);
        car.FrontLeft.SceneObject.Layer = 0;
        world.Steps(1);
        Assert.True(car.FrontLeft.IsGrounded);
    }

    [Fact]
    public void AWheelWhoseBodyGoesLeavesTheGroundAndComesBackWithANewOne()
    {
        var (world, car) = CarOnGround();
        using var scope = world;
        world.Steps(10);
        Assert.True(car.FrontLeft.IsGrounded);
        World.Destroy(car.Body);
        world.Steps(3);
        // On no body a wheel holds nothing up: it only keeps its pose.
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        // The destroyed body still leads to its object, where the wheels are waiting as children.
        // The new body gets just the mass, which is enough for the wheels to find the ground
        // again.
        car.Body.SceneObject.AddComponent<Rigidbody>().mass = TestCar.Mass;
        world.Steps(2);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.75f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.35f, 0.875f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(3f, 0.75f)]
    [InlineData(-0.2f, 1f)]
    public void FrictionCurveRisesToTheExtremumThenEasesToTheAsymptote(float slip, float expected)
    {
        var curve = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
        // The peak is 1 at slip 0.2 and the flat part 0.75 from slip 0.5 on. Halfway up, at 0.1,
        // the curve is at 0.75 and not 0.5, so it rises steeply first. Halfway down, at 0.35, it
        // is at the mean, 0.875. The sign of the slip makes no difference.
        Assert.Equal(expected, curve.Evaluate(slip), 3);
    }

    [Fact]
    public void FrictionCurveWithTheAsymptoteAboveTheExtremumRisesThenStaysFlat()
    {
        var curve = new WheelFrictionCurve(0.4f, 1.5f, 2f, 2f, 1f);
        float previous = 0f;
        for (float s = 0f; s <= 4f; s += 0.05f)
        {
            float v = curve.Evaluate(s);
            // The small allowance is for rounding on the flat part, where neighbouring values
            // should be equal.
            Assert.True(v >= previous - 1e-5f, "falls at " + s);
            previous = v;
        }
        Assert.Equal(2f, curve.Evaluate(2f), 4);
        Assert.Equal(2f, curve.Evaluate(10f), 4);
        var same = new WheelFrictionCurve(0.4f, 2f, 2f, 2f, 1f);
        // With equal values at both points the stretch between them has to stay flat, with no dip
        // at slip 1.
        Assert.Equal(2f, same.Evaluate(1f), 4);
    }
}
