using System.Reflection;

namespace CityDrive.Engine;

/// <summary>
/// An object of a scene: name, tag, layer, active flag, a transform in the hierarchy and its
/// components. Activating an object runs its components' wake (first time) and enable inside the
/// activate call; deactivating runs disable inside the call.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components;
    private int layer;
    private bool dormant;

    /// <summary>A new active object at the root of the active scene of the current runtime.</summary>
    public SceneObject(string name = "Object")
        : this(name, Runtime.Current, scene: null, dormant: false)
    {
    }

    internal SceneObject(string name, Runtime runtime, Scene? scene, bool dormant, int componentCapacity = 0)
    {
        components = new List<Component>(componentCapacity);
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
        this.dormant = dormant;
        ActiveInHierarchy = !dormant;
        Scene = scene ?? runtime.Scenes.ActiveScene;
        Scene.AddRoot(this);
    }

    /// <summary>A dormant object made straight under a parent of content being built, never a root of its scene on the way.</summary>
    internal SceneObject(string name, Runtime runtime, Transform parent, int componentCapacity)
    {
        components = new List<Component>(componentCapacity);
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
        dormant = true;
        ActiveInHierarchy = false;
        Scene = parent.SceneObject.Scene;
        Transform.AttachUnder(parent);
    }

    internal Runtime Runtime { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31.");
            }
            if (layer == value)
            {
                return;
            }
            layer = value;
            // Colliders keep their object's layer beside their other hot fields: a query or a
            // wheel ray reads it for every collider it meets.
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider collider)
                {
                    collider.objectLayer = value;
                }
            }
            // The layer picks the cull distance renderers are seen within.
            for (var r = Transform.renderers; r is not null; r = r.nextOnTransform)
            {
                r.visibility?.Moved(r);
            }
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active by itself and through every parent.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || ActiveSelf == value)
        {
            return;
        }
        ActiveSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!IsAddable(type))
        {
            throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        }
        return AddComponentOfType(type);
    }

    /// <summary>Whether a type can be added as a component: a concrete component type.</summary>
    internal static bool IsAddable(Type? type) => type is not null && !type.IsAbstract && typeof(Component).IsAssignableFrom(type);

    /// <summary>Adds a component of a type already known to be a concrete component type.</summary>
    internal Component AddComponentOfType(Type type)
    {
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to destroyed object " + Name + ".");
        }
        component.SceneObject = this;
        components.Add(component);
        Runtime.componentVersion++;
        Runtime.Components.Add(component);
        component.OnAttached();
        if (ActiveInHierarchy)
        {
            Activate(component);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        CollectOwn(result);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Components of the type on this object and its descendants, in hierarchy pre-order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        CollectOwn(result);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (includeInactive || o.ActiveInHierarchy)
            {
                var found = o.GetComponent<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private void CollectOwn<T>(List<T> result) where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                result.Add(match);
            }
        }
    }

    /// <summary>
    /// Calls the named method (no parameter, or one matching the argument) on every behaviour of
    /// this object. Inactive objects receive nothing.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = ActiveInHierarchy && Deliver(methodName, argument);
        if (!received && requireReceiver)
        {
            Log.Error("SendMessage " + methodName + " has no receiver on " + Name + ".");
        }
    }

    /// <summary>Like <see cref="SendMessage"/>, to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = BroadcastInner(methodName, argument);
        if (!received && requireReceiver)
        {
            Log.Error("BroadcastMessage " + methodName + " has no receiver on " + Name + ".");
        }
    }

    private bool BroadcastInner(string methodName, object? argument)
    {
        if (!ActiveInHierarchy)
        {
            return false;
        }
        bool received = Deliver(methodName, argument);
        foreach (var child in Transform.Children.ToArray())
        {
            received |= child.SceneObject.BroadcastInner(methodName, argument);
        }
        return received;
    }

    private bool Deliver(string methodName, object? argument)
    {
        bool received = false;
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }
            var method = MessageCache.Find(b.GetType(), methodName, argument);
            if (method is null)
            {
                continue;
            }
            received = true;
            Runtime.Guard(b, () => method.Invoke(b, method.GetParameters().Length == 0 ? null : new[] { argument }));
        }
        return received;
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            if (!Scene.Contains(this))
            {
                Scene.AddRoot(this);
            }
        }
        else
        {
            Scene.RemoveRoot(this);
            SetSceneRecursive(parent.SceneObject.Scene);
        }
        RefreshActivation();
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Brings callbacks in line with the active flags of this object and its parents.</summary>
    internal void RefreshActivation()
    {
        var parent = Transform.Parent?.SceneObject;
        // While a switch-off passes down from higher up, the parents below it still read active; an
        // object switched on from a disable callback there must stay off with its hierarchy.
        bool parentActive = parent is null || (parent.ActiveInHierarchy && parent.ActiveUpTheChain());
        UpdateActivation(parentActive);
    }

    private bool ActiveUpTheChain()
    {
        for (var o = this; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                return false;
            }
        }
        return true;
    }

    private void UpdateActivation(bool parentActive)
    {
        if (IsDestroyed)
        {
            return;
        }
        bool active = parentActive && ActiveSelf && !dormant;
        if (active != ActiveInHierarchy)
        {
            ActiveInHierarchy = active;
            // Callbacks may add or remove components: walk a copy, kept on the runtime's stack so toggling allocates nothing.
            var copies = Runtime.componentCopies;
            int copy = CopyComponents(out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var c = copies[copy + i];
                    if (c.IsDestroyed || ActiveInHierarchy != active)
                    {
                        continue;
                    }
                    if (active)
                    {
                        Activate(c);
                    }
                    else
                    {
                        Deactivate(c);
                    }
                }
            }
            finally
            {
                copies.Pop(copy);
            }
        }
        // Content still being built lies dormant all the way down, and inactive whatever its flags
        // say: nothing below hears anything until it is awakened, which sets every object's activity.
        if (dormant || Transform.ChildCount == 0)
        {
            return;
        }
        var childCopies = Runtime.childCopies;
        int children = CopyChildren(out int childCount);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                childCopies[children + i].SceneObject.UpdateActivation(ActiveInHierarchy);
            }
        }
        finally
        {
            childCopies.Pop(children);
        }
    }

    internal static void Awaken(SceneObject root) => Awaken(new[] { root });

    /// <summary>
    /// Ends the dormant state of objects built from content. First every object takes its
    /// activity, so wake code can find objects that have not woken yet; then each object's
    /// components wake and enable, object by object in hierarchy order.
    /// </summary>
    internal static void Awaken(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            var parent = root.Transform.Parent?.SceneObject;
            root.ClearDormant(parent is null || parent.ActiveInHierarchy);
        }
        foreach (var root in roots)
        {
            root.DeliverActivation();
        }
    }

    private void ClearDormant(bool parentActive)
    {
        dormant = false;
        ActiveInHierarchy = parentActive && ActiveSelf && !IsDestroyed;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.SceneObject.ClearDormant(ActiveInHierarchy);
        }
    }

    private void DeliverActivation()
    {
        if (IsDestroyed || !ActiveInHierarchy)
        {
            return;
        }
        // Wake code may add or remove components and children: walk copies, kept on the runtime's stack so a load makes none.
        var copies = Runtime.componentCopies;
        int own = CopyComponents(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (!ActiveInHierarchy)
                {
                    return;
                }
                if (!copies[own + i].IsDestroyed)
                {
                    Activate(copies[own + i]);
                }
            }
        }
        finally
        {
            copies.Pop(own);
        }
        var childCopies = Runtime.childCopies;
        int children = CopyChildren(out int childCount);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                childCopies[children + i].SceneObject.DeliverActivation();
            }
        }
        finally
        {
            childCopies.Pop(children);
        }
    }

    private int CopyComponents(out int count)
    {
        count = components.Count;
        return Runtime.componentCopies.Push(components);
    }

    private int CopyChildren(out int count)
    {
        count = Transform.ChildCount;
        return Runtime.childCopies.Push(Transform.ChildList);
    }

    // A component hears of its object's activation once per change, however the activation is reached.
    private static void Activate(Component c)
    {
        if (!c.activationDelivered)
        {
            c.activationDelivered = true;
            c.OnObjectActivated();
        }
    }

    private static void Deactivate(Component c)
    {
        if (c.activationDelivered)
        {
            c.activationDelivered = false;
            c.OnObjectDeactivated();
        }
        else if (c is Behaviour b)
        {
            // Not woken yet, but a routine may have been started on it meanwhile.
            b.SceneObject.Runtime.Routines.StopAll(b);
        }
    }

    /// <summary>Switches the object off before its scene is unloaded, so it hears its disable first.</summary>
    internal void DeactivateForUnload()
    {
        if (!IsDestroyed && ActiveInHierarchy)
        {
            ActiveSelf = false;
            RefreshActivation();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (ActiveInHierarchy)
        {
            ActiveSelf = false;
            RefreshActivation();
        }
        var childCopies = Runtime.childCopies;
        int children = CopyChildren(out int childCount);
        try
        {
            for (int i = 0; i < childCount; i++)
            {
                childCopies[children + i].SceneObject.DestroyNow();
            }
        }
        finally
        {
            childCopies.Pop(children);
        }
        var copies = Runtime.componentCopies;
        int own = CopyComponents(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                DestroyComponentNow(copies[own + i]);
            }
        }
        finally
        {
            copies.Pop(own);
        }
        IsDestroyed = true;
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        Transform.DetachFromParentOnDestroy();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (ActiveInHierarchy)
        {
            Deactivate(c);
        }
        c.OnComponentDestroyed();
        c.IsDestroyed = true;
        components.Remove(c);
        Runtime.componentVersion++;
        Runtime.Components.Remove(c);
    }

    private static class MessageCache
    {
        private static readonly Dictionary<(Type, string, Type?), MethodInfo?> cache = new();

        public static MethodInfo? Find(Type type, string name, object? argument)
        {
            var key = (type, name, argument?.GetType());
            lock (cache)
            {
                if (!cache.TryGetValue(key, out var method))
                {
                    method = Resolve(type, name, argument?.GetType());
                    cache[key] = method;
                }
                return method;
            }
        }

        private static MethodInfo? Resolve(Type type, string name, Type? argumentType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }
                    var parameters = m.GetParameters();
                    if (parameters.Length == 0)
                    {
                        return m;
                    }
                    if (parameters.Length == 1 && (argumentType is null
                        ? !parameters[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(parameters[0].ParameterType) is not null
                        : parameters[0].ParameterType.IsAssignableFrom(argumentType)))
                    {
                        return m;
                    }
                }
            }
            return null;
        }
    }
}
