namespace Platform.Http;

/// <summary>A failure of the fallback client: no connection, a broken or oversized answer, a refused redirect.</summary>
public sealed class SocketHttpException : Exception
{
    public SocketHttpException(string message) : base(message)
    {
    }

    public SocketHttpException(string message, Exception inner) : base(message, inner)
    {
    }

    // True when nothing of the request can have reached the server's application (or the
    // method is idempotent), so another connection may be tried within the attempt limit.
    internal bool CanRetry { get; init; }
}
