/*
 * Turns the trigger and collision callbacks of its object into text entries in one list, so a test
 * can check which events came, how often and in what order.
 */
namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>Records the trigger and collision callbacks it receives, as "Kind:otherName".</summary>
internal sealed class EventRecorder : Behaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Holds the live object, whose contents may change after the callback; use EnterSnapshot for
    /// the values at the moment of contact.
    /// </summary>
    public Collision? LastEnter;
    public CollisionSnapshot? EnterSnapshot;

    /// <summary>
    /// Matches by prefix: "TriggerEnter" counts every such event, while "TriggerEnter:Box" also
    /// counts one from "Box2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);

    protected override void OnTriggerStay(Collider other) => Events.Add("TriggerStay:" + other.Name);

    protected override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add("CollisionEnter:" + collision.Collider.Name);
        LastEnter = collision;
        // Copies the values during the callback. The contact count is checked first, so a
        // collision without contacts gets a zero normal.
        EnterSnapshot = new CollisionSnapshot(collision.Impulse, collision.RelativeVelocity, collision.ContactCount,
            collision.ContactCount > 0 ? collision.GetContact(0).Normal : default, collision.SceneObject.Name);
    }

    protected override void OnCollisionStay(Collision collision) => Events.Add("CollisionStay:" + collision.Collider.Name);

    protected override void OnCollisionExit(Collision collision) => Events.Add("CollisionExit:" + collision.Collider.Name);
}

/// <summary>What a collision looked like when it began (the collision object itself is reused).</summary>
internal sealed record CollisionSnapshot(System.Numerics.Vector3 Impulse, System.Numerics.Vector3 RelativeVelocity, int Contacts,
    System.Numerics.Vector3 FirstNormal, string OtherObject);
