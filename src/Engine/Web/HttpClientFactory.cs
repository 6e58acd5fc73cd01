namespace Engine;

/// <summary>
/// Makes the HTTP clients of the process, all with one policy: a time-out, a bound on a buffered
/// answer, redirects followed by <see cref="RedirectRule"/> (never beyond <see cref="RedirectLimit"/>)
/// with the credential headers dropped at a change of origin, no cookie store, answers framed by
/// <see cref="HttpFraming"/>, and gzip and deflate answers that fail when cut off. The synchronous
/// send applies the same policy as the asynchronous one. Certificates are always validated; there
/// is no way to turn that off.
/// </summary>
public static class HttpClientFactory
{
    public const int RedirectLimit = 10;

    /// <param name="timeout">Bounds each request up to its answer's headers (the whole answer when it is buffered); zero or less is none.</param>
    /// <param name="maxBufferedBytes">The largest answer a buffered read (string, bytes) accepts.</param>
    /// <param name="transport">For tests that replace the network; it is not disposed with the client.</param>
    public static HttpClient Create(TimeSpan timeout, long maxBufferedBytes = int.MaxValue, HttpMessageHandler? transport = null)
    {
        var network = transport ?? new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        var clamped = Deadline.Clamp(timeout);
        return new HttpClient(new RedirectHandler(new DecodingHandler(new FramingHandler(network)), RedirectLimit), disposeHandler: transport is null)
        {
            Timeout = clamped > Deadline.LongestClientTimeout ? Timeout.InfiniteTimeSpan : clamped,
            MaxResponseContentBufferSize = Math.Clamp(maxBufferedBytes, 1, int.MaxValue),
        };
    }
}
