using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronisation context: continuations of awaits in game code, and work
/// that other threads hand back, are queued here and run once per frame by the frame loop.
/// An exception that escapes one is logged as an unhandled asynchronous error.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _mainThreadId;

    public MainThreadContext(int mainThreadId)
    {
        _mainThreadId = mainThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null) throw new InvalidOperationException("A call sent to the main thread failed", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this pass began; work queued meanwhile waits for the next frame.</summary>
    internal void Pump()
    {
        var count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                LogUnhandled(e);
            }
        }
    }

    internal static void LogUnhandled(Exception e) =>
        Log.Error("Unhandled asynchronous error: " + e.GetType().FullName + ": " + e.Message + Environment.NewLine + e.StackTrace);
}
