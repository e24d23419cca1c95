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
        completed?.Invoke(this);
        completed = null;
    }
}
