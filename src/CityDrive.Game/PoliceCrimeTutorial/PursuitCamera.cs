/*
 * Borrows the view from another camera: Show copies that camera's parent, pose and field of view
 * and switches it off, and Update then turns a little further toward the target each frame.
 * MoveBack only sets a flag, after which Update eases toward the source camera instead. Hide has
 * to follow, because it is what enables the source camera again.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A cut-in camera: takes over from another camera where it stands, turns toward a target and eases
/// its field of view; hidden, it hands the view back.
/// </summary>
public class PursuitCamera : Behaviour
{
    public const float SPEED = 3f;

    public Engine.Transform? target;
    public float targetFov = 60f;
    public Engine.Transform? self;
    public Quaternion lookDirection = Quaternion.Identity;
    public Engine.Camera? from;
    public Engine.Camera? cam;
    public bool isMovingBack;

    protected override void Awake()
    {
        self = Transform;
        cam = GetComponent<Engine.Camera>();
    }

    public virtual void Show(Engine.Camera from, Engine.Transform target, float targetFov)
    {
        ArgumentNullException.ThrowIfNull(from);
        this.from = from;
        this.target = target;
        this.targetFov = targetFov;
        // Filled here as well, so Show does not depend on Awake having run first.
        self ??= Transform;
        cam ??= GetComponent<Engine.Camera>();
        self.SetParent(from.Transform.Parent, worldPositionStays: true);
        self.SetPositionAndRotation(from.Transform.Position, from.Transform.Rotation);
        if (cam is not null)
        {
            cam.fieldOfView = from.fieldOfView;
        }
        SceneObject.SetActive(true);
        isMovingBack = false;
        from.Enabled = false;
    }

    public virtual void Hide()
    {
        (self ?? Transform).SetParent(null, worldPositionStays: true);
        if (from.Exists())
        {
            from.Enabled = true;
        }
        SceneObject.SetActive(false);
    }

    /// <summary>Starts blending back toward the camera taken over.</summary>
    public void MoveBack() => isMovingBack = true;

    protected override void Update()
    {
        var own = self ?? Transform;
        float step = SPEED * Time.DeltaTime;
        if (!isMovingBack)
        {
            if (target is null || !target.SceneObject.Exists())
            {
                return;
            }
            var to = target.Position - own.Position;
            // Almost on top of the target there is no usable direction to normalise, so the
            // previous lookDirection stays in force.
            if (to.LengthSquared() > 1e-8f)
            {
                lookDirection = Maths.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
            }
            // Clamped so a long frame cannot overshoot: after 0.5 s the step is 1.5, cut to 1,
            // which lands exactly on lookDirection.
            own.Rotation = Quaternion.Lerp(own.Rotation, lookDirection, Math.Clamp(step, 0f, 1f));
            if (cam is not null)
            {
                // Eases at half the rate of the turn: in a 0.02 s frame the step is 0.06 for the
                // rotation and 0.03 here.
                cam.fieldOfView = Maths.Lerp(cam.fieldOfView, targetFov, step * 0.5f);
            }
            return;
        }
        if (!from.Exists())
        {
            return;
        }
        own.Rotation = Quaternion.Lerp(own.Rotation, from.Transform.Rotation, Math.Clamp(step, 0f, 1f));
        if (cam is not null)
        {
            cam.fieldOfView = Maths.Lerp(cam.fieldOfView, from.fieldOfView, step);
        }
    }
}
