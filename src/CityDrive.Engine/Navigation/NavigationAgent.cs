using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Walks its object along the walk graph in frame updates: it plans a path to its destination at
/// once when asked, then follows the path's corners with its own speed, acceleration and braking
/// (no physics), so it never leaves the graph. It takes open off-mesh links on its path, waits at
/// closed ones, stops short of obstacles that do not carve and plans again when carving or a
/// link change cuts its path. Moving its transform from outside places it where it was put.
/// A path is kept after arrival (remaining distance about zero) until a new destination or
/// <see cref="ResetPath"/>.
/// </summary>
public sealed partial class NavigationAgent : Behaviour
{
    /// <summary>Agent kind number, for the game's bookkeeping (one graph serves every kind).</summary>
    public int agentType;

    /// <summary>Height of the object's origin above the walk surface.</summary>
    public float baseOffset;

    /// <summary>Top speed in metres per second.</summary>
    public float speed = 2f;

    /// <summary>Turning rate of the object in degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>Speed change per second, up and down.</summary>
    public float acceleration = 8f;

    /// <summary>It stops once the rest of its path is this short.</summary>
    public float stoppingDistance;

    /// <summary>Slow down so as to stop at the destination (or a closed link) instead of stopping dead there.</summary>
    public bool autoBraking = true;

    public float radius = 0.25f;
    public float height = 2f;

    /// <summary>Avoidance quality 0..4; kept for the game's settings (agents do not steer around each other).</summary>
    public int obstacleAvoidanceQuality = 4;

    public int avoidancePriority = 50;

    /// <summary>Cross off-mesh links by itself; when false it stops on the link until <see cref="CompleteLink"/>.</summary>
    public bool autoTraverseLinks = true;

    /// <summary>Plan again when carving or a link change cuts the path, or a partial path may now go further.</summary>
    public bool autoRepath = true;

    /// <summary>The areas it may walk, as bits.</summary>
    public int areaMask = Navigation.AllAreas;

    /// <summary>Write its simulated position to the transform (and follow moves of the transform).</summary>
    public bool updatePosition = true;

    /// <summary>Turn the transform toward its velocity.</summary>
    public bool updateHeading = true;

    private readonly NavigationPath currentPath = new();
    private NavigationWorld? world;
    private bool placed;
    private Vector3 surfacePosition;
    private int currentEdge = -1;
    private bool pathHeld;
    private int next;
    private bool hasDestination;
    private Vector3 requestedDestination;
    private bool replan;
    private float currentSpeed;
    private Vector3 velocityValue;
    private Vector3 desiredVelocityValue;
    private bool stopped;
    private bool onLink;
    private bool waitingAtLink;
    private NavigationLinkData linkData;
    private Vector3 lastWritten;
    private int seenGraphVersion;
    private int seenRouteVersion;
    private int plannedFrame;

    /// <summary>
    /// Frames between re-plans of a partial path on route changes: it searches all it can reach,
    /// and slow carving traffic changes routes every few frames.
    /// </summary>
    private const int PartialReplanFrames = 15;

    // State

    /// <summary>Enabled and standing on the walk graph.</summary>
    public bool isOnGraph => world is not null && placed && IsActiveAndEnabled;

    public bool hasPath => pathHeld;

    /// <summary>A plan asked for while crossing a link waits until the link is crossed.</summary>
    public bool pathPending => replan && hasDestination && onLink;

    public NavigationPathStatus pathStatus => pathHeld ? currentPath.Status : NavigationPathStatus.Invalid;

    /// <summary>The live path (re-planned in place).</summary>
    public NavigationPath path => currentPath;

    /// <summary>The destination on the graph; the agent's own position when it has none.</summary>
    public Vector3 destination
    {
        get => hasDestination ? (pathHeld ? currentPath.Target : requestedDestination) : nextPosition;
        set => SetDestination(value);
    }

    /// <summary>Length of the rest of the path; 0 without a path.</summary>
    public float remainingDistance =>
        !pathHeld || next >= currentPath.count ? 0f : Vector3.Distance(surfacePosition, currentPath.corners[next]) + currentPath.remaining[next];

    /// <summary>The corner it is heading for.</summary>
    public Vector3 nextCorner => pathHeld && next < currentPath.count ? currentPath.corners[next] : surfacePosition;

