/*
 * Orbits the target while rotate is on, easing the current angles x (yaw) and y (pitch) towards
 * targetX and targetY, which SetAngle and OnDrag set. While rotate is off it only copies its own
 * angles, because CarService then moves the transform, so a later orbit starts from the present
 * view.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>The car service camera: follows the category's pose, or orbits the car while the player drags.</summary>
public class CarServiceCamera : Behaviour
{
    public Engine.Transform? target;
    public bool rotate = true;
    public float distance = 1.5f;
    public float speed = 175f;
    public float rotateSpeedX = 1f;
    public float rotateSpeedY = 1f;
    public int yStart;
    public float yMinLimit = 10f;
    public float yMaxLimit = 80f;
    public Vector3 offsetRotation;
    public float x;
    public float targetX;
    public float y;
    public float targetY;

    public void SetAngle(float pitch, float yaw)
    {
        targetX = yaw;
        targetY = pitch;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!Enabled)
        {
            return;
        }
        targetX += data.Delta.X * Time.DeltaTime * rotateSpeedX;
        targetY = Maths.Clamp(targetY - data.Delta.Y * Time.DeltaTime * rotateSpeedY, yMinLimit, yMaxLimit);
    }

    // Turns by the shorter way round.
    private static float LerpAngle(float a, float b, float t)
    {
        // From 350 to 10 degrees the wrapped difference is 20, so it turns forward by 20; from 10
        // to 350 it is 340, which becomes -20.
        float delta = Maths.Wrap360(b - a);
        if (delta > 180f)
        {
            delta -= 360f;
        }
        return a + delta * Maths.Clamp01(t);
    }

    protected override void Update()
    {
        var t = Transform;
        if (!rotate || target is null || target.SceneObject.IsDestroyed)
        {
            var euler = t.EulerAngles;
            x = targetX = euler.Y;
            y = targetY = euler.X;
            return;
        }
        // Brings the pitch back by one full turn before the clamp, so 380 counts as 20 and not as
        // the upper limit.
        if (targetY < -360f) targetY += 360f;
        if (targetY > 360f) targetY -= 360f;
        targetY = Maths.Clamp(targetY, yMinLimit, yMaxLimit);
        float k = Time.DeltaTime * 10f;
        x = LerpAngle(x, targetX, k);
        y = LerpAngle(y, targetY, k);
        var q = Maths.Euler(y, x, 0f);
        t.Rotation = Quaternion.Slerp(t.Rotation, Maths.Euler(Maths.ToEuler(q) + offsetRotation), Maths.Clamp01(k));
        // The offset turns only the view and not the position, so the camera stays on its orbit
        // while the target moves off centre.
        t.Position = Maths.Lerp(t.Position, target!.Position - Vector3.Transform(Vector3.UnitZ, q) * distance, k);
    }
}
