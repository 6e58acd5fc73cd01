using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Platform.GameBackend;

/// <summary>The game backend over HTTP: JSON POSTs to paths under its base address.</summary>
public sealed class HttpGameBackendTransport : IGameBackendTransport, IDisposable
{
    /// <summary>Answers larger than this are refused rather than read.</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly Uri _baseAddress;

    public HttpGameBackendTransport(Uri baseAddress, TimeSpan? timeout = null)
    {
        if (!HttpRules.IsHttpUri(baseAddress))
            throw new ArgumentException("The game backend's address must be an absolute http or https address", nameof(baseAddress));
        _baseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // Redirects to another origin leave the session ticket and entity token behind.
        _http = HttpClientFactory.Create(timeout ?? TimeSpan.FromSeconds(15), MaxAnswerBytes);
    }

    public async Task<BackendResponse> PostAsync(string path, string jsonBody, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_baseAddress, path))
        {
            Content = new StringContent(jsonBody, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        using var response = await _http.SendAsync(request, cancellation).ConfigureAwait(false);
        var charset = response.Content.Headers.ContentType?.CharSet;
        // An answer in a character set we do not know arrived but cannot be read.
        var encoding = AnswerCharset.Resolve(charset)
            ?? throw new InvalidDataException("the backend's answer is in an unreadable character set: " + charset);
        var bytes = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
        return new BackendResponse((int)response.StatusCode, AnswerCharset.Decode(encoding, bytes));
    }

    public void Dispose() => _http.Dispose();
}
