using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Angles at the API are degrees; y is up, z forward, x right.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => ParentInternal;

    internal Transform? ParentInternal { get; private set; }

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentInternal is not null)
            {
                t = t.ParentInternal;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => Maths.ToEuler(localRotation);
        set => LocalRotation = Maths.Euler(value);
    }

    public Vector3 Position
    {
        get => ParentInternal is null ? localPosition : ParentInternal.TransformPoint(localPosition);
        set => localPosition = ParentInternal is null ? value : ParentInternal.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => ParentInternal is null ? localRotation : Quaternion.Normalize(ParentInternal.Rotation * localRotation);
        set => LocalRotation = ParentInternal is null ? value : Quaternion.Inverse(ParentInternal.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Maths.ToEuler(Rotation);
        set => Rotation = Maths.Euler(value);
    }

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 LossyScale => ParentInternal is null ? localScale : ParentInternal.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var world = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return ParentInternal is null ? world : ParentInternal.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = ParentInternal is null ? world : ParentInternal.InverseTransformPoint(world);
        return Maths.SafeDivide(Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)), localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Maths.LookRotation(direction, up);
        }
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == ParentInternal)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.ParentInternal)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot be parented under its own child.");
            }
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        ParentInternal?.children.Remove(this);
        ParentInternal = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            localScale = parent is null ? scale : Maths.SafeDivide(scale, parent.LossyScale);
        }
        SceneObject.OnParentChanged();
    }

    public void SetAsLastSibling()
    {
        if (ParentInternal is null)
        {
            return;
        }
        ParentInternal.children.Remove(this);
        ParentInternal.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (ParentInternal is null)
        {
            return;
        }
        ParentInternal.children.Remove(this);
        ParentInternal.children.Insert(0, this);
    }

    public int GetSiblingIndex() => ParentInternal?.children.IndexOf(this) ?? 0;

    /// <summary>A descendant by slash-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The slash path of names from the root.</summary>
    public string GetPath() => ParentInternal is null ? Name : ParentInternal.GetPath() + "/" + Name;

    internal void DetachFromParentOnDestroy()
    {
        ParentInternal?.children.Remove(this);
        ParentInternal = null;
    }
}
