using System.Numerics;

namespace CityDrive.Engine;

/// <summary>One solver contact point with its accumulated impulses (kept across steps for warm starting).</summary>
internal struct SolverContact
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Depth;
    public Vector3 LocalA;
    public Vector3 RA;
    public Vector3 RB;
    public Vector3 Tangent1;
    public Vector3 Tangent2;
    public float NormalMass;
    public float TangentMass1;
    public float TangentMass2;
    public float Target;
    public float PositionTarget;
    public float PositionImpulse;
    public float NormalImpulse;
    public float TangentImpulse1;
    public float TangentImpulse2;

    /// <summary>Normal speed before this step's forces (negative when approaching), for the bounce.</summary>
    public float ApproachSpeed;

    /// <summary>Sliding (dynamic friction) rather than held (static friction).</summary>
    public bool Sliding;
}

/// <summary>A pair of colliders whose bounds overlap: its contacts and its touching state for events.</summary>
internal sealed class PairRecord
{
    public Collider A = null!;
    public Collider B = null!;
    public long Key;
    public int Stamp;
    public bool Trigger;
    public bool Touching;
    public bool WasTouching;
    public bool Solve;
    public readonly SolverContact[] Contacts = new SolverContact[Collision.MaxContacts];
    public readonly SolverContact[] Previous = new SolverContact[Collision.MaxContacts];
    public int Count;
    public float Friction;
    public float StaticFriction;
    public float Restitution;
    public Vector3 RelativeVelocity;
    public Collision? CollisionA;
    public Collision? CollisionB;

    public void Reset(Collider a, Collider b, long key)
    {
        A = a;
        B = b;
        Key = key;
        Stamp = 0;
        Touching = false;
        WasTouching = false;
        Solve = false;
        Count = 0;
        RelativeVelocity = Vector3.Zero;
    }
}
