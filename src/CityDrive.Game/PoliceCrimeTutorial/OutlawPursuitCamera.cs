using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The busted shot: takes over from the driving camera, turns toward the wrecked car, eases its
/// field of view and circles the car about the world's up axis; the in-car display goes meanwhile.
/// </summary>
public class OutlawPursuitCamera : Behaviour
{
    /// <summary>Interpolation rate per second of the turn toward the target.</summary>
    public const float SPEED = 3f;

    public Engine.Transform? target;
    public float targetFov = 60f;
    public Quaternion lookDirection = Quaternion.Identity;
    public Camera? from;
    public Camera? cam;
    public bool isMovingBack;

    /// <summary>Degrees per second of the orbit.</summary>
    public float speed = 20f;

    public bool IsShown { get; private set; }

    protected override void Awake() => cam ??= GetComponent<Camera>();

    public virtual void Show(Camera source, Engine.Transform lookAt, float fov)
    {
        from = source;
        target = lookAt;
        targetFov = fov;
        Transform.SetParent(source.Transform.Parent, worldPositionStays: true);
        Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        if (cam is not null)
        {
            cam.fieldOfView = source.fieldOfView;
        }
        SceneObject.SetActive(true);
        isMovingBack = false;
        source.Enabled = false;
        IsShown = true;
        SetCarCanvasActive(false);
    }

    public virtual void Hide()
    {
        Transform.SetParent(null, worldPositionStays: true);
        if (from.Exists())
        {
            from.Enabled = true;
        }
        SceneObject.SetActive(false);
        IsShown = false;
        SetCarCanvasActive(true);
    }

    /// <summary>Starts blending back toward the camera it took over from.</summary>
    public void MoveBack() => isMovingBack = true;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isMovingBack && from.Exists())
        {
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, from.Transform.Rotation, SPEED * dt));
            if (cam is not null)
            {
                cam.fieldOfView = Maths.Lerp(cam.fieldOfView, from.fieldOfView, SPEED * dt);
            }
            return;
        }
        if (target is null || !target.SceneObject.Exists())
        {
            return;
        }
        var toTarget = target.Position - Transform.Position;
        if (toTarget.LengthSquared() > 1e-6f)
        {
            lookDirection = Maths.LookRotation(Vector3.Normalize(toTarget), Vector3.UnitY);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, lookDirection, SPEED * dt));
        }
        if (cam is not null)
        {
            cam.fieldOfView = Maths.Lerp(cam.fieldOfView, targetFov, SPEED * 0.5f * dt);
        }
        // The orbit: about the world's up axis through the target.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * dt * MathF.PI / 180f);
        var pivot = target.Position;
        Transform.SetPositionAndRotation(pivot + Vector3.Transform(Transform.Position - pivot, turn), turn * Transform.Rotation);
    }

    private static void SetCarCanvasActive(bool active)
    {
        var canvas = GameController.Instance?.carCanvas;
        if (canvas.Exists())
        {
            canvas.SceneObject.SetActive(active);
        }
    }
}
