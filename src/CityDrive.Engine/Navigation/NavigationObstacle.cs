using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Something agents must not walk into, while enabled on an active object. A carving obstacle
/// cuts the walk-graph edges under its footprint (plus the world's carve margin), so paths go
/// around it or end before it, and agents whose paths it cuts plan again; it cuts again once it
/// has moved more than <see cref="moveThreshold"/>. An obstacle that does not carve leaves
/// paths alone but holds agents back at its edge until it moves away.
/// </summary>
public sealed class NavigationObstacle : Behaviour
{
    public NavigationObstacleShape shape = NavigationObstacleShape.Box;

    /// <summary>Centre in the object's space.</summary>
    public Vector3 center;

    /// <summary>Full size of the box, in the object's space.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Capsule radius and height.</summary>
    public float radius = 0.5f;

    public float height = 2f;

    /// <summary>Movement (metres, or a size change) after which a carving obstacle cuts again.</summary>
    public float moveThreshold = 0.1f;

    private bool carvingValue;
    private NavigationWorld? world;

    internal Footprint footprint;
    internal Footprint carvedFootprint;
    internal bool carved;
    internal int firstBlock = -1;

    // Where the world's obstacle cells hold it.
    internal bool filed;
    internal bool wide;
    internal Vector2 filedCenter;
    internal float filedReach;
    internal int firstEntry = -1;
    internal int stamp;

    // What the footprint was last worked out from.
    private int footprintPose;
    private NavigationObstacleShape footprintShape;
    private Vector3 footprintCenter;
    private Vector3 footprintSize;
    private float footprintRadius;
    private float footprintHeight;

    /// <summary>Whether it cuts the graph (true) or only holds agents back (false).</summary>
    public bool carving
    {
        get => carvingValue;
        set
        {
            if (carvingValue == value)
            {
                return;
            }
            carvingValue = value;
            if (world is not null)
            {
                RefreshFootprint();
                world.Carve(this);
            }
        }
    }

    /// <summary>True while it cuts graph edges.</summary>
    public bool IsCarving => carved;

    protected override void OnEnable()
    {
        world = NavigationWorld.Of(Runtime);
        world.AddObstacle(this);
    }

    protected override void OnDisable()
    {
        world?.RemoveObstacle(this);
        world = null;
    }

    protected override void Update()
    {
        if (world is null)
        {
            return;
        }
        RefreshFootprint();
        if (carvingValue ? !carved || footprint.Differs(carvedFootprint, moveThreshold) : carved)
        {
            world.Carve(this);
        }
    }

    internal void RefreshFootprint()
    {
        // A car waiting at a light keeps its footprint: nothing it is made from has changed.
        int version = Transform.PoseVersion;
        if (version == footprintPose && shape == footprintShape && center == footprintCenter && size == footprintSize
            && radius.Equals(footprintRadius) && height.Equals(footprintHeight))
        {
            if (!filed)
            {
                world?.FileObstacle(this);
            }
            return;
        }
        footprintPose = version;
        footprintShape = shape;
        footprintCenter = center;
        footprintSize = size;
        footprintRadius = radius;
        footprintHeight = height;
        footprint = Footprint.Of(this);
        world?.FileObstacle(this);
    }

    /// <summary>The flat shape of an obstacle in world space (x and z as a 2D point) with its height range.</summary>
    internal struct Footprint
    {
        public bool Valid;
        public bool Round;
        public Vector2 Center;
        public Vector2 AxisX;
        public Vector2 AxisZ;
        public float HalfX;
        public float HalfZ;
        public float Radius;
        public float BoundRadius;
        public float Bottom;
        public float Top;

