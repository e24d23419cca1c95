namespace CityDrive.Engine;

/// <summary>
/// A configured action list without an argument: bindings from scene data plus listeners added in
/// code. Removing listeners never touches the configured bindings.
/// </summary>
public sealed class ActionList
{
    private readonly List<PersistentCall> persistent = new();
    private readonly List<Action> listeners = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    public int ListenerCount => listeners.Count;

    public void AddPersistent(PersistentCall call) => persistent.Add(call);

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var call in persistent.ToArray())
        {
            call.Invoke(null, dynamicType: null);
        }
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }
}
