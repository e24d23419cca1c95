using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// A cut-in shot: the camera object appears at one point looking at another and glides toward it
/// at a fixed speed in game time until it is hidden.
/// </summary>
public class MotionCamera : Behaviour
{
    /// <summary>Units per second.</summary>
    public float speed;
    public Engine.Transform? to;

    public void Show(Engine.Transform from, Engine.Transform to, float speed)
    {
        this.to = to;
        this.speed = speed;
        Transform.Position = from.Position;
        // The look direction is set once; the glide does not turn the camera.
        Transform.LookAt(to.Position);
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (to is null || !to.SceneObject.Exists())
        {
            return;
        }
        Transform.Position = Maths.MoveTowards(Transform.Position, to.Position, speed * Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
    }
}
