namespace CityDrive.Engine;

/// <summary>
/// Base of everything the engine can destroy or free: scene objects, components and loaded
/// assets. A destroyed object stays a valid reference but acts as absent: see <see cref="ObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True once the object has been destroyed or freed.</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => Name;
}
