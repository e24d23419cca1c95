/*
 * Checks walking, sprinting, touch look and footstep sounds on a player assembled in code.
 * WalkerRig builds the ground, the player and the on-foot screen, and the test classes drive it as
 * a finger would, with OnMove for the stick and Pointer.Drag for the look area. They then run the
 * world and read the motor, the view or the transforms. A stick value holds until the next OnMove,
 * and speed, boost and view angle develop over time, so the length of each run is part of what is
 * tested.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>
/// Flat ground and the player on foot as the scene data builds it: capsule, motor, view and input
/// on the player object, a head pivot carrying the camera, and the on-foot screen with a look area.
/// </summary>
internal sealed class WalkerRig : IDisposable
{
    public readonly TestWorld World;
    public readonly SceneObject Player;
    public readonly CharacterMotor Motor;
    public readonly FPSController View;
    public readonly FPSInputController Input;
    public readonly Transform Head;
    public readonly FPSCanvas Screen;

    /// <summary>
    /// A caller may pass a prepared world, for example one set up for audio; the rig takes
    /// ownership and disposes it with itself.
    /// </summary>
    public WalkerRig(TestWorld? world = null)
    {
        World = world ?? new TestWorld();
        var ground = World.Create("Ground");
        // The box is 1 m thick, so its centre at -0.5 puts the walking surface at y = 0, just
        // under the player's start at 0.08.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000f, 1f, 1000f);

        Player = World.Create("Player");
        // Kept inactive until the end of the constructor, so the components are first enabled with
        // the capsule sized, View.FPSmain assigned and the screen in place.
        Player.SetActive(false);
        Player.Transform.Position = new Vector3(0f, 0.08f, 0f);
        var controller = Player.AddComponent<CharacterController>();
        controller.height = 2f;
        controller.radius = 0.4f;
        // Half the height of 2 puts the bottom of the capsule at the object's origin, so the
        // player's position is the position of the feet.
        controller.center = new Vector3(0f, 1f, 0f);
        Motor = Player.AddComponent<CharacterMotor>();
        View = Player.AddComponent<FPSController>();
        Input = Player.AddComponent<FPSInputController>();
        var head = World.Create("Head", Player);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        World.Create("Camera", head).AddComponent<Camera>();
        Head = head.Transform;
        View.FPSmain = Head;

        var screen = World.Create("FPSCanvas");
        screen.AddComponent<RectTransform>();
        // Pointer.Drag finds this object by the path "FPSCanvas/LookArea", so renaming either
        // object breaks the look tests.
        World.Create("LookArea", screen).AddComponent<RectTransform>();
        Screen = screen.AddComponent<FPSCanvas>();
        Player.SetActive(true);
    }

    public Vector3 Position => Player.Transform.Position;

    /// <summary>
    /// Leaves out the vertical part, so settling onto the ground does not count as walking speed.
    /// </summary>
    public float HorizontalSpeed => new Vector2(Motor.movement.velocity.X, Motor.movement.velocity.Z).Length();

    public float Yaw => Maths.ToEuler(Head.Rotation).Y;

    public void Dispose() => World.Dispose();
}

public class WalkingTests
{
    /// <summary>
    /// The expected speeds follow the square of the stick's length times 5: 0.5 gives 0.25 × 5 =
    /// 1.25, and (0.6, 0.8) has length 1 and gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 5f)]
    [InlineData(0f, 0f, 0.5f, 1.25f)] // half-pushed: a quarter of the speed
    [InlineData(0f, 1f, 0f, 5f)] // forward reported on the second axis
    [InlineData(0.6f, 0f, 0.8f, 5f)] // diagonal: never sprints, full speed
    public void TheStickMovesThePlayerAtTheShapedSpeed(float x, float y, float z, float speed)
    {
        using var rig = new WalkerRig();

        rig.Screen.OnMove(new Vector3(x, y, z));
        // Stays under the one second after which a stick held straight forward begins to sprint,
        // which would spoil the expected 5.
        rig.World.Run(0.9f);

        Assert.Equal(speed, rig.HorizontalSpeed, 1);
        // Only the sign of this value is compared, and the position is rounded to centimetres
        // first so that a tiny sideways drift counts as zero.
        float expectedX = x / MathF.Max(1f, new Vector3(x, 0f, z + y).Length());
        Assert.True(rig.Position.Z > 0.2f);
        Assert.Equal(MathF.Sign(expectedX), MathF.Sign(MathF.Round(rig.Position.X, 2)));
        Assert.True(rig.Motor.IsGrounded());
    }

    [Fact]
    public void AStickHeldStraightForwardSprintsAfterASecondAndEasingOffDecaysTheBoost()
    {
        using var rig = new WalkerRig();

        rig.Screen.OnMove(new Vector3(0f, 0f, 1f));
        rig.World.Run(0.95f);
        Assert.Equal(1f, rig.Motor.boostMults, 3);
        Assert.Equal(5f, rig.HorizontalSpeed, 1);

        rig.World.Run(2.5f);
        Assert.True(rig.Motor.boostMults > 1.39f);
        // 5 × 1.39 is only 6.95, so a speed above 13 shows that the boost does more than scale the
        // walking speed once.
        Assert.True(rig.HorizontalSpeed > 13f, "sprint speed " + rig.HorizontalSpeed);

        // Sideways past 0.5: the timer resets at once and the boost relaxes toward 1.
        rig.Screen.OnMove(new Vector3(0.7f, 0f, 0.7f));
        rig.World.Run(0.04f);
        Assert.Equal(0f, rig.Input.timer);
        rig.World.Run(1f);
        // The lower bound matters as much as the upper one: after a second the boost must have
        // dropped from about 1.4 but not have snapped back to 1.
        Assert.InRange(rig.Motor.boostMults, 1.05f, 1.3f);
    }

    [Fact]
    public void PuttingThePlayerAwayClearsTheInputAndTheBoost()
    {
        using var rig = new WalkerRig();
        rig.Screen.OnMove(new Vector3(0f, 0f, 1f));
        rig.World.Run(2f);

        // The stick is never released and no frame runs afterwards, so the clearing has to happen
        // in the deactivation itself.
        rig.Player.SetActive(false);

        Assert.Equal(Vector3.Zero, rig.Input.moveDirection);
        Assert.Equal(Vector3.Zero, rig.Motor.inputMoveDirection);
        Assert.Equal(1f, rig.Motor.boostMults);
        Assert.Equal(Vector3.Zero, rig.View.GetCameraState().direction);
    }
}

public class TouchLookTests
{
    [Fact]
    public void ADragOnTheLookAreaTurnsTheViewAndTheWalkFollowsIt()
    {
        using var rig = new WalkerRig();

        Assert.True(Pointer.Drag("FPSCanvas/LookArea", new Vector2(900f, 0f))); // 0.1 degree a pixel
        Assert.Equal(90f, rig.View.cameraState.mouseDirection.X, 3);
        // The drag sets the target at once, while the head turns toward it over time; the run lets
        // it catch up before the yaw is read.
        rig.World.Run(1.5f);
        Assert.Equal(90f, rig.Yaw, 0);

        rig.Screen.OnMove(new Vector3(0f, 0f, 1f));
        rig.World.Run(1f);
        // With the view turned 90 degrees, stick forward means world +x, so z must stay near zero.
        Assert.True(rig.Position.X > 3f);
        Assert.InRange(rig.Position.Z, -0.2f, 0.2f);
    }

    [Fact]
    public void PitchStopsAt80DegreesAndComesDownOnlyOnceTheExcessIsUndone()
    {
        using var rig = new WalkerRig();

        Pointer.Drag("FPSCanvas/LookArea", new Vector2(0f, 2000f)); // 200 degrees up
        rig.World.Run(1f);
        Assert.Equal(80f, rig.View.cameraState.rotationY, 3);
        // The target keeps the full 200 degrees while the view stops at 80, so a drag back must
        // first use up the 120 degrees of excess before the view moves.
        Assert.Equal(200f, rig.View.cameraState.mouseDirection.Y, 3);

        Pointer.Drag("FPSCanvas/LookArea", new Vector2(0f, -1000f)); // target still 100
        rig.World.Run(1f);
        Assert.Equal(80f, rig.View.cameraState.rotationY, 3);

        Pointer.Drag("FPSCanvas/LookArea", new Vector2(0f, -800f)); // target 20
        rig.World.Run(1.5f);
        Assert.Equal(20f, rig.View.cameraState.rotationY, 0);
    }

    [Fact]
    public void SensitivityScalesTheDragAndAFullTurnWrapsBothTheYawAndItsTarget()
    {
        using var rig = new WalkerRig();
        FPSController.AimSenstivity = 2f;

        // 1900 pixels × 0.1 × sensitivity 2 gives 380 degrees, or 20 after one turn is taken off.
        // Target and rotation must wrap together, otherwise the view would spin a whole turn to
        // close the gap between them.
        Pointer.Drag("FPSCanvas/LookArea", new Vector2(1900f, 0f)); // 380 degrees
        rig.World.Run(2f);

        var state = rig.View.GetCameraState();
        Assert.Equal(20f, state.mouseDirection.X, 2);
        Assert.Equal(20f, state.rotationX, 1);
        Assert.Equal(20f, rig.Yaw, 0);
    }

    [Fact]
    public void ACameraStateTakenAndGivenBackRestoresTheLook()
    {
        using var rig = new WalkerRig();
        Pointer.Drag("FPSCanvas/LookArea", new Vector2(450f, 100f));
        rig.World.Run(1.5f);
        var kept = rig.View.GetCameraState();

        rig.Player.SetActive(false);
        rig.Player.SetActive(true); // enabling clears the look
        Assert.Equal(0f, rig.View.cameraState.mouseDirection.X);
        // The state taken before the switch-off must still hold the 45 degrees (450 × 0.1),
        // although enabling has cleared the component's own look.
        rig.View.SetCameraState(kept);
        rig.World.Run(0.5f);

        Assert.Equal(45f, rig.Yaw, 0);
    }

    /// <summary>
    /// One full turn is added or removed before clamping: -400 + 360 = -40 and 400 - 360 = 40,
    /// while 100 needs no wrap and is cut to the limit of 80.
    /// </summary>
    [Theory]
    [InlineData(-400f, -360f, 360f, -40f)]
    [InlineData(400f, -360f, 360f, 40f)]
    [InlineData(100f, -80f, 80f, 80f)]
    [InlineData(-100f, -80f, 80f, -80f)]
    [InlineData(30f, -80f, 80f, 30f)]
    public void ClampAngleWrapsOneTurnThenClamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, FPSController.ClampAngle(angle, min, max), 4);
}

public class FootstepTests
{
    [Fact]
    public void FootstepsSoundEveryStepTimeWhileWalkingAndNotWhileStanding()
    {
        var world = CityDrive.Game.Tests.UI.AudioFixture.World();
        using var rig = new WalkerRig(world);
        var step = new AudioClip("step", 0.1f);
        rig.View.stepAudio.Add(step);
        // Sums over every audio source, inactive ones included, so the test does not depend on
        // which source plays the step.
        int Played() => CityDrive.Engine.World.FindObjectsOfType<AudioSource>(includeInactive: true).Sum(s => s.LastOneShot == step ? s.OneShotCount : 0);

        // Standing for a second is longer than the 0.45 s step time, so a step timer that ignored
        // movement would already have sounded here.
        rig.World.Run(1f);
        Assert.Equal(0, Played());

        rig.Screen.OnMove(new Vector3(0f, 0f, 1f));
        rig.World.Run(0.96f); // steps at 0.45 s and 0.9 s of walking
        Assert.Equal(2, Played());
        var stepPoint = rig.View.stepPoint!;
        Assert.Equal(FPSController.STEP_POINT_NAME, stepPoint.Name);
        Assert.Equal(-2f, stepPoint.LocalPosition.Y, 4);
    }

    [Fact]
    public void WithoutClipsThePlayerWalksSilently()
    {
        using var rig = new WalkerRig();
        rig.Screen.OnMove(new Vector3(0f, 0f, 1f));

        // The clip list is left empty, and two seconds span several step times, so the missing
        // clip is met repeatedly during the walk.
        rig.World.Run(2f);

        Assert.True(rig.Position.Z > 5f);
        Assert.False(rig.World.Logs.Contains(LogLevel.Error, ""));
    }
}
