using System.Collections;

namespace Brivanta.Foundation;

/// <summary>One queued routine of the <see cref="RoutineScheduler"/>; pooled, so queuing a request makes no new task.</summary>
internal sealed class RoutineTask
{
    public bool isRunning;
    public IEnumerator? routine;
    public ObjectPool<RoutineTask>? pool;

    public void Start() => isRunning = true;

    public void Reset()
    {
        isRunning = false;
        routine = null;
    }

    /// <summary>Clears the task and gives it back to the pool that made it (the pool's reset clears it).</summary>
    public void Recycle()
    {
        if (pool is null)
        {
            Reset();
            return;
        }

        pool.Release(this);
    }
}
