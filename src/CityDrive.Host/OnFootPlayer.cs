using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.UI;

namespace CityDrive.Host;

/// <summary>
/// The scripted player on foot, playing through the on-foot screen only: it walks by holding the
/// joystick, turns its view by dragging the look area and fires with the fire button.
/// </summary>
public sealed class OnFootPlayer
{
    public const string JoystickPath = "FPSCanvas/Joystick";
    public const string LookAreaPath = "FPSCanvas/LookArea";
    public const string FirePath = "FPSCanvas/Fire";

    /// <summary>Screen points from the joystick's rest to a full push (the shipped stick's range).</summary>
    private const float StickRange = 50f;

    private readonly FramePacer pacer;
    private readonly TerminalView view;
    private readonly Runtime runtime;
    private readonly Chapters.SessionContext? session;
    private Vector2 stick;
    private bool stickHeld;

    public OnFootPlayer(Runtime runtime, FramePacer pacer, TerminalView view, Chapters.SessionContext? session = null)
    {
        this.runtime = runtime;
        this.session = session;
        this.pacer = pacer;
        this.view = view;
    }

    private static FPSController? Controller => World.FindObjectOfType<FPSController>();

    public static Vector3 Position => Controller?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// Walks towards <paramref name="target"/> until <paramref name="arrived"/> holds or it is within
    /// <paramref name="stopDistance"/>; a player that stops moving steps aside and goes on.
    /// </summary>
    public bool WalkTo(Vector3 target, float stopDistance, string description, Func<bool>? arrived = null, float maxSeconds = 40f) =>
        WalkTo(() => target, stopDistance, description, arrived, maxSeconds);

    /// <summary>Walks after a moving point.</summary>
    public bool WalkTo(Func<Vector3> follow, float stopDistance, string description, Func<bool>? arrived = null, float maxSeconds = 40f)
    {
        var target = follow();
        var start = Position;
        session?.Begin("walking to " + description);
        view.Line(string.Format(CultureInfo.InvariantCulture, "  player walks to {0} ({1:0.0} m)", description, Flat(target - start).Length()));
        float began = runtime.Time.Time;
        // A long walk gets the time a walker needs for it.
        maxSeconds = MathF.Max(maxSeconds, Flat(target - start).Length() / 1.2f + 10f);
        float checkAt = began + 1f;
        var lastCheck = start;
        float sidestepUntil = -1f;
        float side = 1f;
        int blocked = 0;
        float closest = float.MaxValue;
        while (runtime.Time.Time - began < maxSeconds)
        {
            var controller = Controller;
            if (controller is null)
            {
                break;
            }
            target = follow();
            var position = controller.Transform.Position;
            var toTarget = Flat(target - position);
            float distance = toTarget.Length();
            if ((arrived?.Invoke() ?? false) || distance <= stopDistance)
            {
                ReleaseStick();
                pacer.RunUntil(() => false, 0.3f);
                view.Line(string.Format(CultureInfo.InvariantCulture, "  player stands at ({0:0.0}, {1:0.0}) after {2:0.0} s",
                    position.X, position.Z, runtime.Time.Time - began));
                return true;
            }
            var (forward, right) = ViewAxes(controller);
            var wanted = toTarget / distance;
            if (runtime.Time.Time < sidestepUntil)
            {
                // Blocked: slide along whatever stands in the way, square to the way to the target
                // (the view's own right may point straight back into the obstacle).
                wanted = Vector3.Normalize(wanted * 0.3f + new Vector3(-wanted.Z, 0f, wanted.X) * side);
            }
            // Slow down for the last metre so the stop lands where it should.
            float push = distance < stopDistance + 1f ? 0.6f : 1f;
            SetStick(new Vector2(Vector3.Dot(wanted, right), Vector3.Dot(wanted, forward)) * push);
            if (runtime.Time.Time >= checkAt)
            {
                if (Flat(position - lastCheck).Length() < 0.3f)
                {
                    // Longer steps to one side before trying the other: short steps either way in turn
                    // never get round anything as long as a car.
                    blocked++;
                    if (blocked > 1 && (blocked - 1) % 3 == 0)
                    {
                        side = -side;
                    }
                    sidestepUntil = runtime.Time.Time + 0.8f * (1 + (blocked - 1) % 3);
                }
                else if (distance < closest - 0.5f)
                {
                    // Only getting nearer counts as free again: a sidestep moves without getting anywhere.
                    blocked = 0;
                    closest = distance;
                }
                lastCheck = position;
                checkAt = runtime.Time.Time + 1f;
            }
            pacer.Frame();
        }
        ReleaseStick();
        var stoppedAt = Position;
        return Problem(string.Format(CultureInfo.InvariantCulture, "player did not reach {0} (stopped at ({1:0.0}, {2:0.0}), {3:0.0} m short)",
            description, stoppedAt.X, stoppedAt.Z, Flat(follow() - stoppedAt).Length()));
    }

