namespace CityDrive.Engine;

/// <summary>A configured action list with one argument, passed to bindings that take it.</summary>
public sealed class ActionList<T>
{
    private readonly List<PersistentCall> persistent = new();
    private readonly List<Action<T>> listeners = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    public int ListenerCount => listeners.Count;

    public void AddPersistent(PersistentCall call) => persistent.Add(call);

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var call in persistent.ToArray())
        {
            call.Invoke(value, typeof(T));
        }
        foreach (var listener in listeners.ToArray())
        {
            listener(value);
        }
    }
}
