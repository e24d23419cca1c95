namespace CityDrive.Engine;

/// <summary>
/// Calls posted to a later frame of a runtime, run in posting order after the frame's delayed
/// calls. Platform services complete their requests through it, so a completion never runs
/// inside the call that started the request.
/// </summary>
public sealed class FrameCallbacks
{
    private readonly Runtime runtime;
    private readonly List<(Action Call, int DueFrame)> pending = new();
    private readonly List<Action> due = new();

    private FrameCallbacks(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Calls waiting for their frame.</summary>
    public int Count => pending.Count;

    /// <summary>The queue of a runtime, made on first use.</summary>
    public static FrameCallbacks For(Runtime runtime)
    {
        var queue = runtime.Services.Get<FrameCallbacks>();
        if (queue is null)
        {
            queue = new FrameCallbacks(runtime);
            runtime.Services.Register(queue);
        }
        return queue;
    }

    /// <summary>Posts to the current runtime, <paramref name="frames"/> frames from now (at least one).</summary>
    public static void Post(Action call, int frames = 1) => For(Runtime.Current).PostLater(call, frames);

    public void PostLater(Action call, int frames = 1)
    {
        ArgumentNullException.ThrowIfNull(call);
        pending.Add((call, runtime.Time.FrameCount + Math.Max(1, frames)));
    }

    internal void Run(int frame)
    {
        if (pending.Count == 0)
        {
            return;
        }
        // Take the due calls out first: a call may post more, which wait for their own frame.
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].DueFrame <= frame)
            {
                due.Add(pending[i].Call);
            }
        }
        if (due.Count == 0)
        {
            return;
        }
        // A loop, not a predicate: a lambda capturing the frame would allocate on every call.
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].DueFrame > frame)
            {
                pending[kept++] = pending[i];
            }
        }
        pending.RemoveRange(kept, pending.Count - kept);
        try
        {
            foreach (var call in due)
            {
                try
                {
                    call();
                }
                catch (Exception ex) when (!runtime.Options.RethrowCallbackExceptions)
                {
                    Log.Error(ex.GetType().Name + " in a posted callback: " + ex.Message + "\n" + ex.StackTrace);
                }
            }
        }
        finally
        {
            due.Clear();
        }
    }
}
