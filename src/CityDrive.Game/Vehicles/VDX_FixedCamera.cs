using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A roadside viewpoint for the driving camera's FIXED mode: it stands still and watches the car go
/// by, and when the car gets too far it moves to a new spot ahead of the car.
/// </summary>
public class VDX_FixedCamera : Behaviour
{
    /// <summary>Distance from the car beyond which the viewpoint moves ahead of it.</summary>
    public float maxDistance = 50f;

    /// <summary>Height of a new spot above the car.</summary>
    public float height = 2f;

    /// <summary>Sideways offset of a new spot from the car's path.</summary>
    public float sideOffset = 3f;

    /// <summary>Keeps the car in view; called by the driving camera each frame of the FIXED mode.</summary>
    public void Track(Engine.Transform car, Vector3 carVelocity)
    {
        if (Vector3.Distance(Transform.Position, car.Position) > maxDistance)
        {
            var ahead = new Vector3(carVelocity.X, 0f, carVelocity.Z);
            ahead = ahead.LengthSquared() > 1f ? Vector3.Normalize(ahead) : car.Forward;
            var side = Vector3.Cross(Vector3.UnitY, ahead);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : car.Right;
            // Just inside the limit, so the car drives toward the viewpoint and past it.
            Transform.Position = car.Position + ahead * (maxDistance * 0.9f) + side * sideOffset + Vector3.UnitY * height;
        }
        Transform.LookAt(car.Position);
    }
}
