using System.Buffers;

namespace CityDrive.Engine;

/// <summary>
/// A configured action list without an argument: bindings from scene data plus listeners added in
/// code. Removing listeners never touches the configured bindings.
/// </summary>
public sealed class ActionList : IPersistentCalls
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
        // Calls may change the lists; each call runs over the lists as they were (pooled copies, so nothing is allocated).
        int count = persistent.Count;
        if (count > 0)
        {
            var calls = ArrayPool<PersistentCall>.Shared.Rent(count);
            persistent.CopyTo(calls);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    calls[i].Invoke();
                }
            }
            finally
            {
                Array.Clear(calls, 0, count);
                ArrayPool<PersistentCall>.Shared.Return(calls);
            }
        }
        count = listeners.Count;
        if (count > 0)
        {
            var copy = ArrayPool<Action>.Shared.Rent(count);
            listeners.CopyTo(copy);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    copy[i]();
                }
            }
            finally
            {
                Array.Clear(copy, 0, count);
                ArrayPool<Action>.Shared.Return(copy);
            }
        }
    }
}
