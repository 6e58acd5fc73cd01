namespace Engine;

/// <summary>
/// A time-out on silence rather than on the whole transfer: it cancels once nothing has arrived
/// for its span, and every read that brings bytes starts the span again. A slow but steady
/// answer thus arrives however long it takes, while one that stalls fails within about the span.
/// </summary>
public sealed class IdleDeadline : IDisposable
{
    private readonly CancellationTokenSource _source = new();

    /// <param name="idle">The longest silence; zero, negative and infinite wait without limit, longer ones are cut as <see cref="Deadline.Clamp"/> says.</param>
    public IdleDeadline(TimeSpan idle)
    {
        Idle = Deadline.Clamp(idle);
        Restart();
    }

    public TimeSpan Idle { get; }

    public CancellationToken Token => _source.Token;

    /// <summary>Whether the span of silence has run out.</summary>
    public bool IsExpired => _source.IsCancellationRequested;

    /// <summary>Bytes arrived: the span starts again. Does nothing once it has run out.</summary>
    public void Restart()
    {
        if (Idle == Timeout.InfiniteTimeSpan || _source.IsCancellationRequested) return;
        _source.CancelAfter(Idle);
    }

    public void Dispose() => _source.Dispose();
}
