using Platform.GameBackend;

namespace TestSupport.Backend;

/// <summary>
/// An in-process game backend: answers each call by its path from <see cref="Answers"/> (200 "{}"
/// when unscripted), or from <see cref="Answer"/> when a test sets one, and records what was sent.
/// </summary>
public sealed class FakeBackend : IGameBackendTransport
{
    public const string LoginAnswer =
        "{\"playerId\":\"P123\",\"sessionTicket\":\"ticket\",\"entityToken\":{\"token\":\"et\",\"entity\":{\"id\":\"E1\",\"type\":\"title_player_account\"}}}";

    private readonly List<SentCall> _sent = new();

    /// <summary>Answers by call path; the defaults log anyone in and hand out a title message.</summary>
    public Dictionary<string, BackendResponse> Answers { get; } = new(StringComparer.Ordinal)
    {
        ["login/custom-id"] = new(200, LoginAnswer),
        ["title-data/get"] = new(200, "{\"data\":{\"motd\":\"hi\"}}"),
    };

    /// <summary>When set, answers every call (path, body) in place of <see cref="Answers"/>.</summary>
    public Func<string, string, BackendResponse>? Answer { get; set; }

    /// <summary>What was sent so far: a copy, since calls arrive on worker threads while a test reads.</summary>
    public IReadOnlyList<SentCall> Sent
    {
        get
        {
            lock (_sent) return _sent.ToList();
        }
    }

    public IReadOnlyList<string> Paths => Sent.Select(s => s.Path).ToList();

    public Task<BackendResponse> PostAsync(string path, string jsonBody, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation)
    {
        lock (_sent) _sent.Add(new SentCall(path, jsonBody, headers));
        if (Answer is { } answer) return Task.FromResult(answer(path, jsonBody));
        lock (Answers) return Task.FromResult(Answers.TryGetValue(path, out var scripted) ? scripted : new BackendResponse(200, "{}"));
    }

    /// <summary>An error answer in the backend's own shape.</summary>
    public static BackendResponse Error(int status, int code, string name, string message) =>
        new(status, $"{{\"errorCode\":{code},\"errorName\":\"{name}\",\"errorMessage\":\"{message}\",\"errorReport\":\"/backend: {name} ({code}): {message}\"}}");
}
