using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// Asks for gzip or deflate and decodes the answer through <see cref="ContentDecodingStream"/>,
/// so that a body cut off inside its compressed stream fails as it is read instead of passing
/// for a shorter whole one. A coding it cannot undo is handed on as it came.
/// </summary>
internal sealed class DecodingHandler : DelegatingHandler
{
    public DecodingHandler(HttpMessageHandler inner) : base(inner)
    {
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        SendAsync(request, cancellationToken).GetAwaiter().GetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.Headers.AcceptEncoding.Count == 0 && !request.Headers.Contains("Accept-Encoding"))
        {
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("deflate"));
        }

        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var codings = response.Content.Headers.ContentEncoding;
        if (codings.Count == 0 || codings.Count > HttpFraming.MaxCodings) return response;
        foreach (var coding in codings)
        {
            if (!ContentDecodingStream.CanDecode(coding) && !coding.Equals("identity", StringComparison.OrdinalIgnoreCase)) return response;
        }

        var original = response.Content;
        var stream = await original.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var applied = codings.ToArray();
        // Codings are listed in the order they were applied, so they are undone from the last.
        for (var i = applied.Length - 1; i >= 0; i--)
        {
            if (ContentDecodingStream.CanDecode(applied[i])) stream = new ContentDecodingStream(stream, applied[i]);
        }

        var decoded = new StreamContent(stream);
        foreach (var (name, values) in original.Headers)
        {
            if (name.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            decoded.Headers.TryAddWithoutValidation(name, values);
        }

        response.Content = decoded;
        return response;
    }
}
