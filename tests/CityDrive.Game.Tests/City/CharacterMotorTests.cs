/*
 * Checks CharacterMotor's walking, jumping, falling, sliding and platform riding by stepping a
 * small physics world and comparing positions and velocities with worked-out values. Scene builds
 * the ground, any obstacles and a player, and OnPlatform puts that player on a box that
 * PlatformMover moves. A test sets the motor's input fields, calls Steps, and then reads the
 * motor's state or the notifications MotorEvents has gathered. Input stays in force until it is
 * changed, and times follow from step counts at 0.02 s each.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

public class CharacterMotorTests
{
    private const float Step = 0.02f;
    /// <summary>
    /// The gap the controller keeps to a surface. A standing player's feet therefore rest 0.08
    /// above the ground, which the height checks add in.
    /// </summary>
    private const float Skin = 0.08f;

    /// <summary>Hears the motor's notifications by name.</summary>
    private sealed class MotorEvents : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, so a test can check the sequence as well as the presence of a
        /// notification.
        /// </summary>
        public readonly List<string> Heard = new();

        /// <summary>
        /// Found by its name, so renaming it would break the tests that read Heard.
        /// </summary>
        private void OnJump() => Heard.Add("OnJump");

        private void OnLand() => Heard.Add("OnLand");

        private void OnFall() => Heard.Add("OnFall");
    }

    /// <summary>Moves or turns its object each physics step, as a lift or a ferry would.</summary>
    private sealed class PlatformMover : Behaviour
    {
        public Vector3 velocity;
        public float yawSpeed;

        protected override void FixedUpdate()
        {
            // Sets the transform directly in the physics step, so the motor has to work out the
            // platform's velocity from its change of place.
            Transform.Position += velocity * Time.DeltaTime;
            // Normalized at each step so that rounding does not build up over a long turn.
            Transform.Rotation = Quaternion.Normalize(Maths.Euler(0f, yawSpeed * Time.DeltaTime, 0f) * Transform.Rotation);
        }
    }

    /// <summary>A ground box with its top at 0 and a player with a 2 m capsule, its feet at <paramref name="start"/>.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly CharacterMotor Motor;
        public readonly CharacterController Controller;
        public readonly MotorEvents Events;
        private SceneObject? player;

        /// <summary>
        /// The build callback runs before the player exists, so obstacles and platforms are in
        /// place when the player is put down. Without a start position the player stands on the
        /// ground at skin height.
        /// </summary>
        public Scene(Vector3? start = null, float groundHeight = 0f, Action<Scene>? build = null)
        {
            // The box is 1 m thick, so its centre lies half a metre below the wanted surface.
            Box("Ground", new Vector3(0f, groundHeight - 0.5f, 0f), new Vector3(400f, 1f, 400f));
            build?.Invoke(this);
            player = World.Create("Player");
            player.Transform.Position = start ?? new Vector3(0f, groundHeight + Skin, 0f);
            // Added before the motor, which logs an error when its object has no controller.
            Controller = player.AddComponent<CharacterController>();
            Controller.height = 2f;
            Controller.radius = 0.4f;
            // Half the height up, which puts the object's own position at the feet.
            Controller.center = new Vector3(0f, 1f, 0f);
            Controller.skinWidth = Skin;
            Motor = player.AddComponent<CharacterMotor>();
            Events = player.AddComponent<MotorEvents>();
        }

        public Transform Player => player!.Transform;

        public Vector3 Position => Player.Position;

        /// <summary>
        /// The motor's own idea of its velocity, not the distance covered. On a moving platform it
        /// is relative to the platform.
        /// </summary>
        public Vector3 HorizontalVelocity => new(Motor.movement.velocity.X, 0f, Motor.movement.velocity.Z);

        public SceneObject Box(string name, Vector3 center, Vector3 size, float rollDegrees = 0f)
        {
            var obj = World.Create(name);
            obj.Transform.Position = center;
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * Maths.Deg2Rad);
            obj.AddComponent<BoxCollider>().size = size;
            return obj;
        }

        /// <summary>A 30 m ramp rising toward +x from the ground line at x = 2.</summary>
        public void Ramp(float degrees)
        {
            float a = degrees * Maths.Deg2Rad;
            var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var normal = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
            // From the foot of the ramp, half the length along the slope and half the thickness
            // below it, so the top face begins exactly at (2, 0, 0). At 30 degrees it ends near x
            // = 28, y = 15.
            Box("Ramp", new Vector3(2f, 0f, 0f) + along * 15f - normal * 0.5f, new Vector3(30f, 1f, 10f), degrees);
        }

        public void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                World.Step(Step);
            }
        }

        /// <summary>Runs steps and returns the highest foot position reached.</summary>
        public float PeakOver(int count)
        {
            // Starts at the lowest float so that the first step counts even when the feet are
            // below zero.
            float peak = float.MinValue;
            for (int i = 0; i < count; i++)
            {
                World.Step(Step);
                peak = MathF.Max(peak, Position.Y);
            }
            return peak;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>A player standing on a 1 m high platform box above a far ground; the platform moves as its mover says.</summary>
    private static Scene OnPlatform(out PlatformMover mover, float x = 0f, float size = 6f, string name = "Platform")
    {
        // A lambda cannot assign an out parameter, so the mover is caught in a local. Scene's
        // constructor has run the callback by the time it returns, so the local is set when it is
        // copied.
        PlatformMover? made = null;
        // The platform's top is at y = 1 and the ground at -10, so a player who is not carried
        // along drops far enough to fail the checks.
        var s = new Scene(new Vector3(x, 1f + Skin, 0f), groundHeight: -10f, build: scene =>
            made = scene.Box(name, new Vector3(0f, 0.5f, 0f), new Vector3(size, 1f, size)).AddComponent<PlatformMover>());
        mover = made!;
        return s;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 5f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 5f)]
    [InlineData(0f, 0f, 0f, -1f, 1f, 5f)]
    [InlineData(0f, 0f, 0f, 0.5f, 1f, 2.5f)]
    [InlineData(0f, 0f, 0f, 1f, 1.4f, 13.72f)]
    [InlineData(0f, 0f, 0f, -1f, 1.4f, 13.72f)]
    [InlineData(0f, -1f, 0f, 0f, 1.4f, 7f)]
    // Turned a quarter to the right, world +x is the character's forward and world +z its left.
    [InlineData(90f, 1f, 0f, 0f, 1.4f, 13.72f)]
    [InlineData(90f, 0f, 0f, 1f, 1.4f, 7f)]
    public void WalksAtTheTopSpeedOfItsDirection(float yaw, float x, float y, float z, float boost, float expected)
    {
        using var s = new Scene();
        s.Player.Rotation = Maths.Euler(0f, yaw, 0f);
        // At boost 1 the top speed is 5 m/s either way. At 1.4 it is 5 x 1.4 = 7 sideways, but
        // 13.72, which equals 5 x 1.4 x 1.4 x 1.4, along the character's own forward and back.
        s.Motor.boostMults = boost;
        var input = new Vector3(x, y, z);
        s.Motor.inputMoveDirection = input;
        // 1.5 s, while even 13.72 m/s is reached in under half a second at 30 m/s².
        s.Steps(75);
        var velocity = s.HorizontalVelocity;
        Assert.InRange(velocity.Length(), expected - 0.01f, expected + 0.01f);
        // Within about 0.8 degrees of the input. Both are normalized because an input may be
        // shorter than 1.
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), Vector3.Normalize(input)) > 0.9999f);
        // The character really moves at that speed, on the ground.
        var before = s.Position;
        s.Steps(10);
        // Ten steps last 0.2 s, so a walk at 5 m/s has to cover 1 m.
        Assert.InRange(Vector3.Distance(before, s.Position), expected * 0.2f - 0.01f, expected * 0.2f + 0.01f);
        Assert.InRange(s.Position.Y, Skin - 0.003f, Skin + 0.003f);
        Assert.True(s.Motor.IsGrounded());
    }

    [Fact]
    public void GroundAccelerationLimitsTheSpeedUp()
    {
        using var s = new Scene();
        // Lets the player settle first, so the ground acceleration applies from the first moving
        // step.
        s.Steps(3);
        s.Motor.inputMoveDirection = Vector3.UnitZ;
        s.Steps(5);
        // 30 m/s² for 0.1 s.
        Assert.InRange(s.HorizontalVelocity.Length(), 2.99f, 3.01f);
    }

    [Fact]
    public void StepsOntoAKerbAndFollowsTheGroundDown()
    {
        using var s = new Scene(build: scene => scene.Box("Kerb", new Vector3(0f, 0.1f, 4f), new Vector3(10f, 0.2f, 2f)));
        s.Motor.inputMoveDirection = Vector3.UnitZ;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            // The kerb reaches from z = 3 to 5. The 0.3 m at either edge is left out, as the
            // capsule is still rising or dropping there.
            if (s.Position.Z is > 3.3f and < 4.7f)
            {
                Assert.InRange(s.Position.Y, 0.2f + Skin - 0.003f, 0.2f + Skin + 0.003f);
            }
        }
        // Two seconds at 5 m/s make 10 m, less about 0.4 m for speeding up, so passing 9 m shows
        // that the kerb did not hold it up.
        Assert.True(s.Position.Z > 9f);
        Assert.InRange(s.Position.Y, Skin - 0.003f, Skin + 0.003f);
        // Stepping down 0.2 m counts as following the ground, not as a fall.
        Assert.DoesNotContain("OnFall", s.Events.Heard);
    }

    [Fact]
    public void AWallStopsTheWalkWithoutTurningTheVelocity()
    {
        using var s = new Scene(build: scene => scene.Box("Wall", new Vector3(0f, 2f, 3f), new Vector3(10f, 4f, 1f)));
        s.Motor.inputMoveDirection = Vector3.Normalize(new Vector3(0.2f, 0f, 1f));
        s.Steps(100);
        // The wall's near face is at z = 2.5, and the capsule's radius and skin keep the centre at
        // 2.02.
        Assert.InRange(s.Position.Z, 2.5f - 0.4f - Skin - 0.002f, 2.5f - 0.4f - Skin + 0.002f);
        // Only the part along the wall is left; it is never turned sideways beyond the input's own.
        var v = s.HorizontalVelocity;
        Assert.InRange(v.Z, 0f, 0.05f);
        // The input's own sideways share is 5 x 0.2 / 1.02, about 0.98 m/s.
        Assert.True(v.X > 0f && v.X < 5f * 0.2f / new Vector3(0.2f, 0f, 1f).Length() + 0.01f, "v " + v);
        Assert.False(s.Motor.IsTouchingCeiling());
    }

    [Theory]
    [InlineData(false, 0.8f, 0.9f)]
    [InlineData(true, 1.4f, 1.5f)]
    public void JumpsHigherWhileTheButtonIsHeld(bool hold, float lowest, float highest)
    {
        using var s = new Scene();
        s.Steps(5);
        Assert.Equal(5.657f, s.Motor.CalculateJumpVerticalSpeed(s.Motor.jumping.baseHeight), 3);
        s.Motor.inputJump = true;
        s.Steps(1);
        Assert.True(s.Motor.IsJumping());
        Assert.False(s.Motor.IsGrounded());
        // Still the full launch speed after the step that jumps: no gravity has been taken off
        // yet.
        Assert.InRange(s.Motor.movement.velocity.Y, 5.65f, 5.66f);
        // Changed only after the launch, so both cases leave the ground alike and differ only in
        // how long the rise is helped.
        s.Motor.inputJump = hold;
        float peak = s.PeakOver(100);
        Assert.InRange(peak - Skin, lowest, highest);
        Assert.True(s.Motor.IsGrounded());
        Assert.False(s.Motor.IsJumping());
        Assert.Equal(new[] { "OnJump", "OnLand" }, s.Events.Heard);
    }

    [Theory]
    [InlineData(15, true)]
    [InlineData(3, false)]
    public void APressShortlyBeforeLandingJumpsOnLanding(int pressAfterSteps, bool jumps)
    {
        // Dropped from 2 m, with the doubled air gravity it lands about 0.45 s later.
        using var s = new Scene(new Vector3(0f, 2f, 0f));
        // 15 steps are 0.3 s, which puts the press about 0.15 s before landing, soon enough to be
        // remembered. After 3 steps it comes almost 0.4 s early and has lapsed.
        s.Steps(pressAfterSteps);
        Assert.False(s.Motor.IsGrounded());
        // The button is never let go, so the early case also shows that merely holding it does not
        // jump on landing.
        s.Motor.inputJump = true;
        s.Steps(40 - pressAfterSteps);
        Assert.Equal(jumps ? 1 : 0, s.Events.Heard.Count(e => e == "OnJump"));
        Assert.Contains("OnLand", s.Events.Heard);
    }

    [Fact]
    public void FallingSpeedStopsAtTheLimit()
    {
        using var s = new Scene(new Vector3(0f, 60f, 0f));
        float fastest = 0f;
        // 250 steps are 5 s, and 60 m at no more than 20 m/s takes at least 3, so the limit and
        // the landing both fall within the run.
        for (int i = 0; i < 250; i++)
        {
            s.Steps(1);
            fastest = MathF.Min(fastest, s.Motor.movement.velocity.Y);
            if (s.Motor.IsGrounded())
            {
                // On the ground the vertical velocity is never positive.
                Assert.True(s.Motor.movement.velocity.Y <= 0f);
            }
        }
        Assert.InRange(fastest, -20.001f, -19.9f);
        Assert.Equal(new[] { "OnFall", "OnLand" }, s.Events.Heard);
    }

    [Fact]
    public void WithoutControlItStopsAtTheGroundAccelerationAndCannotJump()
    {
        using var s = new Scene();
        s.Motor.inputMoveDirection = Vector3.UnitZ;
        s.Steps(30);
        s.Motor.SetControllable(false);
        // Set after control is taken away, so the motor has to ignore a new press, not just forget
        // an old one.
        s.Motor.inputJump = true;
        s.Steps(5);
        // 5 m/s less 30 m/s² x 0.1 s.
        Assert.InRange(s.HorizontalVelocity.Length(), 1.99f, 2.01f);
        Assert.Equal(Vector3.Zero, s.Motor.inputMoveDirection);
        s.Steps(10);
        // The last 2 m/s need less than 0.07 s of the 0.2 s run. The exact zero shows that braking
        // stops there and does not overshoot.
        Assert.Equal(Vector3.Zero, s.HorizontalVelocity);
        Assert.True(s.Motor.IsGrounded());
        Assert.DoesNotContain("OnJump", s.Events.Heard);
    }

    [Fact]
    public void WithoutControlInTheAirTheHorizontalVelocityIsKept()
    {
        using var s = new Scene();
        s.Motor.inputMoveDirection = Vector3.UnitZ;
        s.Steps(30);
        s.Motor.inputJump = true;
        s.Steps(1);
        // Control goes only once the player is in the air. On the ground the same call would use
        // up 5 m/s within 0.17 s.
        s.Motor.SetControllable(false);
        s.Motor.inputJump = false;
        s.Steps(10);
        Assert.False(s.Motor.IsGrounded());
        Assert.InRange(s.HorizontalVelocity.Z, 4.99f, 5.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SlidesDownGroundTooSteepToStandOn(bool slidingEnabled)
    {
        // Above x = 10 the 60 degree face is 8 x 1.73 = 13.9 m high, so the player drops about 2 m
        // onto it.
        using var s = new Scene(new Vector3(10f, 16f, 0f), build: scene => scene.Ramp(60f));
        s.Motor.sliding.enabled = slidingEnabled;
        s.Steps(1);
        Assert.True(s.World.RunUntil(() => s.Motor.IsGrounded(), 3f, Step));
        s.Steps(40);
        Assert.True(s.Motor.TooSteep());
        Assert.Equal(slidingEnabled, s.Motor.IsSliding());
        var before = s.Position;
        s.Steps(5);
        var moved = s.Position - before;
        // Downhill (toward -x) along the slope at the sliding speed.
        Assert.True(moved.X < 0f && moved.Y < 0f);
        // The same range holds in both cases: with sliding disabled IsSliding stays false, yet the
        // character goes down the slope just as fast.
        Assert.InRange(moved.Length() / (5 * Step), 14f, 15.5f);
    }

    [Fact]
    public void CannotWalkUpGroundTooSteepToStandOn()
    {
        using var s = new Scene(new Vector3(1f, Skin, 0f), build: scene => scene.Ramp(60f));
        s.Motor.inputMoveDirection = Vector3.UnitX;
        // Two seconds at 5 m/s would be 10 m of walking, so a low peak means that the slope really
        // stopped it.
        float highest = s.PeakOver(100);
        Assert.True(highest < 0.6f, "climbed to " + highest);
        Assert.True(s.Position.X < 2f);
    }

    [Fact]
    public void WalksUpAWalkableSlopeSlowerThanOnTheFlat()
    {
        using var s = new Scene(new Vector3(0f, Skin, 0f), build: scene => scene.Ramp(30f));
        s.Motor.inputMoveDirection = Vector3.UnitX;
        s.Steps(120);
        Assert.True(s.Motor.IsGrounded());
        Assert.False(s.Motor.TooSteep());
        Assert.True(s.Position.Y > 3f, "y " + s.Position.Y);
        // The slope factor slows the climb below the 5 m/s of flat ground.
        var before = s.Position;
        s.Steps(10);
        // Measured along the slope. The horizontal part of 5 m/s at 30 degrees is only 4.33, which
        // would pass the check without any slowing.
        float speed = Vector3.Distance(before, s.Position) / (10 * Step);
        Assert.InRange(speed, 2f, 4.9f);
    }

    [Fact]
    public void RidesAMovingPlatform()
    {
        using var s = OnPlatform(out var mover);
        // The player has to be standing on the platform before it moves, so that it is taken as
        // the active one.
        s.Steps(10);
        Assert.True(s.Motor.IsGrounded());
        mover.velocity = new Vector3(2f, 0.5f, 0f);
        s.Steps(100);
        var platform = mover.Transform.Position;
        Assert.True(s.Motor.IsGrounded());
        Assert.Same(mover.Transform, s.Motor.movingPlatform.activePlatform);
        // The platform has gone 4 m sideways, more than its 3 m half width, so a player left
        // behind would no longer be on it.
        Assert.InRange(s.Position.X - platform.X, -0.05f, 0.05f);
        Assert.InRange(s.Position.Y - (platform.Y + 0.5f), Skin - 0.01f, Skin + 0.01f);
        Assert.InRange(s.Motor.movingPlatform.platformVelocity.X, 1.99f, 2.01f);
    }

    [Fact]
    public void ACharacterAwayWhileItsPlatformMovedFarDoesNotInheritThatMotion()
    {
        // As a player who sat in a car through a long drive and gets out beside it.
        using var s = OnPlatform(out var mover);
        mover.velocity = new Vector3(2f, 0f, 0f);
        s.Steps(20);
        Assert.Same(mover.Transform, s.Motor.movingPlatform.activePlatform);

        // The motor does not run while its object is inactive, so it misses the platform's jump of
        // about 583 m. Treating that as one step's movement would hurl the player away.
        s.Player.SceneObject.SetActive(false);
        mover.velocity = Vector3.Zero;
        mover.Transform.Position += new Vector3(500f, 0f, 300f);
        s.Steps(5);
        // The platform's position is the middle of its box, so its top is 0.5 m higher.
        var placed = mover.Transform.Position + new Vector3(1f, 0.5f + Skin, 0f);
        s.Player.Position = placed;
        s.Player.SceneObject.SetActive(true);
        s.Steps(10);

        Assert.InRange(Vector3.Distance(s.Position, placed), 0f, 0.2f);
        Assert.InRange(s.Motor.movement.velocity.Length(), 0f, 1f);
        Assert.InRange(s.Motor.movingPlatform.platformVelocity.Length(), 0f, 0.01f);
    }

    [Fact]
    public void TurnsWithATurningPlatformWithoutTilting()
    {
        using var s = OnPlatform(out var mover, x: 2f, size: 8f, name: "Carousel");
        s.Steps(10);
        mover.yawSpeed = 90f;
        s.Steps(50);
        // A quarter turn: the rider went round with the platform and faces its new way.
        var expected = Vector3.Transform(new Vector3(2f, 0f, 0f), mover.Transform.Rotation);
        Assert.InRange(Vector3.Distance(new Vector3(s.Position.X, 0f, s.Position.Z), expected), 0f, 0.1f);
        float riderYaw = Maths.ToEuler(s.Player.Rotation).Y;
        float platformYaw = Maths.ToEuler(mover.Transform.Rotation).Y;
        // Brings the difference into -180 to 180, so that headings on either side of north compare
        // well: 359.5 becomes -0.5.
        Assert.InRange(Maths.Wrap360(riderYaw - platformYaw + 180f) - 180f, -1f, 1f);
        Assert.InRange(Vector3.Transform(Vector3.UnitY, s.Player.Rotation).Y, 0.9999f, 1.0001f);
    }

    [Fact]
    public void AJumpFromAMovingPlatformKeepsItsVelocity()
    {
        using var s = OnPlatform(out var mover);
        s.Steps(5);
        mover.velocity = new Vector3(3f, 0f, 0f);
        s.Steps(20);
        s.Motor.inputJump = true;
        s.Steps(1);
        s.Motor.inputJump = false;
        s.Steps(10);
        Assert.False(s.Motor.IsGrounded());
        // In the air the velocity is the world's, so the platform's 3 m/s has been added although
        // the player never walked.
        Assert.InRange(s.HorizontalVelocity.X, 2.9f, 3.1f);
        Assert.True(s.World.RunUntil(() => s.Motor.IsGrounded(), 2f, Step));
        s.Steps(10);
        // Landed back where it left, the platform's motion taken out again.
        Assert.InRange(s.Position.X - mover.Transform.Position.X, -0.15f, 0.15f);
        // Near zero although the platform still moves at 3 m/s, because on it the velocity is
        // relative again.
        Assert.InRange(s.HorizontalVelocity.Length(), 0f, 0.1f);
    }

    [Fact]
    public void SetVelocityThrowsTheCharacterAndAsksForAReceiver()
    {
        using var s = new Scene();
        s.Steps(5);
        s.Motor.SetVelocity(new Vector3(0f, 6f, 2f));
        // Ungrounded by the call itself, before any step has run.
        Assert.False(s.Motor.IsGrounded());
        // Nothing on the player handles OnExternalVelocity, which gets logged as an error, but the
        // throw still takes effect.
        Assert.True(s.World.Logs.Contains(LogLevel.Error, "OnExternalVelocity"));
        float peak = s.PeakOver(20);
        Assert.True(peak > 0.5f);
        // With no input, air control brings the throw's sideways speed down.
        Assert.True(s.Position.Z > 0.05f);
    }

    [Fact]
    public void AMotorWithoutAControllerReportsItAndStaysPut()
    {
        // With rethrow on, an exception from the motor would fail the test, so the motor has to
        // notice the missing controller and do nothing.
        using var world = new TestWorld(rethrow: true);
        var obj = world.Create("Lonely");
        var motor = obj.AddComponent<CharacterMotor>();
        motor.inputMoveDirection = Vector3.UnitZ;
        world.Step(Step);
        world.Step(Step);
        Assert.True(world.Logs.Contains(LogLevel.Error, "no character controller"));
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }

    [Fact]
    public void SteadyWalkingAllocatesNothing()
    {
        using var s = new Scene();
        s.Motor.inputMoveDirection = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        // One-off allocations and the speeding up are over before the measured window begins.
        s.Steps(50);
        Assert.Equal(0, Allocations.InQuietWindow(() => s.Steps(200)));
    }
}
