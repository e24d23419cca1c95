/*
 * Keeps a list of delayed calls and makes those that are due each time Run is called. Schedule
 * resolves the method name by reflection and adds an entry; Cancel and CancelAll only flag
 * entries, and Run drops the flagged ones after its pass. Entries therefore keep their index while
 * an invoked method schedules or cancels others.
 */
using System.Reflection;

namespace CityDrive.Engine;

/// <summary>Delayed and repeated calls of a behaviour's method by name, in scaled time.</summary>
internal sealed class InvokeScheduler
{
    private struct Pending
    {
        public Behaviour Target;
        public string Name;
        public MethodInfo Method;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means the call is made once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by all schedulers, hence the lock in Find; a failed lookup is stored as null and not
    /// searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    private readonly Runtime runtime;
    private readonly List<Pending> pending = new();

    public InvokeScheduler(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public void Schedule(Behaviour target, string name, float delay, float repeat)
    {
        var method = Find(target.GetType(), name);
        if (method is null)
        {
            Log.Error("Trying to invoke method " + target.GetType().Name + "." + name + " which does not exist.");
            return;
        }
        pending.Add(new Pending
        {
            Target = target,
            Name = name,
            Method = method,
            Due = runtime.Time.TimeAsDouble + Math.Max(0f, delay),
            Repeat = repeat,
        });
    }

    public void Cancel(Behaviour target, string name)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Target == target && pending[i].Name == name)
            {
                MarkCancelled(i);
            }
        }
    }

    public void CancelAll(Behaviour target)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Target == target)
            {
                MarkCancelled(i);
            }
        }
    }

    public bool IsPending(Behaviour target, string? name)
    {
        foreach (var p in pending)
        {
            if (!p.Cancelled && p.Target == target && (name is null || p.Name == name))
            {
                return true;
            }
        }
        return false;
    }

    public void Clear() => pending.Clear();

    public void Run()
    {
        double now = runtime.Time.TimeAsDouble + TimeState.WaitTolerance;
        // Calls added by the invoked methods lie past this count and wait for the next Run, even
        // with zero delay.
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pending[i];
            if (p.Cancelled || p.Due > now)
            {
                continue;
            }
            if (p.Repeat > 0f)
            {
                // Counts from the due time, not from now, so lateness does not add up: due 1.0
                // with repeat 0.5, run at 1.2, is next due at 1.5. It is stored before the invoke
                // so that a cancel made by the method itself is kept.
                p.Due += p.Repeat;
                pending[i] = p;
            }
            else
            {
                MarkCancelled(i);
            }
            if (p.Target.IsDestroyed)
            {
                MarkCancelled(i);
                continue;
            }
            try
            {
                p.Method.Invoke(p.Target, null);
            }
            catch (Exception ex)
            {
                runtime.ReportException(p.Target, ex);
            }
        }
        pending.RemoveAll(static p => p.Cancelled);
    }

    private void MarkCancelled(int index)
    {
        // The list hands out a copy of the struct, so the change must be written back.
        var p = pending[index];
        p.Cancelled = true;
        pending[index] = p;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (methods)
        {
            if (!methods.TryGetValue((type, name), out var method))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                // Walks up the base types because reflection on a derived type does not return
                // private methods of its bases; the most derived parameterless match wins.
                for (var t = type; t is not null && method is null; t = t.BaseType)
                {
                    method = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                }
                methods[(type, name)] = method;
            }
            return method;
        }
    }
}
