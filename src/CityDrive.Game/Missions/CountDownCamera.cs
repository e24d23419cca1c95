/*
 * Moves its own transform around the target one shot at a time. LateUpdate feeds the frame time to
 * Step, which advances the timer, lets Place set the pose for the current mode, moves on to the
 * next entry of the order list when the cycle is over, and raises the fade from the shot's
 * progress. Enabling restarts from the first shot, and disabling raises a fade of 0 so that
 * listeners are not left faded.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// The cinematic camera of the countdown: it circles the target or sweeps past it in a cycle of
/// shots, and reports a fade value that is 1 at each change of shot and 0 in mid-shot.
/// </summary>
public class CountDownCamera : Behaviour
{
    public enum Mode
    {
        ROTATE = 0,
        TOP = 1,
        RIGHT = 2,
        LEFT = 3,
        BACK = 4,
        FORWARD = 5,
    }

    public const float MIN_FADE = 0.2f;
    public const float MAX_FADE = 0.8f;

    public Engine.Transform? target;
    public List<Mode> order = new() { Mode.ROTATE };
    public float cycleTime = 2f;
    public float rotationVerticalAngle = 30f;
    public float rotationStartAngle = 180f;
    public float rotationSpeed = 10f;
    public float rotationDistance = 6f;
    public float projectionDistance = 3f;
    public float height = 1.5f;
    public ActionList<float> onFade = new();

    public int current;
    public float currentAngle;
    public float timer;
    public float timerDot;

    private Vector3 forward = Vector3.UnitZ;
    private Vector3 right = Vector3.UnitX;
    private Vector3 up = Vector3.UnitY;

    public Engine.Transform? Target
    {
        get => target;
        set => target = value;
    }

    /// <summary>The fade value raised last.</summary>
    public float LastFade { get; private set; }

    /// <summary>
    /// An empty list falls back to ROTATE, and the modulo keeps the index valid if the list gets
    /// shorter during play.
    /// </summary>
    public Mode CurrentMode => order.Count > 0 ? order[current % order.Count] : Mode.ROTATE;

    /// <summary>The point looked at: the target raised by 0.7, or the world origin.</summary>
    public Vector3 Center => target is not null && target.SceneObject.Exists() ? target.Position + up * 0.7f : Vector3.Zero;

    protected override void Awake() => up = Vector3.UnitY;

    protected override void OnEnable()
    {
        current = 0;
        currentAngle = rotationStartAngle;
        timer = 0f;
        timerDot = 0f;
    }

    protected override void OnDisable() => RaiseFade(0f);

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances the shot by a frame of the given length.</summary>
    public void Step(float deltaTime)
    {
        timer += deltaTime;
        // Progress through the shot, slightly above 1 on its last frame. A cycle time of 0 counts
        // as finished, so the shot changes on each frame that takes time.
        timerDot = cycleTime > 0f ? timer / cycleTime : 1f;
        // Without a target the camera stays put, while the timer, the shots and the fade go on.
        if (target is not null && target.SceneObject.Exists())
        {
            Place(deltaTime);
        }
        // timerDot keeps its old value here, so the frame that changes the shot still raises the
        // full fade of 1.
        if (timer > cycleTime)
        {
            current = order.Count > 0 ? (current + 1) % order.Count : 0;
            currentAngle = rotationStartAngle;
            timer = 0f;
        }
        // With a 2 s cycle, 0.1 s in gives progress 0.05 and fade 0.75, falling to 0 at 0.4 s;
        // from 1.6 s it rises again, reaching 0.75 at 1.9 s.
        if (timerDot < MIN_FADE)
        {
            RaiseFade(1f - timerDot / MIN_FADE);
        }
        else if (timerDot > MAX_FADE)
        {
            // Dividing by MIN_FADE works because it equals 1 - MAX_FADE; change one alone and the
            // closing ramp no longer meets 1 at the shot's end.
            RaiseFade(MathF.Min(1f, (timerDot - MAX_FADE) / MIN_FADE));
        }
        else
        {
            RaiseFade(0f);
        }
    }

    private void Place(float deltaTime)
    {
        // Only the target's heading is used, so its pitch and roll do not tilt the shots.
        float heading = Maths.ToEuler(target!.Rotation).Y;
        forward = Vector3.Transform(Vector3.UnitZ, Maths.Euler(0f, heading, 0f));
        right = Vector3.Transform(Vector3.UnitZ, Maths.Euler(0f, heading + 90f, 0f));
        var center = Center;
        // Half the travel: the sweeps run from +s to -s around the centre, 1.5 to -1.5 by default.
        float s = projectionDistance / 2f;
        float t = Math.Clamp(timerDot, 0f, 1f);
        Vector3 from, to;
        Quaternion rotation;
        switch (CurrentMode)
        {
            case Mode.TOP:
                from = center + up * height + forward * s;
                to = center + up * height - forward * s;
                rotation = Maths.Euler(90f, heading, 0f);
                break;
            case Mode.RIGHT:
                from = center + right * rotationDistance + forward * s;
                to = center + right * rotationDistance - forward * s;
                rotation = Maths.Euler(0f, heading - 90f, 0f);
                break;
            case Mode.LEFT:
                from = center - right * rotationDistance + forward * s;
                to = center - right * rotationDistance - forward * s;
                rotation = Maths.Euler(0f, heading + 90f, 0f);
                break;
            case Mode.BACK:
                from = center - forward * rotationDistance + right * s;
                to = center - forward * rotationDistance - right * s;
                rotation = Maths.Euler(0f, heading, 0f);
                break;
            case Mode.FORWARD:
                from = center + forward * rotationDistance + right * s;
                to = center + forward * rotationDistance - right * s;
                rotation = Maths.Euler(0f, heading + 180f, 0f);
                break;
            default:
                // The angle is in world axes, not relative to the target's heading. By default it
                // turns 20 degrees in a 2 s shot, from 180 to 200, and aims at the target's own
                // position, not the raised centre.
                currentAngle += deltaTime * rotationSpeed;
                var direction = Vector3.Transform(Vector3.UnitZ, Maths.Euler(rotationVerticalAngle, currentAngle, 0f));
                Transform.Position = center - direction * rotationDistance;
                Transform.LookAt(target.Position);
                return;
        }
        Transform.SetPositionAndRotation(Vector3.Lerp(from, to, t), rotation);
    }

    private void RaiseFade(float value)
    {
        LastFade = value;
        onFade.Invoke(value);
    }
}
