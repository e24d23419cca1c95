namespace CityDrive.Engine;

/// <summary>A part of a scene object. Components are created by <see cref="SceneObject.AddComponent{T}()"/> or from content.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;

    // Kept beside the object: the physics step and every car's callbacks ask for it, and going
    // through the scene object would fetch one more object each time.
    private Transform? transform;
    private Runtime? runtime;

    /// <summary>True between the activation and deactivation callbacks this component was given.</summary>
    internal bool activationDelivered;

    /// <summary>Where this component stands in its runtime's list of components of its type, -1 when it is in none.</summary>
    internal int indexSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get => sceneObject ?? throw new InvalidOperationException("Component " + GetType().Name + " is not attached to an object.");
        internal set
        {
            sceneObject = value;
            transform = value.Transform;
            runtime = value.Runtime;
        }
    }

    /// <summary>The runtime of this component's object.</summary>
    internal Runtime OwnerRuntime => runtime ?? SceneObject.Runtime;

    public Transform Transform => transform ?? SceneObject.Transform;

    public override string Name
    {
        get => sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = SceneObject.GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        SceneObject.SendMessage(methodName, argument, requireReceiver);

    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        SceneObject.BroadcastMessage(methodName, argument, requireReceiver);

    /// <summary>Called once the component is on its object, before any activation.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the owning object becomes active in the hierarchy (wake and enable for behaviours).</summary>
    internal virtual void OnObjectActivated()
    {
    }

    /// <summary>Called when the owning object stops being active in the hierarchy.</summary>
    internal virtual void OnObjectDeactivated()
    {
    }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    internal virtual void OnComponentDestroyed()
    {
    }
}
