namespace Platform.GameBackend;

/// <summary>Carries one JSON POST to the game backend; the HTTP transport, or an in-process fake in tests.</summary>
public interface IGameBackendTransport
{
    /// <summary>POSTs the body to the path under the backend's address; a transport failure throws.</summary>
    Task<BackendResponse> PostAsync(string path, string jsonBody, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation);
}
