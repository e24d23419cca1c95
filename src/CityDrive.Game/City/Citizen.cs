using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// A pedestrian: a humanoid figure that walks the walk graph with a navigation agent, waits at a
/// crosswalk until its junction phase opens it and hurries when it closes underway, and is knocked
/// down as a ragdoll by a weapon hit or a collision. A survivor (or an immortal one) stands up
/// after <see cref="KNOCK_DOWN_TIME"/> seconds. Mission characters derive from it.
/// </summary>
public partial class Citizen : Behaviour, Hittable
{
    public const float STOPPING_DISTANCE_OFFSET = 0.5f;
    public const float KNOCK_DOWN_TIME = 5f;
    public const float RAGDOLL_RIGIDBODY_DRAG = 2f;
    public const float LOW_FRIQUENCY_TRESHOLD = 0.0075f;
    public const string SPEED_PARAMETER = "speed";

    /// <summary>Animator trigger of getting up after a knock-down.</summary>
    public const string AWAKE_TRIGGER = "awake";

    private const float PROXIMITY_RADIUS = 3f;
    private static readonly Vector3 ProximityCenter = new(0f, 0.8f, 0f);
    private const float WAITING_TURN_SPEED = 0.3f;
    private const float KERB_SPREAD = 2f;

    /// <summary>Radius in metres of a walker without a navigation agent, as a car's lane look sees it.</summary>
    internal const float DefaultLaneRadius = 0.25f;

    /// <summary>Steered by its navigation agent; when false the agent is off and the navigation obstacle on.</summary>
    public bool walkable = true;

    /// <summary>The crosswalk steps leave the agent's area mask alone.</summary>
    public bool useSharedWalkableMask;

    public float walkSpeed = 1f;

    /// <summary>Speed approached while crossing a closed crosswalk.</summary>
    public float runSpeed = 2f;

    /// <summary>Weapon hits and collisions can knock it down.</summary>
    public bool hittable = true;

    /// <summary>A knock-down never kills it; it stands up again.</summary>
    public bool immortal;

    /// <summary>
    /// Least speed in m/s between it and a colliding body for the collision to knock it down: a
    /// walker that bumps into a car waiting on a crosswalk or a parked trailer stays on its feet.
    /// </summary>
    public float knockDownSpeed = 1.5f;

    /// <summary>Layers of the colliders that switch its ragdoll to physics when they come near.</summary>
    public int collisionMask = Physics.AllLayers;

    public float deadSoundVolume = 1f;
    public AudioClip[] deadSound = Array.Empty<AudioClip>();
    public AudioClip[] lowFrequiencyDeadSound = Array.Empty<AudioClip>();

    /// <summary>Blob shadow; looked up among the children when not set.</summary>
    public SpriteRenderer? shadowSprite;

    /// <summary>Destination to resume after a crosswalk or when the agent comes back on; zero means none.</summary>
    public Vector3 mainDestination;

    /// <summary>Where it stood when it took a crosswalk link (the near kerb).</summary>
    public Vector3 tempPosition;

    /// <summary>Far end of the crosswalk being taken.</summary>
    public Vector3 crosswalkDestination;

    public Rigidbody[] ragdollRigs = Array.Empty<Rigidbody>();

    /// <summary>The ragdoll's root: the first rigid body of its hierarchy.</summary>
    public Transform? rootBone;

    /// <summary>Colliders of <see cref="collisionMask"/> inside its proximity sphere.</summary>
    public int enteredCount;

    private Collider?[] ragdollColliders = Array.Empty<Collider?>();
    private Vector3[] restPositions = Array.Empty<Vector3>();
    private Quaternion[] restRotations = Array.Empty<Quaternion>();
    private int[] ragdollLayers = Array.Empty<int>();

    /// <summary>
    /// The layer a fallen body lies on: cars pass over it rather than run up onto its bones and
    /// stand beached on them, their wheels off the road.
    /// </summary>
    public const string FALLEN_LAYER = "Fallen";

    private static readonly string[] CarLayers = ["Car", "TrafficCar"];
    private bool ragdollPhysical = true;
    private CrosswalkLine.CrosswalkLineDelegate? crosswalkHandler;
    private CrosswalkLine? subscribedLine;

    // Enabled pedestrians, for weapon rays to test the bodies whose colliders rest out of the physics world.
    private static readonly List<Citizen> enabledCitizens = new();

    // The same pedestrians filed by cell, for the cars' lane looks.
    private static CitizenGrid laneGrid = new();
    private int enabledIndex = -1;
    private float bodyReach;
    private SphereCollider? proximity;

    /// <summary>The template the city spawner built it from, so it may take it again once let go.</summary>
    internal string? spawnTemplate;

    /// <summary>Times it was switched off, so a timer set while it was on knows it lapsed.</summary>
    internal int deactivations;

    static Citizen()
    {
        ProcessState.Register(() =>
        {
            onCitizenDead = null;
            enabledCitizens.Clear();
            laneGrid = new CitizenGrid();
        });
    }

    /// <summary>Any pedestrian was knocked down (raised right after its own <see cref="onDead"/>).</summary>
    public static event Action<Citizen>? onCitizenDead;

    /// <summary>What ran into the pedestrian and knocked it down; null when it went down otherwise (a shot) or stands.</summary>
    public Collider? KnockedDownBy { get; private set; }

    /// <summary>Arrived at a destination that is not a crosswalk end.</summary>
    public event Action<Citizen, Vector3>? onReachDestination;

    /// <summary>Its path can only be partly walked.</summary>
    public event Action<Citizen>? onRequestDestination;

    /// <summary>Knocked down, dead or stunned.</summary>
    public event Action<Citizen>? onDead;

    public NavigationObstacle? obstacle { get; private set; }

    public NavigationAgent? agent { get; private set; }

    public Animator? animator { get; private set; }

    /// <summary>The crosswalk it is at.</summary>
    public CrosswalkLine? CrosswalkLine { get; protected set; }

    public bool IsWaitingCrosswalk { get; protected set; }

    public bool IsPassingCrosswalk { get; protected set; }

    public bool IsDead { get; protected set; }

    /// <summary>Lying as a ragdoll, from <see cref="KnockDown"/> until <see cref="Refresh"/>.</summary>
    public bool IsKnockedDown { get; protected set; }

    public bool IsOnCrosswalk => CrosswalkLine is not null;

    /// <summary>The agent's speed as a share of <see cref="walkSpeed"/>.</summary>
    public float Speed => agent.Exists() && walkSpeed != 0f ? agent.velocity.Length() / walkSpeed : 0f;

    /// <summary>The ragdoll bodies are simulated (and their colliders on).</summary>
    public bool IsRagdollPhysical => ragdollPhysical;

    protected static CityLifeSettings Settings => CityLifeSettings.Active;
}
