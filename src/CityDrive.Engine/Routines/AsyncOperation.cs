namespace CityDrive.Engine;

/// <summary>Work that completes over frames (a scene or resource load); a routine can wait on it.</summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    /// <summary>0..1.</summary>
    public float Progress { get; protected set; }

    public bool IsDone { get; private set; }

    /// <summary>Runs when the operation completes; at once when it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is null)
        {
            return;
        }
        // One failing handler must not keep the others (or the rest of the frame) from running.
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(this);
            }
            catch (Exception ex) when (Runtime.CurrentOrNull is { } runtime)
            {
                runtime.ReportException(null, ex);
            }
        }
    }
}
