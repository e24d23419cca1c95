using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// A pedestrian: a humanoid figure that walks the walk graph with a navigation agent, waits at a
/// crosswalk until its junction phase opens it and hurries when it closes underway, and is knocked
/// down as a ragdoll by a weapon hit or a collision. A survivor (or an immortal one) stands up
/// after <see cref="KNOCK_DOWN_TIME"/> seconds. Mission characters derive from it.
/// </summary>
public class Citizen : Behaviour, Hittable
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
    private bool ragdollPhysical = true;
    private CrosswalkLine.CrosswalkLineDelegate? crosswalkHandler;
    private CrosswalkLine? subscribedLine;

    // Enabled pedestrians, for weapon rays to test the bodies whose colliders rest out of the physics world.
    private static readonly List<Citizen> enabledCitizens = new();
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
        });
    }

    /// <summary>Any pedestrian was knocked down (raised right after its own <see cref="onDead"/>).</summary>
    public static event Action<Citizen>? onCitizenDead;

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

    // ---- waking, enabling ----

    protected override void Awake()
    {
        crosswalkHandler = OnCrosswalkStateChanged;
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        var firstBody = GetComponentInChildren<Rigidbody>(includeInactive: true);
        rootBone = firstBody?.Transform;
        if (rootBone is not null && rootBone.SceneObject.GetComponent<CitizenCollisionDetector>() is null)
        {
            rootBone.SceneObject.AddComponent<CitizenCollisionDetector>();
        }

        agent = GetComponent<NavigationAgent>() ?? SceneObject.AddComponent<NavigationAgent>();
        obstacle = GetComponent<NavigationObstacle>();
        if (obstacle is null)
        {
            obstacle = SceneObject.AddComponent<NavigationObstacle>();
            obstacle.Enabled = false;
        }
        obstacle.shape = NavigationObstacleShape.Capsule;
        obstacle.radius = agent.radius;
        obstacle.height = agent.height;
        obstacle.center = new Vector3(0f, agent.baseOffset + 0.5f * agent.height, 0f);

        ClearCrosswalkState();

        ragdollRigs = GetComponentsInChildren<Rigidbody>(includeInactive: true);
        ragdollColliders = new Collider?[ragdollRigs.Length];
        restPositions = new Vector3[ragdollRigs.Length];
        restRotations = new Quaternion[ragdollRigs.Length];
        for (int i = 0; i < ragdollRigs.Length; i++)
        {
            var rig = ragdollRigs[i];
            rig.drag = RAGDOLL_RIGIDBODY_DRAG;
            ragdollColliders[i] = rig.SceneObject.GetComponent<Collider>();
            restPositions[i] = rig.Transform.LocalPosition;
            restRotations[i] = rig.Transform.LocalRotation;
            bodyReach = MathF.Max(bodyReach, Vector3.Distance(rig.Transform.Position, Transform.Position));
        }
        // Bones lie within this of the root while it stands; a metre more covers their shapes.
        bodyReach += 1f;
        SetRagdollPhysicsEnabled(false);
        KeepBonesApart(true);

        proximity = GetComponent<SphereCollider>();
        if (proximity is null)
        {
            proximity = SceneObject.AddComponent<SphereCollider>();
            proximity.isTrigger = true;
            proximity.radius = PROXIMITY_RADIUS;
            proximity.center = ProximityCenter;
        }
        ListenOnlyForMask();

        if (shadowSprite is null)
        {
            shadowSprite = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        }
    }

    protected override void OnEnable()
    {
        ListenOnlyForMask();
        if (enabledIndex < 0)
        {
            enabledIndex = enabledCitizens.Count;
            enabledCitizens.Add(this);
        }
        if (!agent.Exists())
        {
            return;
        }
        Settings.citizenConfig.navMeshAgentConfig.ApplyConfig(agent);
        if (obstacle.Exists())
        {
            obstacle.Enabled = !walkable;
        }
        agent.Enabled = walkable;
    }

    protected override void OnDisable()
    {
        deactivations++;
        if (enabledIndex >= 0)
        {
            int last = enabledCitizens.Count - 1;
            if (enabledIndex <= last && enabledCitizens[enabledIndex] == this)
            {
                var moved = enabledCitizens[last];
                enabledCitizens[enabledIndex] = moved;
                moved.enabledIndex = enabledIndex;
                enabledCitizens.RemoveAt(last);
            }
            enabledIndex = -1;
        }
        ClearRoute();
        if (agent.Exists())
        {
            agent.Enabled = false;
        }
        // The proximity sphere's contacts end with its activity; new ones are counted afresh.
        enteredCount = 0;
    }

    // ---- operations ----

    /// <summary>Heads for <paramref name="position"/>, or keeps it for when the agent is back on the walk graph.</summary>
    public virtual void MoveToPosition(Vector3 position)
    {
        if (agent.Exists() && agent.isOnGraph)
        {
            agent.SetDestination(position);
        }
        else
        {
            mainDestination = position;
        }
    }

    /// <summary>Stands the pedestrian up and resets its state, route and event subscribers.</summary>
    public virtual void Refresh()
    {
        CancelInvoke(nameof(Refresh));
        bool wasDown = IsKnockedDown;
        if (wasDown && rootBone is not null && rootBone.ChildCount > 0)
        {
            Transform.Position = rootBone.GetChild(0).Position;
        }
        RestorePose();
        ClearCrosswalkState();
        if (animator.Exists())
        {
            animator.Enabled = true;
            animator.ResetTrigger(AWAKE_TRIGGER);
            if (wasDown)
            {
                animator.SetTrigger(AWAKE_TRIGGER);
            }
        }
        IsDead = false;
        IsKnockedDown = false;
        StopRagdollBodies();
        KeepBonesApart(true);
        SetShadowVisible(true);
        ClearRoute();
        SetRagdollPhysicsEnabled(enteredCount > 0);
        onRequestDestination = null;
        onDead = null;
        onReachDestination = null;
    }

    /// <summary>Knocks the pedestrian down; it dies unless <paramref name="alive"/> is set or it is immortal.</summary>
    public virtual void KnockDown(bool alive)
    {
        bool survives = alive || immortal;
        IsDead = !survives;
        IsKnockedDown = true;
        if (agent.Exists())
        {
            mainDestination = agent.destination;
            agent.Enabled = false;
        }
        if (animator.Exists())
        {
            animator.Enabled = false;
        }
        SetShadowVisible(false);
        StopRagdollBodies();
        KeepBonesApart(false);
        // Down means lying as a ragdoll, whatever is near.
        SetRagdollPhysicsEnabled(true);
        if (survives)
        {
            Invoke(nameof(Refresh), KNOCK_DOWN_TIME);
        }
        PlayDeadSound();
        onDead?.Invoke(this);
        onCitizenDead?.Invoke(this);
    }

    /// <summary>A weapon hit knocks it down when it is hittable and standing.</summary>
    public virtual void Hit(Weapon weapon, SceneObject hitter)
    {
        if (hittable && !IsDead && !IsKnockedDown)
        {
            KnockDown(false);
        }
    }

    public void SetWalkableArea(int areaMask)
    {
        if (agent.Exists())
        {
            agent.areaMask = areaMask;
        }
    }

    /// <summary>Drops the agent's path and both stored destinations.</summary>
    public void ClearRoute()
    {
        if (agent.Exists() && agent.hasPath)
        {
            agent.ResetPath();
        }
        mainDestination = Vector3.Zero;
        crosswalkDestination = Vector3.Zero;
    }

    /// <summary>Ragdoll bodies simulated with their colliders on, or kinematic with them off.</summary>
    public void SetRagdollPhysicsEnabled(bool enabled)
    {
        ragdollPhysical = enabled;
        for (int i = 0; i < ragdollRigs.Length; i++)
        {
            var rig = ragdollRigs[i];
            if (!rig.Exists())
            {
                continue;
            }
            rig.isKinematic = !enabled;
            var collider = ragdollColliders[i];
            if (collider.Exists())
            {
                collider.Enabled = enabled;
            }
        }
    }

    /// <summary>
    /// The nearest hit of a ray on the body of a standing pedestrian whose ragdoll rests: its
    /// colliders are kept out of the physics world until something comes near, so physics rays pass
    /// through it. Weapons add this to their physics ray. Only non-trigger colliders on
    /// <paramref name="mask"/> count; the hit names the bone's collider, so the hit finds this
    /// pedestrian among the collider's parents as any other hit does.
    /// </summary>
    public static bool RaycastRestingBodies(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }
        direction /= length;
        bool found = false;
        float nearest = maxDistance;
        for (int i = 0; i < enabledCitizens.Count; i++)
        {
            var citizen = enabledCitizens[i];
            if (citizen.ragdollPhysical || !citizen.Exists() || !citizen.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            // Skip bodies the ray passes too far from.
            var toRoot = citizen.Transform.Position - origin;
            float along = Vector3.Dot(toRoot, direction);
            float reach = citizen.bodyReach;
            if (along < -reach || along > nearest + reach || (toRoot - direction * along).LengthSquared() > reach * reach)
            {
                continue;
            }
            var colliders = citizen.ragdollColliders;
            for (int c = 0; c < colliders.Length; c++)
            {
                var collider = colliders[c];
                if (collider is null || collider.isTrigger || !collider.Exists()
                    || !Utilities.IsMaskContainsLayer(mask, collider.SceneObject.Layer))
                {
                    continue;
                }
                if (collider.RaycastEvenIfDisabled(origin, direction, out var bodyHit, nearest) && bodyHit.Distance < nearest)
                {
                    nearest = bodyHit.Distance;
                    hit = bodyHit;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>The animator's bone of the figure; none without an animator.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) => animator.Exists() ? animator.GetBoneTransform(bone) : null;

    public virtual void UpdateAnimator()
    {
        if (!animator.Exists())
        {
            return;
        }
        float speed = agent.Exists() && agent.Enabled && walkSpeed != 0f ? agent.velocity.Length() / walkSpeed : 0f;
        animator.SetFloat(SPEED_PARAMETER, speed);
    }

    // ---- frame step ----

    protected override void Update()
    {
        var navigation = agent;
        if (!navigation.Exists())
        {
            return;
        }
        if (!IsKnockedDown && walkable)
        {
            if (!navigation.Enabled)
            {
                navigation.Enabled = true;
                if (mainDestination != Vector3.Zero)
                {
                    MoveToPosition(mainDestination);
                }
                return;
            }
            if (!navigation.isOnGraph)
            {
                navigation.Enabled = false;
                return;
            }
            var line = CrosswalkLine;
            if (line is not null && !navigation.isOnLink && !IsWaitingCrosswalk && !IsPassingCrosswalk)
            {
                IsWaitingCrosswalk = true;
                OnWaitingCrosswalk(line);
                Subscribe(line);
                if (line.AvailableToCross)
                {
                    OnCrosswalkStateChanged(line, true);
                }
            }
            if (navigation.isOnLink)
            {
                var link = navigation.currentLink;
                CrosswalkLine = link.Link.Exists() ? link.Link.GetComponent<CrosswalkLine>() : null;
                crosswalkDestination = link.EndPosition;
                tempPosition = Transform.Position;
                navigation.CompleteLink();
            }
            if (IsPassingCrosswalk && CrosswalkLine is not null && !CrosswalkLine.AvailableToCross)
            {
                navigation.speed = Maths.Lerp(navigation.speed, runSpeed, 2f * Time.DeltaTime);
            }
            else
            {
                navigation.speed = walkSpeed;
            }
        }

        UpdateAnimator();

        if (!IsKnockedDown && walkable && navigation.hasPath)
        {
            if (navigation.pathStatus == NavigationPathStatus.Partial && GameTimer.LongUpdateInterval)
            {
                OnRequestNewDestination();
            }
            else if (navigation.remainingDistance <= navigation.stoppingDistance + STOPPING_DISTANCE_OFFSET)
            {
                if (IsOnCrosswalk)
                {
                    if (IsPassingCrosswalk)
                    {
                        OnExitCrosswalk(CrosswalkLine!);
                        CrosswalkLine = null;
                        IsPassingCrosswalk = false;
                    }
                    else if (IsWaitingCrosswalk && Speed < WAITING_TURN_SPEED)
                    {
                        TurnToward(crosswalkDestination, Time.DeltaTime * navigation.acceleration);
                    }
                }
                else
                {
                    OnReachDestination(navigation.destination);
                }
            }
        }

        // A pedestrian that is down is not steered: it becomes an obstacle for the others.
        navigation.Enabled = walkable && !IsKnockedDown;
        if (obstacle.Exists())
        {
            obstacle.Enabled = !navigation.Enabled;
        }
    }

    protected override void FixedUpdate()
    {
        // While it stands the animation holds the bones, whatever the ragdoll bodies do.
        if (ragdollPhysical && !IsKnockedDown && animator.Exists() && animator.Enabled)
        {
            RestorePose();
        }
    }

    // ---- proximity and collisions ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other))
        {
            return;
        }
        enteredCount++;
        if (enteredCount == 1)
        {
            SetRagdollPhysicsEnabled(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other) || enteredCount == 0)
        {
            return;
        }
        enteredCount--;
        if (enteredCount == 0)
        {
            SetRagdollPhysicsEnabled(IsKnockedDown);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsDead || IsKnockedDown || !hittable)
        {
            return;
        }
        var other = collision.Collider;
        if (!other.Exists() || IsOwn(other.Transform))
        {
            return;
        }
        if (Utilities.IsMaskContainsLayer(Settings.citizenConfig.collisionMask, other.SceneObject.Layer))
        {
            KnockDown(false);
        }
    }

    /// <summary>A collision that began on the ragdoll's root bone.</summary>
    internal void OnRagdollCollision(Collision collision) => OnCollisionEnter(collision);

    // ---- crosswalk steps ----

    public virtual void OnCrosswalkStateChanged(CrosswalkLine line, bool pass)
    {
        if (!pass)
        {
            return;
        }
        Unsubscribe();
        IsWaitingCrosswalk = false;
        IsPassingCrosswalk = true;
        OnStartPassingCrosswalk(line);
    }

    /// <summary>Back at the near kerb: it keeps its destination, may use the road and mills about until the crosswalk opens.</summary>
    public virtual void OnWaitingCrosswalk(CrosswalkLine line)
    {
        Transform.Position = tempPosition;
        if (!agent.Exists())
        {
            return;
        }
        mainDestination = agent.destination;
        if (!useSharedWalkableMask)
        {
            agent.areaMask = Settings.citizenConfig.navMeshAgentConfig.walkableMask | Settings.trafficConfig.navMeshAgentConfig.walkableMask;
        }
        var kerb = Transform.Position + new Vector3(Rng.Range(-0.5f, 0.5f), 0f, Rng.Range(-0.5f, 0.5f)) * KERB_SPREAD;
        Head(kerb);
    }

    public virtual void OnStartPassingCrosswalk(CrosswalkLine line) => Head(crosswalkDestination);

    public virtual void OnExitCrosswalk(CrosswalkLine line)
    {
        if (!agent.Exists())
        {
            return;
        }
        if (!useSharedWalkableMask)
        {
            agent.areaMask = Settings.citizenConfig.navMeshAgentConfig.walkableMask;
        }
        Head(mainDestination);
    }

    public virtual void OnReachDestination(Vector3 destination) => onReachDestination?.Invoke(this, destination);

    public virtual void OnRequestNewDestination() => onRequestDestination?.Invoke(this);

    // ---- helpers ----

    private void Head(Vector3 target)
    {
        if (agent.Exists() && agent.isOnGraph)
        {
            agent.SetDestination(target);
        }
    }

    private void TurnToward(Vector3 target, float factor)
    {
        var flat = target - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-6f)
        {
            return;
        }
        var forward = Transform.Forward;
        forward.Y = 0f;
        var turned = Vector3.Lerp(forward, Vector3.Normalize(flat), Maths.Clamp01(factor));
        if (turned.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Maths.LookRotation(turned, Vector3.UnitY);
        }
    }

    private void Subscribe(CrosswalkLine line)
    {
        Unsubscribe();
        line.onStateChanged += crosswalkHandler;
        subscribedLine = line;
    }

    private void Unsubscribe()
    {
        if (subscribedLine is not null)
        {
            subscribedLine.onStateChanged -= crosswalkHandler;
            subscribedLine = null;
        }
    }

    private void ClearCrosswalkState()
    {
        Unsubscribe();
        CrosswalkLine = null;
        IsWaitingCrosswalk = false;
        IsPassingCrosswalk = false;
    }

    private void StopRagdollBodies()
    {
        foreach (var rig in ragdollRigs)
        {
            if (rig.Exists())
            {
                rig.velocity = Vector3.Zero;
                rig.angularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// While it stands its animation holds its bones, so they need not meet the other pedestrians'
    /// bones around them (a waiting crowd would push each other every step for nothing); lying
    /// down they meet everything.
    /// </summary>
    private void KeepBonesApart(bool standing)
    {
        int mask = standing ? 1 << SceneObject.Layer : 0;
        for (int i = 0; i < ragdollColliders.Length; i++)
        {
            var collider = ragdollColliders[i];
            if (collider.Exists())
            {
                collider.excludeLayers = mask;
            }
        }
    }

    /// <summary>The bones back in the pose they had when the pedestrian woke.</summary>
    private void RestorePose()
    {
        for (int i = 0; i < ragdollRigs.Length; i++)
        {
            var rig = ragdollRigs[i];
            if (!rig.Exists())
            {
                continue;
            }
            var t = rig.Transform;
            t.LocalPosition = restPositions[i];
            t.LocalRotation = restRotations[i];
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
        }
    }

    private void SetShadowVisible(bool visible)
    {
        if (shadowSprite.Exists())
        {
            shadowSprite.Enabled = visible;
        }
    }

    private void PlayDeadSound()
    {
        AudioClip? clip = null;
        if (lowFrequiencyDeadSound.Length > 0 && Rng.Value < LOW_FRIQUENCY_TRESHOLD)
        {
            clip = lowFrequiencyDeadSound.GetRandom();
        }
        else if (deadSound.Length > 0)
        {
            clip = deadSound.GetRandom();
        }
        if (clip is null)
        {
            return;
        }
        var head = GetBoneTransform(HumanBodyBones.Head);
        GlobalAudioSystem.PlayClipAtPoint(clip, head?.Position ?? Transform.Position, deadSoundVolume, GlobalAudioSystem.Config.FX);
    }

    // The proximity sphere meets only the layers it counts: the crowd around it (its own bones and
    // the other pedestrians) makes no pairs at all.
    private void ListenOnlyForMask()
    {
        if (proximity.Exists() && proximity.isTrigger)
        {
            proximity.excludeLayers = ~collisionMask;
        }
    }

    private bool Counts(Collider other) =>
        other.Exists() && !IsOwn(other.Transform) && Utilities.IsMaskContainsLayer(collisionMask, other.SceneObject.Layer);

    private bool IsOwn(Transform t)
    {
        var root = Transform;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }
}
