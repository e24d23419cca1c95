using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// A collision as one collider of a touching pair sees it. The physics world reuses the instance of a
/// pair from step to step, so copy what must outlive the callback.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 4;

    private readonly ContactPoint[] contacts = new ContactPoint[MaxContacts];

    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The receiving collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's body; null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other object: its body's object, else the collider's.</summary>
    public SceneObject SceneObject => Rigidbody is { } body ? body.SceneObject : Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Velocity of the other collider relative to this one at the first contact, before the step resolved it.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the step applied to the receiving side, in newton-seconds.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }

    public ReadOnlySpan<ContactPoint> Contacts => new(contacts, 0, ContactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return contacts[index];
    }

    /// <summary>Copies the contacts into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, ContactCount);
        Array.Copy(contacts, buffer, n);
        return n;
    }

    internal void SetContact(int index, in ContactPoint point) => contacts[index] = point;
}