    /// <summary>Its movement in the last frame; setting it sets the speed it goes on with.</summary>
    public Vector3 velocity
    {
        get => velocityValue;
        set
        {
            velocityValue = value;
            currentSpeed = value.Length();
        }
    }

    /// <summary>The velocity it wants: toward the next corner at the speed its braking allows.</summary>
    public Vector3 desiredVelocity => desiredVelocityValue;

    /// <summary>Hold still (slowing down at its acceleration) while keeping the path.</summary>
    public bool isStopped
    {
        get => stopped;
        set => stopped = value;
    }

    public bool isOnLink => onLink;

    /// <summary>Waiting at the start of a closed link on its path.</summary>
    public bool isWaitingAtLink => waitingAtLink;

    public NavigationLinkData currentLink => onLink ? linkData : default;

    /// <summary>Its simulated position (on the graph, raised by the base offset). Setting it places it there.</summary>
    public Vector3 nextPosition
    {
        get => surfacePosition + Vector3.UnitY * baseOffset;
        set
        {
            if (world is null)
            {
                return;
            }
            if (Place(value - Vector3.UnitY * baseOffset))
            {
                LeaveLink();
                replan |= pathHeld;
                WriteTransform();
            }
        }
    }

    // Orders

    /// <summary>Plans a path to <paramref name="target"/> (at once) and starts walking it; false when it cannot.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isOnGraph)
        {
            Log.Warning("Navigation agent " + Name + " cannot take a destination: it is not enabled on the walk graph.");
            return false;
        }
        FollowTransform();
        requestedDestination = target;
        hasDestination = true;
        if (onLink)
        {
            // Finish the crossing first; the plan follows from the far end.
            replan = true;
            return true;
        }
        return Plan();
    }

    public void ResetPath()
    {
        pathHeld = false;
        currentPath.Clear();
        next = 0;
        hasDestination = false;
        replan = false;
        LeaveLink();
        currentSpeed = 0f;
        velocityValue = Vector3.Zero;
        desiredVelocityValue = Vector3.Zero;
    }

    /// <summary>Moves it to the graph point nearest <paramref name="position"/> and drops its path; false when too far from the graph.</summary>
    public bool Warp(Vector3 position)
    {
        if (world is null || !IsActiveAndEnabled)
        {
            return false;
        }
        if (!Place(position - Vector3.UnitY * baseOffset))
        {
            return false;
        }
        ResetPath();
        WriteTransform();
        return true;
    }

    /// <summary>Puts it at once at the far end of the link it is on and goes on along its path.</summary>
    public void CompleteLink()
    {
        if (!onLink || next >= currentPath.count)
        {
            return;
        }
        surfacePosition = currentPath.corners[next];
        currentEdge = currentPath.cornerEdge[next];
        next++;
        LeaveLink();
        WriteTransform();
    }

    /// <summary>A path from here toward <paramref name="target"/> with this agent's areas, without following it.</summary>
    public bool FindPath(Vector3 target, NavigationPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!isOnGraph)
        {
            result.Clear();
            return false;
        }
        FollowTransform();
        return world!.FindPath(world.Locate(currentEdge, surfacePosition), target, areaMask, result) != NavigationPathStatus.Invalid;
    }

    // Lifecycle

    protected override void OnEnable()
    {
        world = NavigationWorld.Of(Runtime);
        world.agents.Add(this);
        seenGraphVersion = world.GraphVersion;
        seenRouteVersion = world.RouteVersion;
        lastWritten = Transform.Position;
        if (Place(lastWritten - Vector3.UnitY * baseOffset))
        {
            WriteTransform();
        }
    }

    protected override void OnDisable()
    {
        ResetPath();
        world?.agents.Remove(this);
        world = null;
        placed = false;
    }

    protected override void Update()
    {
        if (world is null)
        {
            return;
        }
        FollowTransform();
        if (seenGraphVersion != world.GraphVersion)
        {
            // Edge numbers changed: find the ground again and plan anew.
            seenGraphVersion = world.GraphVersion;
            var at = placed ? surfacePosition : Transform.Position - Vector3.UnitY * baseOffset;
            if (Place(at))
            {
                LeaveLink();
                replan |= hasDestination;
            }
        }
        if (!placed)
        {
            velocityValue = desiredVelocityValue = Vector3.Zero;
            return;
        }
        if (seenRouteVersion != world.RouteVersion && !onLink
            && !(pathHeld && currentPath.Status == NavigationPathStatus.Partial && Time.FrameCount - plannedFrame < PartialReplanFrames))
        {
            seenRouteVersion = world.RouteVersion;
            if (pathHeld && autoRepath && PathCut())
            {
                replan = true;
            }
        }
        if (replan && !onLink)
        {
            replan = false;
            if (hasDestination)
            {
                Plan();
            }
        }
        if (carried)
        {
            return;
        }
        Move(Time.DeltaTime);
        WriteTransform();
    }

    // Planning

    private bool Plan()
    {
        replan = false;
        waitingAtLink = false;
        seenRouteVersion = world!.RouteVersion;
        plannedFrame = Time.FrameCount;
        var status = world.FindPath(world.Locate(currentEdge, surfacePosition), requestedDestination, areaMask, currentPath);
        if (status == NavigationPathStatus.Invalid)
        {
            pathHeld = false;
            next = 0;
            return false;
        }
        pathHeld = true;
        next = 1;
        return true;
    }

    /// <summary>Whether carving or a link change blocks the rest of the path, or a partial path might now go further.</summary>
    private bool PathCut()
    {
        if (currentPath.Status == NavigationPathStatus.Partial)
        {
            return true;
        }
        for (int i = Math.Max(0, next - 1); i < currentPath.count - 1; i++)
        {
            int link = currentPath.segLink[i];
            if (link >= 0)
            {
                if (!world!.LinkAlive(link, currentPath.segLinkGeneration[i]))
                {
                    return true;
                }
                continue;
            }
            int e = currentPath.segEdge[i];
            if (e < 0)
            {
                continue;
            }
            if (i == next - 1)
            {
                // From where it stands; a carved stretch it stands in does not hold it.
                float here = world!.ParamOn(e, surfacePosition);
                if (!world.IsFree(e, here, currentPath.segT1[i], here))
                {
                    return true;
                }
            }
            else if (!world!.IsFree(e, currentPath.segT0[i], currentPath.segT1[i], float.NaN))
            {
                return true;
            }
        }
        return false;
    }

    // Moving

    private void Move(float dt)
    {
        var start = surfacePosition;
        desiredVelocityValue = Vector3.Zero;
        if (!pathHeld || next >= currentPath.count)
        {
            currentSpeed = 0f;
            velocityValue = Vector3.Zero;
            return;
        }
        if (!onLink && currentPath.segLink[next - 1] >= 0)
        {
            // Standing at a link's start.
            int slot = currentPath.segLink[next - 1];
            if (!world!.LinkAlive(slot, currentPath.segLinkGeneration[next - 1]))
            {
                replan |= hasDestination;
                Hold();
                return;
            }
            if (!world.LinkOpen(slot))
            {
                waitingAtLink = true;
                Hold();
                return;
            }
            waitingAtLink = false;
            onLink = true;
            linkData = new NavigationLinkData(world.LinkAt(slot)!, currentPath.corners[next - 1], currentPath.corners[next]);
        }
        if (onLink && !autoTraverseLinks)
        {
            Hold();
            return;
        }

        float cruise = stopped ? 0f : Sane(speed);
        float hold = HoldDistance();
        float cap = autoBraking ? MathF.Sqrt(2f * Sane(acceleration) * MathF.Max(0f, hold)) : float.PositiveInfinity;
        if (!autoBraking && hold <= 1e-4f)
        {
            cruise = 0f;
        }
        float rate = Sane(acceleration) * dt;
        currentSpeed = currentSpeed < cruise ? MathF.Min(cruise, currentSpeed + rate) : MathF.Max(cruise, currentSpeed - rate);
        currentSpeed = MathF.Min(currentSpeed, cap);
        var toCorner = currentPath.corners[next] - surfacePosition;
        float toCornerLength = toCorner.Length();
        if (toCornerLength > 1e-6f)
        {
            desiredVelocityValue = toCorner / toCornerLength * MathF.Min(cruise, cap);
        }

        float budget = currentSpeed * dt;
        if (autoBraking)
        {
            // Never past the stopping point, so it comes to rest exactly there.
            budget = MathF.Min(budget, MathF.Max(0f, hold));
        }
        if (!onLink && budget > 0f)
        {
            float allowed = world!.LimitByObstacles(this, surfacePosition, currentPath.corners[next], budget);
            if (allowed < budget)
            {
                budget = allowed;
                currentSpeed = dt > 0f ? budget / dt : 0f;
            }
        }
        while (next < currentPath.count)
        {
            if (!onLink && currentPath.segLink[next - 1] >= 0)
            {
                // Reached a link's start: it is checked next frame.
                break;
            }
            var corner = currentPath.corners[next];
            float d = Vector3.Distance(surfacePosition, corner);
            if (d <= budget + 1e-5f)
            {
                surfacePosition = corner;
                currentEdge = currentPath.cornerEdge[next];
                budget = MathF.Max(0f, budget - d);
                next++;
                if (onLink)
                {
                    LeaveLink();
                }
                continue;
            }
            if (budget <= 0f)
            {
                break;
            }
            surfacePosition += (corner - surfacePosition) * (budget / d);
            if (!onLink)
            {
                currentEdge = currentPath.segEdge[next - 1];
            }
            break;
        }
        if (next >= currentPath.count)
        {
            currentSpeed = 0f;
        }
        velocityValue = dt > 0f ? (surfacePosition - start) / dt : Vector3.Zero;
        Turn(dt);
    }

    /// <summary>How far it may still go: to the point where the rest of the path equals the stopping distance, or to a closed link.</summary>
    private float HoldDistance()
    {
        float remaining = remainingDistance;
        float hold = remaining - Sane(stoppingDistance);
        int first = Math.Max(0, onLink ? next : next - 1);
        // The first link on the rest of the path is the one that may hold it.
        int i = first < currentPath.count - 1 ? currentPath.linkAhead[first] : -1;
        if (i >= 0 && (!world!.LinkOpen(currentPath.segLink[i]) || (!autoTraverseLinks && i >= next - 1)))
        {
            // Distance to that link's start.
            hold = MathF.Min(hold, remaining - currentPath.remaining[i]);
        }
        return hold;
    }

    /// <summary>A setting as a usable amount: negative and non-numbers count as zero.</summary>
    internal static float Sane(float value) => value > 0f && float.IsFinite(value) ? value : 0f;

    private void Hold()
    {
        currentSpeed = 0f;
        velocityValue = Vector3.Zero;
        desiredVelocityValue = Vector3.Zero;
    }

    private void Turn(float dt)
    {
        if (!updateHeading || dt <= 0f)
        {
            return;
        }
        float vx = velocityValue.X;
        float vz = velocityValue.Z;
        if (vx * vx + vz * vz < 1e-6f)
        {
            return;
        }
        var forward = Transform.Forward;
        float current = MathF.Atan2(forward.X, forward.Z) * Maths.Rad2Deg;
        float target = MathF.Atan2(vx, vz) * Maths.Rad2Deg;
        float delta = target - current;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        float step = Sane(angularSpeed) * dt;
        float yaw = current + Maths.Clamp(delta, -step, step);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Maths.Deg2Rad);
    }

    private void LeaveLink()
    {
        onLink = false;
        linkData = default;
        waitingAtLink = false;
    }

    // Placement and the transform

    /// <summary>Stands it on the graph point nearest <paramref name="surface"/>; false (and off the graph) when there is none near.</summary>
    private bool Place(Vector3 surface)
    {
        if (world!.FindNearest(surface, world.placementDistance, Navigation.AllAreas, out var location))
        {
            surfacePosition = location.Position;
            currentEdge = location.Edge;
            placed = true;
            return true;
        }
        placed = false;
        currentEdge = -1;
        return false;
    }

    /// <summary>When something else moved the transform, the agent takes the new place (and plans again).</summary>
    private void FollowTransform()
    {
        if (!updatePosition)
        {
            return;
        }
        var position = Transform.Position;
        if (Vector3.DistanceSquared(position, lastWritten) <= 1e-8f)
        {
            return;
        }
        lastWritten = position;
        if (Place(position - Vector3.UnitY * baseOffset))
        {
            LeaveLink();
            replan |= hasDestination;
        }
        else
        {
            // Off the graph: the destination is kept for when it is back on.
            LeaveLink();
            pathHeld = false;
            next = 0;
            replan = hasDestination;
        }
    }

    private void WriteTransform()
    {
        if (!updatePosition || !placed)
        {
            return;
        }
        var t = Transform;
        t.Position = surfacePosition + Vector3.UnitY * baseOffset;
        lastWritten = t.Position;
    }
}