    /// <summary>Walks up to a thumb's on-screen button until it shows, and presses it.</summary>
    public bool WalkToAndPress(InteractiveThumb thumb, Vector3 standPoint, string description)
    {
        if (!WalkTo(standPoint, 0.5f, description, () => IsPressable(thumb)))
        {
            return false;
        }
        if (!pacer.RunUntil(() => IsPressable(thumb), 2f))
        {
            return Problem("the button of " + description + " did not show");
        }
        Pointer.Click(thumb.thumbObject!);
        view.Line("  player presses the button of " + description);
        return true;
    }

    private bool Problem(string why)
    {
        if (session is not null)
        {
            return session.Fail(why);
        }
        view.Line("  " + why);
        return false;
    }

    public static bool IsPressable(InteractiveThumb thumb) =>
        thumb.Exists() && thumb.IsVisible && thumb.thumbObject is { } button && button.Exists() && button.ActiveInHierarchy && Pointer.CanReceive(button);

    /// <summary>Drags the look area until the view points at <paramref name="point"/>; true once it does.</summary>
    public bool AimAt(Func<Vector3> point, float toleranceDegrees, float maxSeconds)
    {
        float began = runtime.Time.Time;
        while (runtime.Time.Time - began < maxSeconds)
        {
            var controller = Controller;
            if (controller is null)
            {
                return false;
            }
            var (yawError, pitchError) = AimError(point());
            if (MathF.Abs(yawError) < toleranceDegrees && MathF.Abs(pitchError) < toleranceDegrees)
            {
                return true;
            }
            // The view eases towards the dragged target, so only the part not yet asked for is dragged.
            var state = controller.cameraState;
            float pendingYaw = state.mouseDirection.X - state.rotationX;
            float pendingPitch = state.mouseDirection.Y - state.rotationY;
            float scale = FPSInputController.DRAG_SCALE * FPSController.AimSenstivity;
            Pointer.Drag(LookAreaPath, new Vector2(yawError - pendingYaw, pitchError - pendingPitch) / scale);
            pacer.Frame();
        }
        return false;
    }

    /// <summary>A tap on the fire button.</summary>
    public static bool Fire() => Pointer.Click(FirePath);

    /// <summary>Holds the fire button until the weapon wheel opens and slides onto the weapon's button.</summary>
    public bool ChooseFromWheel(string weaponId)
    {
        if (!Pointer.Down(FirePath))
        {
            return false;
        }
        var wheel = World.FindObjectOfType<WeaponUI>();
        bool opened = pacer.RunUntil(() => wheel is { weaponMenuShown: true }, 2f);
        // The wheel's buttons are found once it is open.
        var button = World.FindObjectsOfType<WeaponButton>().FirstOrDefault(b => b.id == weaponId);
        if (opened && button is not null)
        {
            Pointer.Enter(button.Transform.GetPath());
            pacer.Frame();
        }
        Pointer.Up(FirePath);
        pacer.Frame();
        return opened && button is not null;
    }

    /// <summary>The signed yaw and pitch, in degrees, from the view to the point.</summary>
    private static (float Yaw, float Pitch) AimError(Vector3 point)
    {
        var eye = StaticCamera.Position;
        var viewRotation = StaticCamera.Rotation;
        var toPoint = point - eye;
        var forward = Vector3.Transform(Vector3.UnitZ, viewRotation);
        float yaw = Maths.SignedAngle(Flat(forward), Flat(toPoint), Vector3.UnitY);
        float pitchNow = MathF.Asin(Math.Clamp(forward.Y / MathF.Max(forward.Length(), 1e-6f), -1f, 1f)) * Maths.Rad2Deg;
        float pitchWanted = MathF.Atan2(toPoint.Y, MathF.Max(Flat(toPoint).Length(), 1e-6f)) * Maths.Rad2Deg;
        return (yaw, pitchWanted - pitchNow);
    }

    private static (Vector3 Forward, Vector3 Right) ViewAxes(FPSController controller)
    {
        var view = controller.FPSCamera.Exists() ? controller.FPSCamera!.Transform : controller.Transform;
        var forward = Flat(view.Forward);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        return (forward, new Vector3(forward.Z, 0f, -forward.X));
    }

    private void SetStick(Vector2 deflection)
    {
        if (!stickHeld)
        {
            stickHeld = Pointer.Down(JoystickPath);
            stick = Vector2.Zero;
        }
        var wanted = deflection * StickRange;
        Pointer.Drag(JoystickPath, wanted - stick);
        stick = wanted;
    }

    public void ReleaseStick()
    {
        if (stickHeld)
        {
            Pointer.Up(JoystickPath);
            stickHeld = false;
            stick = Vector2.Zero;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
