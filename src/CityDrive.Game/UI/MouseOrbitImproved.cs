using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The main menu's showcase camera: it turns around the target by itself and lets the player drag
/// to orbit; automatic turning resumes <see cref="delay"/> seconds after the last drag.
/// </summary>
public class MouseOrbitImproved : Behaviour
{
    /// <summary>Fraction per second by which the orbit and the camera follow their wanted values.</summary>
    private const float FollowRate = 10f;

    public bool useTouch = true;
    public bool autoRotate = true;
    public Engine.Transform? target;
    public float distance = 1.5f;

    /// <summary>Automatic turning, degrees per second.</summary>
    public float speed = 175f;
    public float rotateSpeedX = 1f;
    public float rotateSpeedY = 1f;
    public int yStart;
    public int yMinLimit = 10;
    public int yMaxLimit = 80;
    public Vector3 offsetRotation;
    public float x;
    public float targetX;
    public float y;
    public float targetY;
    public bool isManualRotate;
    public float startTime;
    public float endTime;

    /// <summary>Seconds after the last drag before automatic turning resumes.</summary>
    public float delay = 5f;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 vTemp;
    public Vector3 position;

    public bool UseTouch
    {
        get => useTouch;
        set => useTouch = value;
    }

    public bool AutoRotate
    {
        get => autoRotate;
        set => autoRotate = value;
    }

    /// <summary>A drag over the menu's view.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        float dt = Time.DeltaTime;
        targetX += eventData.Delta.X * dt * rotateSpeedX;
        targetY -= eventData.Delta.Y * dt * rotateSpeedY;
        targetY = Maths.Clamp(targetY, yMinLimit, yMaxLimit);
        ManualRotate();
    }

    /// <summary>Counts as a drag without moving.</summary>
    public void ManualRotate()
    {
        isManualRotate = true;
        startTime = Time.TimeSinceLevelLoad;
        endTime = startTime + delay;
    }

    public void SetAngle(float yaw, float pitch)
    {
        targetX = WrapOnce(yaw);
        targetY = WrapOnce(pitch);
    }

    /// <summary>The target brought into -180..180 once; the current angle is not used.</summary>
    public float GetTargetAngle(float current, float target) => WrapOnce(target);

    protected override void Update()
    {
        if (target is null || !target.SceneObject.Exists())
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (!isManualRotate && autoRotate)
        {
            targetX += speed * dt;
        }
        else
        {
            startTime += dt;
            if (endTime < startTime)
            {
                isManualRotate = false;
            }
        }
        targetY = ClampAngle(targetY, yMinLimit, yMaxLimit);
        x = Maths.Lerp(x, targetX, FollowRate * dt);
        y = Maths.Lerp(y, targetY, FollowRate * dt);
        rotation = Maths.Euler(y, x, 0f);
        vTemp = new Vector3(0f, 0f, -distance);
        position = Vector3.Transform(vTemp, rotation) + target.Position;
        var wanted = Maths.Euler(Maths.ToEuler(rotation) + offsetRotation);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, Maths.Clamp01(FollowRate * dt));
        Transform.Position = Maths.Lerp(Transform.Position, position, FollowRate * dt);
    }

    private static float WrapOnce(float angle)
    {
        if (angle > 180f)
        {
            angle -= 360f;
        }
        else if (angle < -180f)
        {
            angle += 360f;
        }
        return angle;
    }

    private static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }
        if (angle > 360f)
        {
            angle -= 360f;
        }
        return Maths.Clamp(angle, min, max);
    }
}
