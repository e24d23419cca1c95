using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// The runtime's rigid-body simulation: bodies, colliders, wheels and joints registered while they
/// are enabled on active objects. One step: transforms are read (a moved transform teleports its
/// body), forces, gravity and the gyroscopic term act, wheels run in substeps car by car, contacts
/// (swept along the motion for continuous bodies) and joints are solved by sequential impulses,
/// poses are written back, islands at rest fall asleep, then trigger and collision callbacks run.
/// Deterministic: everything runs in registration order on the calling thread.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStep
{
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Velocity iterations of the contact and joint solver per step.</summary>
    public int solverIterations = 8;

    /// <summary>
    /// Most velocity iterations of the contacts per step: a stack needs many (a push crosses one
    /// body per pass), so contacts go on past <see cref="solverIterations"/> until they change the
    /// velocities by less than <see cref="contactTolerance"/> or reach this count.
    /// </summary>
    public int contactIterations = 32;

    /// <summary>Speed change (m/s) below which a contact pass counts as settled.</summary>
    public float contactTolerance = 1e-4f;

    /// <summary>Wheel and drivetrain substeps inside one physics step.</summary>
    public int wheelSubsteps = 2;

    /// <summary>Whether queries report triggers when they ask for the global rule.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Approach speed below which contacts do not bounce (m/s).</summary>
    public float bounceThreshold = 2f;

    /// <summary>Overlap left to contacts so they stay touching (m).</summary>
    public float contactSlop = 0.005f;

    /// <summary>Fraction of the overlap removed per step.</summary>
    public float positionCorrection = 0.2f;

    /// <summary>Gap below which shapes count as touching (m).</summary>
    public float contactOffset = 0.02f;

    /// <summary>Speed used in place of a smaller ground speed when wheel slips are computed (m/s).</summary>
    public float wheelMinSlipSpeed = 1f;

    private const float MaxCorrectionSpeed = 3f;

    private readonly Runtime runtime;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<WheelCollider> wheelList = new();
    private int bodilessWheels;
    private readonly List<ConfigurableJoint> joints = new();
    private readonly uint[] layerMatrix = new uint[32];
    private readonly ContactBuffer contactBuffer = new();
    private readonly List<int> triangleScratch = new(64);
    private readonly List<Collider> queryScratch = new(64);
    private int nextProxyId;
    private int seenHierarchyVersion = -1;
    private bool inStep;
    private int stepCount;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < 32; i++)
        {
            layerMatrix[i] = uint.MaxValue;
        }
    }

    /// <summary>The physics world of a runtime, installed as its <see cref="Runtime.Physics"/> on first use.</summary>
    public static PhysicsWorld Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Physics is PhysicsWorld existing)
        {
            return existing;
        }
        if (runtime.Physics is not null)
        {
            throw new InvalidOperationException("The runtime already has another physics step installed.");
        }
        var world = new PhysicsWorld(runtime);
        runtime.Physics = world;
        return world;
    }

    /// <summary>The world of the current runtime, installed on first use.</summary>
    public static PhysicsWorld Current => Install(Runtime.Current);

    /// <summary>Physics steps simulated so far.</summary>
    public int StepCount => stepCount;

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    public int WheelCount => wheelList.Count;

    /// <summary>Pairs of colliders that meet and whose bounds overlap, kept from the last step.</summary>
    public int PairCount => pairs.Count;
}
