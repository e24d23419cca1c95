using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Angles at the API are degrees; y is up, z forward, x right.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most objects are leaves. Reads of a leaf see the shared empty list.
    private List<Transform>? children;
    private static readonly List<Transform> NoChildren = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World values are kept once computed (with the same arithmetic as ever, so they are bit for bit
    // what a fresh computation gives) until this transform or an ancestor changes. A transform
    // without `observed` holds nothing and neither do its descendants, so a change stops there.
    private const byte CachedPosition = 1;
    private const byte CachedRotation = 2;
    private const byte CachedScale = 4;
    private const byte CachedMatrix = 8;
    private byte cached;
    private bool observed;
    // The children that hold something, so a change passes over the many that hold nothing
    // (buttons, seats, anchors) without reaching into each of them.
    private List<Transform>? observedChildren;
    private bool listedInParent;
    private int poseVersion = 1;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>The renderers of this object in a visibility pass, told when the pose they were placed by changes.</summary>
    internal Renderer? renderers;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => ParentInternal;

    internal Transform? ParentInternal { get; private set; }

    public int ChildCount => children?.Count ?? 0;

    public IReadOnlyList<Transform> Children => children ?? NoChildren;

    public Transform GetChild(int index) => (children ?? NoChildren)[index];

    /// <summary>The children's own list, none for a leaf (walks copy it before callbacks can change it).</summary>
    internal List<Transform>? ChildList => children;

    /// <summary>Room for the children content is about to give this transform, so their list is made once at its size.</summary>
    internal void ReserveChildren(int count) => children ??= count > 0 ? new List<Transform>(count) : null;

    /// <summary>True when this transform is the other or lies anywhere below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.ParentInternal)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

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
        set
        {
            // The same pose again moves nothing: what was kept from it, and what sleeps on it, stays.
            if (Maths.SameBits(localPosition, value))
            {
                return;
            }
            localPosition = value;
            PoseChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (Maths.SameBits(localRotation, rotation))
            {
                return;
            }
            localRotation = rotation;
            PoseChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (Maths.SameBits(localScale, value))
            {
                return;
            }
            localScale = value;
            PoseChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Maths.ToEuler(localRotation);
        set => LocalRotation = Maths.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if ((cached & CachedPosition) == 0)
            {
                worldPosition = ParentInternal is null ? localPosition : ParentInternal.TransformPoint(localPosition);
                Keep(CachedPosition);
            }
            return worldPosition;
        }
        set => LocalPosition = ParentInternal is null ? value : ParentInternal.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if ((cached & CachedRotation) == 0)
            {
                worldRotation = ParentInternal is null ? localRotation : Quaternion.Normalize(ParentInternal.Rotation * localRotation);
                Keep(CachedRotation);
            }
            return worldRotation;
        }
        set => LocalRotation = ParentInternal is null ? value : Quaternion.Inverse(ParentInternal.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Maths.ToEuler(Rotation);
        set => Rotation = Maths.Euler(value);
    }

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if ((cached & CachedScale) == 0)
            {
                worldScale = ParentInternal is null ? localScale : ParentInternal.LossyScale * localScale;
                Keep(CachedScale);
            }
            return worldScale;
        }
    }

    /// <summary>
    /// Local to world as one matrix (row vectors: scale, then rotation, then translation, then the
    /// parent's). Equal to <see cref="TransformPoint"/> up to rounding, for derived values such as bounds.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if ((cached & CachedMatrix) == 0)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
                local.Translation = localPosition;
                localToWorld = ParentInternal is null ? local : local * ParentInternal.LocalToWorldMatrix;
                Keep(CachedMatrix);
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// The world pose, bit for bit what <see cref="Position"/>, <see cref="Rotation"/> and
    /// <see cref="LossyScale"/> give, read without keeping it here: a transform read like this
    /// each step (a wheel under its moving car) is not one every move of an ancestor has to reach.
    /// </summary>
    internal void ReadWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var parent = ParentInternal;
        if (parent is null || (cached & (CachedPosition | CachedRotation | CachedScale)) == (CachedPosition | CachedRotation | CachedScale))
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
            return;
        }
        rotation = Quaternion.Normalize(parent.Rotation * localRotation);
        scale = parent.LossyScale * localScale;
        position = parent.TransformPoint(localPosition);
    }

    /// <summary>
    /// A number that changes whenever the world pose may have changed (this transform's or an
    /// ancestor's local pose, or the parent): values derived from the pose stay valid while it holds.
    /// </summary>
    public int PoseVersion
    {
        get
        {
            Keep(0);
            return poseVersion;
        }
    }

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
        Unlist();
        ParentInternal?.children?.Remove(this);
        ParentInternal = parent;
        if (parent is not null)
        {
            (parent.children ??= new List<Transform>()).Add(this);
        }
        SceneObject.Runtime.hierarchyVersion++;
        PoseChanged();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            LocalScale = parent is null ? scale : Maths.SafeDivide(scale, parent.LossyScale);
        }
        SceneObject.OnParentChanged();
    }

    /// <summary>Parents a transform that has never had a parent nor a pose kept: nothing is moved, nothing told.</summary>
    internal void AttachUnder(Transform parent)
    {
        ParentInternal = parent;
        (parent.children ??= new List<Transform>()).Add(this);
        SceneObject.Runtime.hierarchyVersion++;
    }

    public void SetAsLastSibling()
    {
        if (ParentInternal is null)
        {
            return;
        }
        ParentInternal.children!.Remove(this);
        ParentInternal.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (ParentInternal is null)
        {
            return;
        }
        ParentInternal.children!.Remove(this);
        ParentInternal.children.Insert(0, this);
    }

    public int GetSiblingIndex() => ParentInternal?.children?.IndexOf(this) ?? 0;

    /// <summary>A descendant by slash-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children ?? NoChildren)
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
        Unlist();
        ParentInternal?.children?.Remove(this);
        ParentInternal = null;
        SceneObject.Runtime.hierarchyVersion++;
        PoseChanged();
    }

    /// <summary>Marks a world value as kept: this transform and its ancestors now hear changes.</summary>
    private void Keep(byte value)
    {
        cached |= value;
        for (var t = this; t is not null && !t.observed; t = t.ParentInternal)
        {
            t.observed = true;
            var parent = t.ParentInternal;
            if (parent is not null && !t.listedInParent)
            {
                t.listedInParent = true;
                (parent.observedChildren ??= new List<Transform>(4)).Add(t);
            }
        }
    }

    /// <summary>Leaves the parent's list of observed children (before the parent changes).</summary>
    private void Unlist()
    {
        if (listedInParent)
        {
            listedInParent = false;
            ParentInternal?.observedChildren?.Remove(this);
        }
    }

    /// <summary>This transform's world pose changed: it and its descendants drop what they kept.</summary>
    private void PoseChanged()
    {
        if (!observed)
        {
            return;
        }
        observed = false;
        cached = 0;
        poseVersion++;
        for (var r = renderers; r is not null; r = r.nextOnTransform)
        {
            r.visibility?.Moved(r);
        }
        var list = observedChildren;
        if (list is null)
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var child = list[i];
            child.listedInParent = false;
            child.PoseChanged();
        }
        list.Clear();
    }
}
