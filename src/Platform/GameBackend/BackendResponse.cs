namespace Platform.GameBackend;

/// <summary>One answer of the backend: HTTP status and body text.</summary>
public readonly record struct BackendResponse(int StatusCode, string Body);
