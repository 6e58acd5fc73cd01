namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress = 0,

    /// <summary>An answer with a status below 400 was read whole.</summary>
    Success,

    /// <summary>No complete answer: the name did not resolve, the connection failed or dropped, TLS failed, the time ran out, the request was aborted, the file is missing.</summary>
    ConnectionError,

    /// <summary>The server answered with status 400 or above (the body is still downloaded).</summary>
    ProtocolError,

    /// <summary>The download handler refused the data.</summary>
    DataProcessingError,
}
