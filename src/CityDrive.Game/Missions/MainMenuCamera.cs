using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// The main menu's cinematic camera: while enabled it moves through its shots around its target,
/// one shot per <see cref="cycleTime"/> seconds; enabling starts again at the first shot.
/// </summary>
public class MainMenuCamera : Behaviour
{
    public enum Shot
    {
        AROUND = 0,
        TOP = 1,
        RIGHT = 2,
        LEFT = 3,
        BACK = 4,
        FRONT = 5,
    }

    public Engine.Transform? target;
    public List<Shot> order = new() { Shot.AROUND };
    public float cycleTime = 8f;
    public float distance = 6f;
    public float height = 1.5f;
    public float turnSpeed = 15f;
    public float startAngle;

    /// <summary>Raised with 0 when the camera is switched off.</summary>
    public ActionList<float> onFade = new();

    public int shotIndex;
    public float shotTimer;
    public float angle;

    protected override void OnEnable()
    {
        shotIndex = 0;
        shotTimer = 0f;
        angle = startAngle;
    }

    protected override void OnDisable() => onFade.Invoke(0f);

    protected override void LateUpdate()
    {
        if (target is null || order.Count == 0)
        {
            return;
        }
        shotTimer += Time.DeltaTime;
        if (cycleTime > 0f && shotTimer > cycleTime)
        {
            shotTimer = 0f;
            shotIndex = (shotIndex + 1) % order.Count;
        }
        angle += turnSpeed * Time.DeltaTime;
        var centre = target.Position;
        Vector3 offset = order[shotIndex] switch
        {
            Shot.TOP => new Vector3(0f, distance, -0.01f),
            Shot.RIGHT => new Vector3(distance, height, 0f),
            Shot.LEFT => new Vector3(-distance, height, 0f),
            Shot.BACK => new Vector3(0f, height, -distance),
            Shot.FRONT => new Vector3(0f, height, distance),
            _ => Vector3.Transform(new Vector3(0f, height, -distance), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f)),
        };
        Transform.Position = centre + offset;
        Transform.LookAt(centre);
    }
}
