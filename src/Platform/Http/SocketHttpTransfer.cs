using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using Engine;

namespace Platform.Http;

// The work of one sent request: one connection per exchange, redirects (by the process's one
// redirect rule) and retries within the attempt limit. Works on a copy of the request's settings
// taken when it was sent.
internal sealed class SocketHttpTransfer
{
    // Headers that describe the body; dropped with the body when a redirect turns POST into GET.
    private static readonly string[] BodyHeaders = ["content-type", "content-encoding", "content-language", "content-location"];

    private readonly int _attemptLimit;
    private readonly int _maxHeadersSize;
    private readonly long _maxBodySize;
    private string _method;
    private Uri _uri;
    private byte[] _body;
    private List<KeyValuePair<string, string>> _headers;

    public SocketHttpTransfer(SocketHttpRequest request, List<KeyValuePair<string, string>> sentHeaders)
    {
        _attemptLimit = request.attemptLimit;
        _maxHeadersSize = request.MaxResponseHeadersSize;
        _maxBodySize = request.MaxResponseBodySize;
        _method = request.Method;
        _uri = request.Uri;
        _body = request.Body;
        _headers = sentHeaders;
    }

    public async Task<SocketHttpResponse> RunAsync(CancellationToken cancellation)
    {
        var connectionsLeft = _attemptLimit - 1;
        if (connectionsLeft < 1)
        {
            throw new SocketHttpException($"The attempt limit {_attemptLimit} leaves no connection to open.");
        }
        for (var followed = 0; ; followed++)
        {
            connectionsLeft--;
            SocketHttpResponse response;
            try
            {
                response = await ExchangeAsync(cancellation).ConfigureAwait(false);
            }
            catch (SocketHttpException failure) when (failure.CanRetry && connectionsLeft > 0)
            {
                continue;
            }

            var location = response.GetHeader("Location");
            if (!RedirectRule.IsFollowed(response.StatusCode) || location is null)
            {
                return response;
            }
            if (connectionsLeft == 0)
            {
                throw new SocketHttpException(RedirectRule.LimitReached(followed) + $" (attempt limit {_attemptLimit}).");
            }
            FollowRedirect(response.StatusCode, location);
        }
    }

    private void FollowRedirect(int status, string location)
    {
        var target = RedirectRule.Target(_uri, location, out var refusal) ?? throw new SocketHttpException(refusal + ".");
        if (RedirectRule.TurnsIntoGet(status, _method))
        {
            _method = "GET";
            _body = [];
            _headers = _headers.FindAll(header => Array.IndexOf(BodyHeaders, header.Key) < 0);
        }
        if (!HttpRules.IsSameOrigin(_uri, target))
        {
            _headers = _headers.FindAll(header => !HttpRules.IsCredentialHeader(header.Key));
        }
        _uri = target;
    }

    private async Task<SocketHttpResponse> ExchangeAsync(CancellationToken cancellation)
    {
        var idempotent = _method is "GET" or "HEAD" or "PUT" or "DELETE" or "OPTIONS" or "TRACE";
        var host = _uri.HostNameType == UriHostNameType.IPv6 ? _uri.DnsSafeHost : _uri.IdnHost;
        using var client = new TcpClient { NoDelay = true };
        try
        {
            await client.ConnectAsync(host, _uri.Port, cancellation).ConfigureAwait(false);
        }
        catch (SocketException refused)
        {
            throw new SocketHttpException($"Could not connect to {_uri.Authority}: {refused.Message}", refused) { CanRetry = true };
        }

        Stream stream = client.GetStream();
        SslStream? tls = null;
        try
        {
            if (_uri.Scheme == Uri.UriSchemeHttps)
            {
                tls = new SslStream(stream, leaveInnerStreamOpen: false);
                stream = tls;
                await HandshakeAsync(tls, host, cancellation).ConfigureAwait(false);
            }

            try
            {
                await stream.WriteAsync(HttpRequestWriter.Build(_method, _uri, _headers, _body), cancellation).ConfigureAwait(false);
                await stream.FlushAsync(cancellation).ConfigureAwait(false);
            }
            catch (IOException dropped)
            {
                throw new SocketHttpException($"The connection to {_uri.Authority} dropped while sending: {dropped.Message}", dropped) { CanRetry = idempotent };
            }

            using var reader = new HttpResponseReader(stream, _maxHeadersSize, _maxBodySize);
            SocketHttpResponse response;
            try
            {
                response = await reader.ReadAsync(_method == "HEAD", cancellation).ConfigureAwait(false);
            }
            catch (SocketHttpException broken) when (broken.CanRetry)
            {
                throw new SocketHttpException(broken.Message) { CanRetry = idempotent };
            }
            catch (IOException dropped)
            {
                throw new SocketHttpException($"The connection to {_uri.Authority} dropped while receiving: {dropped.Message}", dropped)
                {
                    CanRetry = idempotent && !reader.AnythingReceived,
                };
            }
            StoreCookies(response);
            return response;
        }
        finally
        {
            tls?.Dispose();
        }
    }

    private static async Task HandshakeAsync(SslStream tls, string host, CancellationToken cancellation)
    {
        // No validation callback: the chain and the host name are checked against the system's trust store.
        var options = new SslClientAuthenticationOptions { TargetHost = host };
        try
        {
            await tls.AuthenticateAsClientAsync(options, cancellation).ConfigureAwait(false);
        }
        catch (AuthenticationException refused)
        {
            throw new SocketHttpException($"The TLS handshake with {host} failed: {refused.Message}", refused);
        }
        catch (IOException dropped)
        {
            throw new SocketHttpException($"The connection to {host} dropped during the TLS handshake: {dropped.Message}", dropped) { CanRetry = true };
        }
    }

    private void StoreCookies(SocketHttpResponse response)
    {
        foreach (var (name, value) in response.Headers)
        {
            if (name.Equals("Set-Cookie", StringComparison.OrdinalIgnoreCase))
            {
                SocketHttpCookies.SetCookie(_uri, value);
            }
        }
    }
}
