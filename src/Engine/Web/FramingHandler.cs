namespace Engine;

/// <summary>
/// Holds every answer to the process's framing rules (<see cref="HttpFraming"/>) before anything
/// reads its body: a malformed or disagreeing Content-Length fails at once instead of leaving
/// the body to be read until a close that a kept-alive server never sends, and transfer codings
/// before the final chunked are undone or the answer refused.
/// </summary>
internal sealed class FramingHandler : DelegatingHandler
{
    public FramingHandler(HttpMessageHandler inner) : base(inner)
    {
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        SendAsync(request, cancellationToken).GetAwaiter().GetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        try
        {
            var status = (int)response.StatusCode;
            if (request.Method == HttpMethod.Head || status is (>= 100 and < 200) or 204 or 304) return response;
            if (response.Headers.NonValidated.TryGetValues("Transfer-Encoding", out var transfer))
                return await UndoTransferCodings(response, HttpFraming.TransferCodingsBeforeChunked(string.Join(", ", transfer)), cancellationToken).ConfigureAwait(false);

            if (!response.Content.Headers.NonValidated.TryGetValues("Content-Length", out var values)) return response;
            var length = HttpFraming.ContentLength(values)!.Value;
            // Repeats of one value leave the transport without a length it could parse: the body is then cut to it here.
            if (response.Content.Headers.ContentLength == length) return response;
            var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            Replace(response, new ExactLengthStream(body, length), length);
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private static async Task<HttpResponseMessage> UndoTransferCodings(HttpResponseMessage response, IReadOnlyList<string> codings, CancellationToken cancellationToken)
    {
        if (codings.Count == 0) return response;
        var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        // Listed in the order they were applied, so undone from the last.
        for (var i = codings.Count - 1; i >= 0; i--) stream = new ContentDecodingStream(stream, codings[i]);
        Replace(response, stream, null);
        return response;
    }

    private static void Replace(HttpResponseMessage response, Stream body, long? length)
    {
        var original = response.Content;
        var replaced = new StreamContent(body);
        foreach (var (name, values) in original.Headers.NonValidated)
        {
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            replaced.Headers.TryAddWithoutValidation(name, values);
        }

        if (length is { } known) replaced.Headers.ContentLength = known;
        response.Content = replaced;
    }
}
