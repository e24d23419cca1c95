using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A camera that circles its target by itself at a fixed pitch and distance.</summary>
public class OrbitViewCamera : Behaviour
{
    /// <summary>How far the orbit centre sits above the target's origin.</summary>
    private const float CentreHeight = 0.7f;

    public Engine.Transform? target;

    /// <summary>Pitch of the view, degrees.</summary>
    public float rotationVerticalAngle = 30f;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 10f;
    public float rotationDistance = 6f;

    private Engine.Transform self = null!;

    /// <summary>The yaw turned so far, degrees.</summary>
    public float CurrentAngle { get; private set; }

    protected override void Awake()
    {
        self = Transform;
    }

    protected override void Update()
    {
        CurrentAngle += Time.DeltaTime * rotationSpeed;
        bool hasTarget = target is not null && target.SceneObject.Exists();
        var centre = hasTarget ? target!.Position + Vector3.UnitY * CentreHeight : Vector3.Zero;
        var direction = Vector3.Transform(Vector3.UnitZ, Maths.Euler(rotationVerticalAngle, CurrentAngle, 0f));
        self.Position = centre - direction * rotationDistance;
        // The look goes to the target itself, not the raised centre.
        self.LookAt(hasTarget ? target!.Position : centre);
    }
}
