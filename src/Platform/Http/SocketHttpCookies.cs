using System.Net;

namespace Platform.Http;

/// <summary>
/// The fallback client's process-wide, in-memory cookie store. Cookies are kept per domain
/// and path, so a cookie goes back only to the hosts and paths it was set for.
/// </summary>
public static class SocketHttpCookies
{
    private static readonly Lock Gate = new();
    private static CookieContainer container = new();

    /// <summary>The cookie header value for <paramref name="uri"/>; empty when no cookie matches.</summary>
    public static string GetCookieHeader(Uri uri)
    {
        lock (Gate)
        {
            return container.GetCookieHeader(uri);
        }
    }

    /// <summary>Stores the cookie of one Set-Cookie header received from <paramref name="uri"/>; a malformed one is ignored.</summary>
    public static void SetCookie(Uri uri, string setCookieHeader)
    {
        lock (Gate)
        {
            try
            {
                container.SetCookies(uri, setCookieHeader);
            }
            catch (CookieException)
            {
                // A cookie the server got wrong (bad domain, bad syntax) is dropped, as a browser would.
            }
        }
    }

    /// <summary>Forgets every cookie.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            container = new CookieContainer();
        }
    }
}
