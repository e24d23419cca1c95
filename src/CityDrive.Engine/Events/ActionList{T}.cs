/*
 * Keeps configured bindings and code-added listeners in separate lists and passes one value to
 * both. Invoke runs the bindings first, then the listeners, each in the order added. An exception
 * from a call skips the rest and reaches the caller.
 */
using System.Buffers;

namespace CityDrive.Engine;

/// <summary>A configured action list with one argument, passed to bindings that take it.</summary>
public sealed class ActionList<T> : IPersistentCalls
{
    private readonly List<PersistentCall> persistent = new();
    private readonly List<Action<T>> listeners = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    public int ListenerCount => listeners.Count;

    public void AddPersistent(PersistentCall call) => persistent.Add(call);

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>
    /// Drops one equal delegate: a listener added twice still runs once after one removal, and an
    /// unknown one is ignored.
    /// </summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // Calls may change the lists; each call runs over the lists as they were (pooled copies, so nothing is allocated).
        int count = persistent.Count;
        if (count > 0)
        {
            // The rented array may be longer than asked, so the loop and the clearing go by count.
            var calls = ArrayPool<PersistentCall>.Shared.Rent(count);
            persistent.CopyTo(calls);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    calls[i].Invoke(value);
                }
            }
            finally
            {
                Array.Clear(calls, 0, count);
                ArrayPool<PersistentCall>.Shared.Return(calls);
            }
        }
        // Read after the bindings ran, so listeners they add or remove already count in this
        // Invoke.
        count = listeners.Count;
        if (count > 0)
        {
            var copy = ArrayPool<Action<T>>.Shared.Rent(count);
            listeners.CopyTo(copy);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    copy[i](value);
                }
            }
            finally
            {
                // Left in the pooled array, the delegates would keep their targets alive.
                Array.Clear(copy, 0, count);
                ArrayPool<Action<T>>.Shared.Return(copy);
            }
        }
    }
}
