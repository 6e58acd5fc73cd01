using System.Net;

namespace Engine;

/// <summary>
/// The one HTTP client of the process: connections are pooled and reused, redirects followed up to a
/// limit, compressed answers unpacked. Certificates are always validated; there is no way to turn that off.
/// </summary>
internal static class SharedHttpClient
{
    internal const int RedirectLimit = 10;

    internal static readonly HttpClient Instance = new(
        new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = RedirectLimit,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        },
        disposeHandler: false)
    {
        // Each request carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