        public static Footprint Of(NavigationObstacle obstacle)
        {
            var t = obstacle.Transform;
            var scale = Vector3.Abs(t.LossyScale);
            var c = t.TransformPoint(obstacle.center);
            var fp = new Footprint { Center = new Vector2(c.X, c.Z) };
            if (obstacle.shape == NavigationObstacleShape.Capsule)
            {
                float r = MathF.Abs(obstacle.radius) * MathF.Max(scale.X, scale.Z);
                float h = MathF.Max(MathF.Abs(obstacle.height) * scale.Y, 2f * r);
                fp.Round = true;
                fp.Radius = fp.BoundRadius = r;
                fp.Bottom = c.Y - h * 0.5f;
                fp.Top = c.Y + h * 0.5f;
                fp.Valid = r > 0f && float.IsFinite(r) && float.IsFinite(c.X) && float.IsFinite(c.Z);
                return fp;
            }
            // The flat extents of the turned box along its heading (a car on its side still covers its width and height).
            var half = Vector3.Abs(obstacle.size) * scale * 0.5f;
            var rotation = t.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var heading = new Vector2(forward.X, forward.Z);
            if (heading.LengthSquared() < 1e-6f)
            {
                heading = new Vector2(up.X, up.Z);
            }
            heading = heading.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(heading);
            var side = new Vector2(heading.Y, -heading.X);
            fp.AxisZ = heading;
            fp.AxisX = side;
            fp.HalfX = Extent(side, right, up, forward, half);
            fp.HalfZ = Extent(heading, right, up, forward, half);
            float halfY = MathF.Abs(right.Y) * half.X + MathF.Abs(up.Y) * half.Y + MathF.Abs(forward.Y) * half.Z;
            fp.Bottom = c.Y - halfY;
            fp.Top = c.Y + halfY;
            fp.BoundRadius = MathF.Sqrt(fp.HalfX * fp.HalfX + fp.HalfZ * fp.HalfZ);
            fp.Valid = fp.HalfX > 0f && fp.HalfZ > 0f && float.IsFinite(fp.BoundRadius) && float.IsFinite(c.X) && float.IsFinite(c.Z);
            return fp;
        }

        private static float Extent(Vector2 axis, Vector3 right, Vector3 up, Vector3 forward, Vector3 half) =>
            MathF.Abs(axis.X * right.X + axis.Y * right.Z) * half.X
            + MathF.Abs(axis.X * up.X + axis.Y * up.Z) * half.Y
            + MathF.Abs(axis.X * forward.X + axis.Y * forward.Z) * half.Z;

        /// <summary>Moved or changed enough since <paramref name="other"/> to cut again.</summary>
        public readonly bool Differs(in Footprint other, float threshold)
        {
            if (Valid != other.Valid || Round != other.Round)
            {
                return true;
            }
            float t = MathF.Max(threshold, 1e-4f);
            return Vector2.Distance(Center, other.Center) > t
                || MathF.Abs(HalfX - other.HalfX) > t || MathF.Abs(HalfZ - other.HalfZ) > t || MathF.Abs(Radius - other.Radius) > t
                || MathF.Abs(Bottom - other.Bottom) > t || MathF.Abs(Top - other.Top) > t
                || Vector2.Distance(AxisZ, other.AxisZ) * BoundRadius > t;
        }

        /// <summary>The part [t0, t1] of the flat segment a-b inside the footprint grown by <paramref name="margin"/>.</summary>
        public readonly bool Clip(Vector2 a, Vector2 b, float margin, out float t0, out float t1)
        {
            t0 = 0f;
            t1 = 1f;
            var d = b - a;
            if (Round)
            {
                float r = Radius + margin;
                var f = a - Center;
                float qa = Vector2.Dot(d, d);
                float qb = 2f * Vector2.Dot(f, d);
                float qc = Vector2.Dot(f, f) - r * r;
                if (qa < 1e-12f)
                {
                    return qc <= 0f;
                }
                float disc = qb * qb - 4f * qa * qc;
                if (disc < 0f)
                {
                    return false;
                }
                float root = MathF.Sqrt(disc);
                t0 = MathF.Max(0f, (-qb - root) / (2f * qa));
                t1 = MathF.Min(1f, (-qb + root) / (2f * qa));
                return t0 < t1;
            }
            var rel = a - Center;
            return Slab(Vector2.Dot(rel, AxisX), Vector2.Dot(d, AxisX), HalfX + margin, ref t0, ref t1)
                && Slab(Vector2.Dot(rel, AxisZ), Vector2.Dot(d, AxisZ), HalfZ + margin, ref t0, ref t1)
                && t0 < t1;
        }

        /// <summary>Where (0..1) the flat segment a-b enters the footprint grown by margin; above 1 for never, or when a is already inside.</summary>
        public readonly float Entry(Vector2 a, Vector2 b, float margin)
        {
            // Only well inside counts as inside: one that stopped on the rim is still held there.
            if (Clip(a, a, margin - 1e-3f, out _, out _) || !Clip(a, b, margin, out float t0, out _))
            {
                return 2f;
            }
            return t0;
        }

        private static bool Slab(float start, float direction, float half, ref float t0, ref float t1)
        {
            if (MathF.Abs(direction) < 1e-9f)
            {
                return MathF.Abs(start) <= half;
            }
            float ta = (-half - start) / direction;
            float tb = (half - start) / direction;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            return t0 <= t1;
        }
    }
}
