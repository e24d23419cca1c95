using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// Keeps a physics-driven object (a boat, a barge) travelling round a closed path: its body is pushed
/// along a smoothed heading toward the current point, the next point is taken when close enough, and
/// the model turns (and banks into turns) only while it is on screen.
/// </summary>
public class WaypointsMoveObject : Behaviour
{
    public Waypoints? waypoints;

    /// <summary>The force factor, and the distance at which a point counts as reached.</summary>
    public float speed = 10f;

    /// <summary>Rate of the heading and bank smoothing.</summary>
    public float angularSpeed = 10f;

    public bool rotateZ;

    public Rigidbody? rig;
    public Engine.Transform? self;
    public int waypoint;
    public Vector3 target;
    public float distance;
    public float directionAngle;
    public Renderer? r;
    public RenderVisibility? rv;
    public Vector3 targetForward;
    public Vector3 currentForward;

    private RenderVisibility.VisibilityDelegate? visibilityHandler;
    private string? loggedProblem;

    /// <summary>Why the path cannot be followed; null when it can.</summary>
    public string? SetupProblem { get; private set; }

    private List<Engine.Transform> Path => waypoints!.points;

    protected override void Awake()
    {
        self = Transform;
        rig = GetComponent<Rigidbody>();
        r = GetComponentInChildren<Renderer>(includeInactive: true);
        if (r.Exists())
        {
            rv = RenderVisibility.Of(r);
        }
        visibilityHandler = OnVisibilityChanged;
    }

    protected override void OnEnable()
    {
        // One point would leave the mover looking at itself: a heading of NaN that poisons the body.
        SetupProblem = waypoints is null ? "it has no path"
            : waypoints.points.Count < 2 ? "its path has " + waypoints.points.Count + " point(s), at least two are needed"
            : rig is null ? "it has no rigid body"
            : null;
        if (SetupProblem is not null)
        {
            if (SetupProblem != loggedProblem)
            {
                loggedProblem = SetupProblem;
                Log.Error("The moving object " + SceneObject.Name + " cannot move: " + SetupProblem + ".");
            }
            Enabled = false;
            return;
        }
        var path = Path;
        waypoint = Rng.Range(0, path.Count);
        target = path[waypoint].Position;
        self!.Position = target;
        self.LookAt(path[(waypoint + 1) % path.Count].Position);
        targetForward = path[(waypoint + 1) % path.Count].Position - target;
        currentForward = self.Forward;
        if (rv.Exists())
        {
            rv.onVisibilityChanged += visibilityHandler;
        }
    }

    protected override void OnDisable()
    {
        if (rv.Exists())
        {
            rv.onVisibilityChanged -= visibilityHandler;
        }
    }

    protected override void FixedUpdate()
    {
        if (SetupProblem is not null)
        {
            return;
        }
        targetForward = target - self!.Position;
        distance = targetForward.Length();
        if (distance < speed)
        {
            var path = Path;
            waypoint = (waypoint + 1) % path.Count;
            target = path[waypoint].Position;
        }
    }

    protected override void Update()
    {
        if (SetupProblem is not null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        currentForward = Maths.Lerp(currentForward, Normalized(targetForward), dt * angularSpeed);
        if (rv.Exists() && rv.IsVisible && currentForward.LengthSquared() > 1e-8f)
        {
            var up = Vector3.UnitY;
            self!.Rotation = Maths.LookRotation(currentForward, up);
            if (rotateZ)
            {
                directionAngle = Maths.Lerp(directionAngle, Maths.Angle(targetForward, self.Right) - 90f, dt * angularSpeed);
                var euler = self.EulerAngles;
                self.Rotation = Maths.Euler(euler.X, euler.Y, directionAngle);
            }
        }
        rig!.AddForce(currentForward * (dt * speed * 10000f), ForceMode.Force);
    }

    private void OnVisibilityChanged(bool visible)
    {
        if (visible)
        {
            currentForward = Normalized(targetForward);
        }
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
