using System.Numerics;

namespace CityDrive.Engine;

/// <summary>One collider a character controller touched while it moved.</summary>
public readonly struct ControllerColliderHit
{
    public ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }

    /// <summary>The collider that was touched.</summary>
    public Collider Collider { get; }

    /// <summary>The contact point on the touched collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>The touched surface's normal, pointing toward the controller.</summary>
    public Vector3 Normal { get; }

    /// <summary>The unit direction the controller was moving in when it touched.</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far the controller had moved in this move call when it touched.</summary>
    public float MoveLength { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
