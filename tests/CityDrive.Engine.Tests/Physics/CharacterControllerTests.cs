/*
 * Tests the character controller: resting, walking, sliding along walls, slopes, ledges, triggers,
 * pushes from bodies, and allocation. Scene builds a world with ground and a player that carries
 * the controller and a Walker. On each physics step the Walker moves the controller by StepMotion
 * plus a push down, and it gathers the hits and flags that the moves report. Tests either set
 * StepMotion and run steps, or switch Driving off and call Move themselves. Moves are distances
 * per step, so 0.1 means 5 m/s at steps of 0.02 s.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

// Alone, after the parallel tests: their allocation counts must not share pools with other tests at work.
[Collection(ProcessStateCollection.Name)]
public class CharacterControllerTests
{
    /// <summary>
    /// The gap the controller keeps from what it touches. It is part of most expected positions:
    /// resting height is the surface plus 0.08, and a wall stops the centre at the face less 0.5
    /// and 0.08.
    /// </summary>
    private const float Skin = 0.08f;

    /// <summary>Moves its controller each physics step as a walking character does: sideways plus a push to the ground.</summary>
    private sealed class Walker : Behaviour, IControllerColliderHitReceiver
    {
        /// <summary>
        /// Set by Scene right after the component is added; FixedUpdate relies on it from the first
        /// step.
        /// </summary>
        public CharacterController Controller = null!;
        public Vector3 StepMotion;
        public readonly List<ControllerColliderHit> Hits = new();
        /// <summary>
        /// Gathers the flags of every driven move, so a contact that ended before the last step can
        /// still be seen.
        /// </summary>
        public CollisionFlags SeenFlags;
        public int HitCount;
        /// <summary>
        /// Switched off where allocations are counted, since the growing list would allocate;
        /// HitCount goes on counting.
        /// </summary>
        public bool Record = true;
        /// <summary>
        /// Switched off when a test calls Move itself, so that no further move gets in between.
        /// </summary>
        public bool Driving = true;

        protected override void FixedUpdate()
        {
            if (!Driving)
            {
                return;
            }
            // Grounded walkers press down by the step offset, so they follow the ground down.
            var down = Controller.IsGrounded ? 0.3f : 0.1f;
            SeenFlags |= Controller.Move(StepMotion - Vector3.UnitY * down);
        }

        /// <summary>
        /// Called while Move is running, so a test can read the hits as soon as Move returns.
        /// </summary>
        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            HitCount++;
            if (Record)
            {
                Hits.Add(hit);
            }
        }
    }

    /// <summary>A ground box with its top at 0 and a 2 m tall, 0.5 m radius controller standing on it.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly CharacterController Controller;
        public readonly Walker Walker;
        public readonly BoxCollider Ground;

        public Scene(Vector3? start = null)
        {
            Ground = PhysicsScene.BoxGround(World, 200f);
            var player = World.Create("Player");
            // The default start is already the resting height, so tests that do not pass a start
            // need no fall first.
            player.Transform.Position = start ?? new Vector3(0f, Skin, 0f);
            Controller = player.AddComponent<CharacterController>();
            // Puts the middle of the 2 m capsule 1 m above the transform, which makes the object's
            // position the foot of the capsule.
            Controller.center = new Vector3(0f, 1f, 0f);
            Controller.skinWidth = Skin;
            Walker = player.AddComponent<Walker>();
            Walker.Controller = Controller;
        }

        public Vector3 Position => Controller.Transform.Position;

        public BoxCollider Box(string name, Vector3 center, Vector3 size, float rollDegrees = 0f)
        {
            var obj = World.Create(name);
            obj.Transform.Position = center;
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * Maths.Deg2Rad);
            var box = obj.AddComponent<BoxCollider>();
            box.size = size;
            return box;
        }

        /// <summary>A 20 m ramp rising toward +x from the ground line at x = 2.</summary>
        public BoxCollider Ramp(float degrees)
        {
            float a = degrees * Maths.Deg2Rad;
            var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var normal = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
            // Goes 10 m up the slope to the middle of the slab and half its thickness down the
            // normal, so the top face starts exactly at (2, 0, 0). For 30° the centre is (10.91,
            // 4.57).
            return Box("Ramp", new Vector3(2f, 0f, 0f) + along * 10f - normal * 0.5f, new Vector3(20f, 1f, 10f), degrees);
        }

        public void Walk(Vector3 perStep, int steps)
        {
            // The motion stays set after this returns, so later steps keep on walking until a test
            // changes it.
            Walker.StepMotion = perStep;
            World.Steps(steps);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void FallsAndRestsOneSkinAboveTheGround()
    {
        using var s = new Scene(new Vector3(0f, 2f, 0f));
        // The fall of 1.92 m goes at 0.1 per step and takes about 20 steps; the others show that
        // it stays down.
        s.World.Steps(40);
        Assert.True(s.Controller.IsGrounded);
        // Compared as a whole, so a stray Sides or Above flag would fail too.
        Assert.Equal(CollisionFlags.Below, s.Controller.CollisionFlags);
        Assert.InRange(s.Position.Y, Skin - 0.002f, Skin + 0.002f);
        var last = s.Walker.Hits[^1];
        Assert.Same(s.Ground, last.Collider);
        Assert.True(last.Normal.Y > 0.999f);
        Assert.Equal(-Vector3.UnitY, last.MoveDirection);
        Assert.InRange(last.Point.Y, -0.002f, 0.002f);
        // Standing still reports no speed.
        Assert.True(s.Controller.Velocity.Length() < 0.1f);
    }

    /// <summary>
    /// Seams between triangles are the risk here: catching on one would show as a change of height,
    /// a lost contact or missing distance.
    /// </summary>
    [Fact]
    public void WalksSmoothlyOverTriangleMeshGround()
    {
        using var s = new Scene(new Vector3(-3f, 1f, 0.3f));
        // The box ground has its top at the same height and would otherwise carry the controller
        // in place of the mesh.
        s.Ground.Enabled = false;
        PhysicsScene.MeshGround(s.World, half: 20f, quads: 16);
        s.World.Steps(20);
        float lowest = float.MaxValue, highest = float.MinValue;
        s.Walker.StepMotion = new Vector3(0.1f, 0f, 0.02f);
        for (int i = 0; i < 100; i++)
        {
            s.World.Steps(1);
            lowest = MathF.Min(lowest, s.Position.Y);
            highest = MathF.Max(highest, s.Position.Y);
            Assert.True(s.Controller.IsGrounded, "grounded at step " + i);
        }
        Assert.InRange(lowest, Skin - 0.003f, Skin + 0.003f);
        Assert.InRange(highest, Skin - 0.003f, Skin + 0.003f);
        // From -3, 100 steps of 0.1 lead to 7, so not a single step was cut short.
        Assert.InRange(s.Position.X, 6.99f, 7.01f);
    }

    /// <summary>
    /// The expected stop is 2.5 - 0.5 - 0.08 = 1.92, while 60 steps of 0.1 along the wall still
    /// reach z = 6.
    /// </summary>
    [Fact]
    public void WallStopsTheCapsuleAndItSlidesAlong()
    {
        using var s = new Scene();
        var wall = s.Box("Wall", new Vector3(3f, 2f, 0f), new Vector3(1f, 4f, 40f));
        s.Walk(new Vector3(0.1f, 0f, 0.1f), 60);
        // Face at x = 2.5, less the radius and the skin; the sideways part goes on.
        Assert.InRange(s.Position.X, 1.9f, 1.925f);
        Assert.InRange(s.Position.Z, 5.9f, 6.01f);
        Assert.True((s.Walker.SeenFlags & CollisionFlags.Sides) != 0);
        var hit = s.Walker.Hits.First(h => h.Collider == wall);
        Assert.True(hit.Normal.X < -0.999f);
        Assert.InRange(hit.Point.X, 2.49f, 2.51f);
        // The move also had a downward part, yet the wall hit shows none: the level part is swept
        // on its own.
        Assert.Equal(0f, hit.MoveDirection.Y);
        Assert.True(s.Controller.IsGrounded);
    }

    [Fact]
    public void CornerStopsTheCapsuleWithoutJitter()
    {
        using var s = new Scene();
        s.Box("WallX", new Vector3(3f, 2f, 0f), new Vector3(1f, 4f, 10f));
        s.Box("WallZ", new Vector3(0f, 2f, 3f), new Vector3(10f, 4f, 1f));
        s.Walk(new Vector3(0.1f, 0f, 0.1f), 60);
        var settled = s.Position;
        // The walk still presses into the corner during these steps, so a shake between the two
        // walls would move the capsule.
        s.World.Steps(10);
        Assert.InRange(settled.X, 1.9f, 1.925f);
        Assert.InRange(settled.Z, 1.9f, 1.925f);
        Assert.True(Vector3.Distance(settled, s.Position) < 1e-3f);
    }

    /// <summary>
    /// The controller keeps its default slope limit, which the rows place between 40° and 50°. The
    /// 5 m walk meets the ramp's foot at x = 2.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(60f, false)]
    public void WalksUpSlopesUpToTheSlopeLimit(float degrees, bool climbs)
    {
        using var s = new Scene();
        s.Ramp(degrees);
        s.Walk(new Vector3(0.1f, 0f, 0f), 50);
        if (climbs)
        {
            // 5 m along: at least 2 m up the ramp, on it.
            Assert.True(s.Position.X > 4f, "x " + s.Position.X);
            // The ramp's surface is at (x - 2) tan a; using 2.6 leaves room below it. At x = 4 on
            // 30° the foot has to be above 0.81 m.
            Assert.True(s.Position.Y > (s.Position.X - 2.6f) * MathF.Tan(degrees * Maths.Deg2Rad), "y " + s.Position.Y);
            Assert.True(s.Controller.IsGrounded);
        }
        else
        {
            Assert.True(s.Position.X < 2f, "x " + s.Position.X);
            // A ramp that is too steep may lift the capsule a little at its foot, but not carry it
            // up.
            Assert.True(s.Position.Y < 0.35f, "y " + s.Position.Y);
        }
    }

    /// <summary>
    /// The ledge's face is at x = 2. At 0.6 m it is higher than the lower sphere's centre at 0.58,
    /// so the capsule stops at 2 - 0.58 = 1.42. At 0.4 m the edge meets the sphere's curve lower
    /// down, which lets it come to about 1.45.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    public void StepsOntoLedgesUpToTheStepOffset(float height, bool climbs)
    {
        using var s = new Scene();
        s.Box("Step", new Vector3(5f, height * 0.5f, 0f), new Vector3(6f, height, 10f));
        s.Walk(new Vector3(0.1f, 0f, 0f), 50);
        if (climbs)
        {
            Assert.True(s.Position.X > 4f, "x " + s.Position.X);
            Assert.InRange(s.Position.Y, height + Skin - 0.003f, height + Skin + 0.003f);
            Assert.True(s.Controller.IsGrounded);
        }
        else
        {
            // Stopped where the capsule meets the ledge's face or, below its lower sphere's centre, its edge.
            Assert.InRange(s.Position.X, 1.4f, 1.46f);
            Assert.InRange(s.Position.Y, Skin - 0.003f, Skin + 0.003f);
        }
    }

    /// <summary>
    /// The ledge is 0.25 m high, a height that is climbed from the ground, so being in the air is
    /// what makes the difference.
    /// </summary>
    [Fact]
    public void StepsAreNotClimbedInTheAir()
    {
        using var s = new Scene();
        s.Box("Step", new Vector3(5f, 0.125f, 0f), new Vector3(6f, 0.25f, 10f));
        s.World.Steps(2);
        var cc = s.Controller;
        s.Walker.Driving = false;
        // Lift off, then move level against the ledge: a flying capsule is stopped by it.
        cc.Move(new Vector3(1f, 0.1f, 0f));
        Assert.False(cc.IsGrounded);
        float height = s.Position.Y;
        // The lower sphere's centre is now at about 0.68, which is 0.43 above the edge. With a
        // reach of 0.58 the level gap is √(0.58² - 0.43²) = 0.39, so it stops near x = 1.61.
        cc.Move(new Vector3(1f, 0f, 0f));
        // Held by the ledge's edge at the height it flew at.
        Assert.InRange(s.Position.X, 1.55f, 1.65f);
        Assert.Equal(height, s.Position.Y);
    }

    [Fact]
    public void CeilingStopsARiseAndSetsAbove()
    {
        using var s = new Scene();
        var ceiling = s.Box("Ceiling", new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f));
        s.Walker.Driving = false;
        // Of the 1 m asked for only 0.34 is free: the top of the capsule starts at 2.08 and has to
        // stop at 2.42.
        var flags = s.Controller.Move(new Vector3(0f, 1f, 0f));
        Assert.Equal(CollisionFlags.Above, flags);
        // The top of the capsule stops a skin below the ceiling at 2.5.
        Assert.InRange(s.Position.Y + 2f, 2.5f - Skin - 0.002f, 2.5f - Skin + 0.0005f);
        // Single also demands that one move into the ceiling reports one hit.
        Assert.Same(ceiling, s.Walker.Hits.Single().Collider);
        Assert.True(s.Walker.Hits[0].Normal.Y < -0.999f);
    }

    /// <summary>
    /// The zone spans x from 3 to 5, so a capsule of radius 0.5 touches it for about 3 m, or 30
    /// steps. Exactly one enter and one exit show that the contact does not flicker on the way.
    /// </summary>
    [Fact]
    public void TheCapsuleEntersStaysInAndLeavesTriggers()
    {
        using var s = new Scene();
        var zone = s.Box("Zone", new Vector3(4f, 1f, 0f), new Vector3(2f, 2f, 2f));
        zone.isTrigger = true;
        // Both objects record, because each side is told about the other by name.
        var zoneEvents = zone.SceneObject.AddComponent<EventRecorder>();
        var playerEvents = s.Controller.SceneObject.AddComponent<EventRecorder>();
        s.Walk(new Vector3(0.1f, 0f, 0f), 80);
        Assert.Equal(1, zoneEvents.Count("TriggerEnter:Player"));
        Assert.Equal(1, zoneEvents.Count("TriggerExit:Player"));
        Assert.True(zoneEvents.Count("TriggerStay:Player") > 10);
        Assert.Equal(1, playerEvents.Count("TriggerEnter:Zone"));
        Assert.Equal(1, playerEvents.Count("TriggerExit:Zone"));
        // A trigger is walked through, never hit.
        Assert.DoesNotContain(s.Walker.Hits, h => h.Collider == zone);
        Assert.True(s.Position.X > 7f);
    }

    [Fact]
    public void DisablingTheControllerInsideATriggerExitsIt()
    {
        using var s = new Scene(new Vector3(4f, Skin, 0f));
        var zone = s.Box("Zone", new Vector3(4f, 1f, 0f), new Vector3(2f, 2f, 2f));
        zone.isTrigger = true;
        var zoneEvents = zone.SceneObject.AddComponent<EventRecorder>();
        s.World.Steps(3);
        // The capsule has not moved out, so the exit has to come from the disabling alone, within
        // the next two steps.
        s.Controller.Enabled = false;
        s.World.Steps(2);
        // Distinct keeps the order of first appearance, so this checks the sequence of the events
        // as well as their kinds.
        Assert.Equal(new[] { "TriggerEnter:Player", "TriggerStay:Player", "TriggerExit:Player" }, zoneEvents.Events.Distinct());
        Assert.Equal(1, zoneEvents.Count("TriggerExit:Player"));
        // A disabled controller does not throw: it returns no flags and logs an error.
        Assert.Equal(CollisionFlags.None, s.Controller.Move(Vector3.UnitX));
        Assert.True(s.World.Logs.Contains(LogLevel.Error, "inactive character controller"));
    }

    [Fact]
    public void BodiesBounceOffTheCapsuleWithoutPushingIt()
    {
        using var s = new Scene();
        s.Walker.Driving = false;
        // At 50 kg and 6 m/s the ball would show any push on the capsule. Gravity is off for it,
        // so it stays level and meets the middle of the capsule.
        var ball = PhysicsScene.Sphere(s.World, new Vector3(-4f, 1f, 0f), 0.3f, mass: 50f);
        ball.useGravity = false;
        ball.velocity = new Vector3(6f, 0f, 0f);
        var playerEvents = s.Controller.SceneObject.AddComponent<EventRecorder>();
        s.World.Steps(60);
        // Compared without tolerance: with the Walker off, nothing may touch the position.
        Assert.Equal(new Vector3(0f, Skin, 0f), s.Position);
        Assert.True(ball.velocity.X <= 0.01f, "the ball was stopped: " + ball.velocity);
        // Touching the capsule puts the ball's centre at -0.5 - 0.3 = -0.8, so -0.7 allows 0.1 of
        // overlap.
        Assert.True(ball.Position.X < -0.7f);
        Assert.Equal(1, playerEvents.Count("CollisionEnter:Ball"));
    }

    /// <summary>
    /// A camera or sight ray can start at the character's own eye without hitting the character,
    /// while a ray from outside still finds it.
    /// </summary>
    [Fact]
    public void RaysFromInsideTheCapsuleIgnoreIt()
    {
        using var s = new Scene();
        s.World.Steps(1);
        var eye = new Vector3(0f, 1.6f, 0f);
        Assert.False(Physics.Raycast(eye, Vector3.UnitX, 10f));
        Assert.True(Physics.Raycast(eye - Vector3.UnitX * 5f, Vector3.UnitX, out var hit, 10f));
        Assert.Same(s.Controller, hit.Collider);
        // From x = -5 to the surface at -0.5 is 4.5 m: rays meet the capsule's radius without the
        // skin.
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
    }

    [Fact]
    public void MovingTheTransformTeleports()
    {
        using var s = new Scene();
        s.Box("Wall", new Vector3(10f, 2f, 0f), new Vector3(1f, 4f, 40f));
        s.World.Steps(2);
        // Writing the position is not swept, so the wall at x = 10 does not stop it. The fall of
        // 2.92 m then takes about 30 of the 40 steps.
        s.Controller.Transform.Position = new Vector3(20f, 3f, 0f);
        s.World.Steps(40);
        // Past the wall, and fallen to the ground there.
        Assert.InRange(s.Position.X, 19.999f, 20.001f);
        Assert.InRange(s.Position.Y, Skin - 0.002f, Skin + 0.002f);
        Assert.True(s.Controller.IsGrounded);
    }

    [Fact]
    public void LayersThatDoNotCollideAreWalkedThrough()
    {
        using var s = new Scene();
        var wall = s.Box("Wall", new Vector3(3f, 2f, 0f), new Vector3(1f, 4f, 40f));
        wall.SceneObject.Layer = 9;
        s.Controller.SceneObject.Layer = 8;
        Physics.IgnoreLayerCollision(8, 9);
        s.Walk(new Vector3(0.1f, 0f, 0f), 60);
        // Without the ignored pair of layers the wall would stop it at 1.92; the free walk is 60 *
        // 0.1 = 6 m.
        Assert.True(s.Position.X > 5.9f);
    }

    /// <summary>
    /// 0.1 m in 0.02 s is 5 m/s. The vertical speed stays near zero although each move asks for 0.3
    /// m down, so velocity comes from the distance really covered.
    /// </summary>
    [Fact]
    public void VelocityIsTheLastMoveOverItsStep()
    {
        using var s = new Scene();
        s.Walk(new Vector3(0.1f, 0f, 0f), 20);
        Assert.InRange(s.Controller.Velocity.X, 4.99f, 5.01f);
        Assert.InRange(MathF.Abs(s.Controller.Velocity.Y), 0f, 0.01f);
    }

    /// <summary>
    /// Builds a world of its own for each call, so no state passes from one run to the next. The
    /// route leads past a ramp, a wall and a step to bring in different kinds of contact.
    /// </summary>
    private static List<Vector3> ScriptedWalk()
    {
        using var s = new Scene();
        s.Ramp(25f);
        s.Box("Wall", new Vector3(6f, 2f, 4f), new Vector3(1f, 4f, 2f));
        s.Box("Step", new Vector3(-4f, 0.1f, 0f), new Vector3(2f, 0.2f, 6f));
        var trace = new List<Vector3>();
        var moves = new[] { new Vector3(0.1f, 0f, 0.05f), new Vector3(-0.12f, 0f, -0.03f), new Vector3(0.02f, 0f, 0.11f) };
        for (int i = 0; i < 300; i++)
        {
            // Whole-number division picks one direction for each hundred steps.
            s.Walker.StepMotion = moves[i / 100];
            s.World.Steps(1);
            trace.Add(s.Position);
        }
        return trace;
    }

    [Fact]
    public void SameMovesGiveTheSamePath()
    {
        var first = ScriptedWalk();
        var second = ScriptedWalk();
        // The positions must match exactly, point by point; there is no tolerance for rounding.
        Assert.Equal(first, second);
        // Guards the comparison: two walks that both got stuck at the start would be equal too.
        Assert.True(first.Max(p => p.Y) > 0.5f, "the walk climbed the ramp");
    }

    /// <summary>
    /// Calls Move and Simulate directly instead of stepping the world, so that the count covers the
    /// controller and the physics and not the rest of the engine.
    /// </summary>
    [Fact]
    public void SteadyMovesAllocateNothing()
    {
        using var s = new Scene();
        s.Box("Wall", new Vector3(3f, 2f, 0f), new Vector3(1f, 4f, 40f));
        // Shifts the ramp to z 15 to 25. The 350 moves of 0.05 end near z = 17.5, so the capsule
        // comes to the ramp during the measured part.
        s.Ramp(20f).SceneObject.Transform.Position += new Vector3(0f, 0f, 20f);
        s.Walker.Driving = false;
        s.Walker.Record = false;
        var cc = s.Controller;
        var physics = PhysicsWorld.Install(s.World.Runtime);
        var motion = new Vector3(0.1f, -0.3f, 0.05f);
        // A warm-up in which pools and lists can grow to their working size before the counting
        // starts.
        for (int i = 0; i < 50; i++)
        {
            cc.Move(motion);
            physics.Simulate(0.02f);
        }
        long allocated = Allocations.InQuietWindow(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                cc.Move(motion);
                physics.Simulate(0.02f);
            }
        });
        Assert.Equal(0, allocated);
        // Shows that the moves did meet surfaces and report them; a run without contacts would
        // prove little about allocation.
        Assert.True(s.Walker.HitCount > 300);
    }
}
