namespace Engine;

/// <summary>
/// An operation that completes later (a scene load, a web request, a content load). Its done flag
/// changes only on the main thread, so a routine that yields it sees a stable value within a frame.
/// </summary>
public class AsyncOperation : IWaitInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public virtual float Progress { get; protected set; }

    public int Priority { get; set; }

    /// <summary>Called on the main thread when the operation completes; at once when it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    bool IWaitInstruction.KeepWaiting => !IsDone;

    /// <summary>Marks the operation done and runs its completion callbacks; call on the main thread only.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null) return;
        foreach (var callback in callbacks.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)callback)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
