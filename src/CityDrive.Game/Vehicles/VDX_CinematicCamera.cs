using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A slowly circling long-lens viewpoint for the driving camera's CINEMATIC mode; the driving camera
/// takes its field of view.
/// </summary>
public class VDX_CinematicCamera : Behaviour
{
    public float targetFOV = 30f;
    public float distance = 12f;
    public float height = 2f;

    /// <summary>Degrees per second around the car.</summary>
    public float turnSpeed = 15f;

    /// <summary>Current angle around the car, degrees from behind it.</summary>
    public float angle;

    /// <summary>Circles the car; called by the driving camera each frame of the CINEMATIC mode.</summary>
    public void Track(Engine.Transform car, float deltaTime)
    {
        angle = Maths.Wrap360(angle + turnSpeed * deltaTime);
        var around = Vector3.Transform(-Vector3.UnitZ, Maths.Euler(0f, car.EulerAngles.Y + angle, 0f));
        Transform.Position = car.Position + around * distance + Vector3.UnitY * height;
        Transform.LookAt(car.Position + Vector3.UnitY);
    }
}
