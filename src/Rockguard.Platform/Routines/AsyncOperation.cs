namespace Rockguard.Platform;

/// <summary>Work that finishes later (a fetch, a background scene load); a routine can yield it to wait.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>The operation has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Runs once on the main thread when done (at once when already done).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                Hooks.Guard(() => value(this), "AsyncOperation.Completed");
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Marks the work done; call on the main thread.</summary>
    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            Hooks.Guard(() => handlers(this), "AsyncOperation.Completed");
        }
    }
}
