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

    /// <summary>Its friction was at its limit in the last pass of the step.</summary>
    public bool AtLimit;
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

    /// <summary>
    /// Its contacts share one normal (a face on a face): friction acts once, at their middle, with
    /// a twist about the normal, instead of at each contact.
    /// </summary>
    public bool Flat;
    public Vector3 PatchRA;
    public Vector3 PatchRB;
    public Vector3 PatchNormal;
    public Vector3 PatchTangent1;
    public Vector3 PatchTangent2;
    public float PatchMass1;
    public float PatchMass2;
    public float PatchImpulse1;
    public float PatchImpulse2;
    public float TwistMass;
    public float TwistImpulse;

    /// <summary>Mean distance of the contacts from their middle: the lever of the twisting friction.</summary>
    public float TwistRadius;
    public bool PatchSliding;
    public bool PatchAtLimit;

    /// <summary>The patch's friction impulse this step (on B).</summary>
    public Vector3 PatchFrictionImpulse => PatchTangent1 * PatchImpulse1 + PatchTangent2 * PatchImpulse2;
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
        Flat = false;
        PatchImpulse1 = 0f;
        PatchImpulse2 = 0f;
        TwistImpulse = 0f;
        PatchAtLimit = false;
    }
}
